using Orvane.Core;
using Orvane.Engine;
using Orvane.Engine.UI;

namespace HotUpdateScripts.Starfall;

/// <summary>The title scene's menu: start, the control setting (saved at once), the high-score table and any note about the save files.</summary>
public class TitleMenu : Behaviour
{
    /// <summary>Set in the scene.</summary>
    public Button? startButton;
    public Button? controlButton;
    public Text? controlLabel;
    public Text? highScoreText;
    public Text? noticeText;
    /// <summary>Set in the scene: the package location of the play scene.</summary>
    public string playScene = GameFlow.PlayScene;

    protected override void OnCreate()
    {
        var settings = SaveStore.Settings;
        settings.launches++;
        SaveStore.SaveSettings();
        if (startButton != null) startButton.clicked.AddListener(Play);
        if (controlButton != null) controlButton.clicked.AddListener(ToggleControl);
        ShowControl();
        if (highScoreText != null) highScoreText.text = GameOverPanel.TableText(SaveStore.HighScores);
        if (noticeText != null) noticeText.text = SaveStore.Notice;
    }

    protected override void OnUpdate()
    {
        if (Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.Space)) Play();
    }

    private void Play() => GameFlow.Load(playScene);

    private void ToggleControl()
    {
        var settings = SaveStore.Settings;
        settings.mouseControl = !settings.mouseControl;
        SaveStore.SaveSettings();
        ShowControl();
    }

    private void ShowControl()
    {
        if (controlLabel == null) return;
        controlLabel.text = SaveStore.Settings.mouseControl ? "操作：键盘 + 鼠标 · Keys + mouse" : "操作：仅键盘 · Keys only";
    }
}
