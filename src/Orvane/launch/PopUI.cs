using Orvane.Engine;
using Orvane.Engine.UI;

namespace Orvane.Core;

/// <summary>The one-button popup of the launch flow, created from the template "Prefabs/Pop" under a canvas.</summary>
public class PopUI : Behaviour
{
    public const string TemplatePath = "Prefabs/Pop";

    public Button? CloseBtn;
    public Button? BgBtn;
    public Button? ConfirmBtn;
    public Text? Content;

    private Action? _confirmAction;

    /// <summary>A new popup under the first canvas of the loaded scenes; none (with a logged error) when there is no canvas.</summary>
    public static PopUI? CreateInstance()
    {
        var template = Resources.Load<SceneObject>(TemplatePath);
        if (template is null)
        {
            EngineLog.Error($"The popup template \"{TemplatePath}\" is missing from the built-in data; no popup is shown.");
            return null;
        }
        var canvas = EngineObject.FindFirst<Canvas>();
        if (canvas is null)
        {
            EngineLog.Error("No Canvas found in the scene.");
            return null;
        }
        var popup = EngineObject.Clone(template, canvas.placement);
        return popup.GetComponent<PopUI>();
    }

    protected override void OnCreate()
    {
        CloseBtn?.clicked.AddListener(Close);
        BgBtn?.clicked.AddListener(Close);
        ConfirmBtn?.clicked.AddListener(OnConfirm);
    }

    public void SetContent(string text)
    {
        if (Content is not null && Content != null) Content.text = text;
    }

    public void SetActions(Action? confirmAction) => _confirmAction = confirmAction;

    private void OnConfirm()
    {
        _confirmAction?.Invoke();
        Close();
    }

    private void Close() => EngineObject.Destroy(sceneObject);
}
