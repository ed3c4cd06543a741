using System.Collections;
using Orvane.Engine;
using Orvane.Engine.UI;

namespace Orvane.Core;

/// <summary>
/// The shell's two-button dialog: a title, a content text, an ok and a no button. Boxes are pooled: an
/// answered or closed box is hidden and handed out again by the next <see cref="Show"/>. A routine can
/// yield a box to wait until it is hidden. Main thread only.
/// </summary>
public sealed class MessageBox : IEnumerator
{
    public enum EventId
    {
        Ok = 0,
        No = 1,
    }

    public const string TemplatePath = "Prefabs/MessageBox";

    private Text? _content;
    private Text? _textNo;
    private Text? _textOk;
    private Text? _title;
    private bool _visible;

    /// <summary>True when the last answer was <see cref="EventId.Ok"/>.</summary>
    public bool isOk { get; private set; }

    private SceneObject? _sceneObject;

    /// <summary>Receives the answer once; cleared after it ran. Set it on the box that <see cref="Show"/> returns.</summary>
    public Action<EventId>? onComplete { get; set; }

    private static SceneObject? _template;
    private static readonly List<MessageBox> _showed = [];
    private static readonly List<MessageBox> _hidden = [];

    private MessageBox() { }

    /// <summary>The boxes currently shown, in the order they were shown.</summary>
    internal static IReadOnlyList<MessageBox> Showed => _showed;
    /// <summary>The closed boxes kept for reuse, in the order they were closed.</summary>
    internal static IReadOnlyList<MessageBox> Hidden => _hidden;
    internal SceneObject? SceneObject => _sceneObject;
    internal bool Visible => _visible && EngineObject.IsAlive(_sceneObject);

    // Loaded at the first use and kept; loaded again only when something destroyed it (an engine reset).
    private static SceneObject Template
    {
        get
        {
            if (EngineObject.IsAlive(_template)) return _template;
            _template = Resources.Load<SceneObject>(TemplatePath)
                ?? throw new InvalidOperationException($"The message box template \"{TemplatePath}\" is missing from the built-in data; the shell's Data folder must hold it.");
            return _template;
        }
    }

    /// <summary>Shows a box (a pooled one when there is one) with these texts and returns it.</summary>
    public static MessageBox Show(string title, string content, string ok = "确定", string no = "取消")
    {
        ForgetDestroyed();
        if (_hidden.Count > 0)
        {
            var reused = _hidden[0];
            reused.Init(title, content, ok, no);
            reused._sceneObject!.SetActive(true);
            _hidden.RemoveAt(0);
            return reused;
        }

        var box = new MessageBox { _visible = true };
        var instance = EngineObject.Clone(Template, (Placement?)null);
        instance.name = title;
        try
        {
            box._title = Part<Text>(instance, "Title");
            box._content = Part<Text>(instance, "Content/Text");
            var okButton = Part<Button>(instance, "Buttons/Ok");
            box._textOk = Part<Text>(instance, "Buttons/Ok/Text");
            var noButton = Part<Button>(instance, "Buttons/No");
            box._textNo = Part<Text>(instance, "Buttons/No/Text");
            okButton.clicked.AddListener(box.OnClickOk);
            noButton.clicked.AddListener(box.OnClickNo);
        }
        catch
        {
            EngineObject.DestroyImmediate(instance);
            throw;
        }
        box._sceneObject = instance;
        // Pooled boxes outlive the scene they were first shown in: a single-mode load must not leave
        // the pool holding destroyed objects.
        Scenes.KeepAcrossLoads(instance);
        box.Init(title, content, ok, no);
        return box;
    }

    /// <summary>
    /// Drops boxes whose scene object something else destroyed (an engine reset, a script): reusing one
    /// would show nothing. A shown one counts as closed, so a routine waiting on it goes on.
    /// </summary>
    private static void ForgetDestroyed()
    {
        _hidden.RemoveAll(static box => !EngineObject.IsAlive(box._sceneObject));
        _showed.RemoveAll(static box =>
        {
            if (EngineObject.IsAlive(box._sceneObject)) return false;
            box._visible = false;
            return true;
        });
    }

    private static T Part<T>(SceneObject root, string path) where T : Component =>
        root.placement.Find(path)?.sceneObject.GetComponent<T>()
        ?? throw new InvalidOperationException($"The message box template \"{TemplatePath}\" has no {typeof(T).Name} at \"{path}\"; it needs Title, Content/Text, Buttons/Ok, Buttons/Ok/Text, Buttons/No and Buttons/No/Text.");

    private void Init(string title, string content, string ok, string no)
    {
        _title!.text = title;
        _content!.text = content;
        _textOk!.text = ok;
        _textNo!.text = no;
        _showed.Add(this);
        _visible = true;
        isOk = false;
    }

    private void OnClickOk() => OnClick(EventId.Ok);

    private void OnClickNo() => OnClick(EventId.No);

    /// <summary>Handles an answer: the box is hidden and pooled, then <see cref="onComplete"/> runs once.</summary>
    internal void OnClick(EventId id)
    {
        if (id is not (EventId.Ok or EventId.No))
            throw new ArgumentOutOfRangeException(nameof(id), id, "A message box answer is Ok or No.");
        Close();
        isOk = id == EventId.Ok;
        var complete = onComplete;
        if (complete is null) return;
        onComplete = null;
        complete(id);
    }

    /// <summary>Hides this box and returns it to the pool, without an answer.</summary>
    public void Close()
    {
        if (!_showed.Remove(this)) return; // already hidden or destroyed
        Hide();
        _hidden.Add(this);
    }

    private void Hide()
    {
        if (EngineObject.IsAlive(_sceneObject)) _sceneObject.SetActive(false);
        _visible = false;
    }

    /// <summary>Hides every shown box; no answer is given to any of them.</summary>
    public static void CloseAll()
    {
        foreach (var box in _showed)
        {
            box.Hide();
            _hidden.Add(box);
        }
        _showed.Clear();
    }

    /// <summary>Destroys every box, shown or hidden; no answer is given. The next <see cref="Show"/> creates a new box.</summary>
    public static void Dispose()
    {
        foreach (var box in _hidden) box.Destroy();
        _hidden.Clear();
        foreach (var box in _showed) box.Destroy();
        _showed.Clear();
    }

    private void Destroy()
    {
        _title = _content = _textOk = _textNo = null;
        if (EngineObject.IsAlive(_sceneObject)) EngineObject.DestroyImmediate(_sceneObject);
        _sceneObject = null;
        _visible = false;
    }

    /// <summary>True while the box is shown: a routine that yields the box resumes after it is hidden.</summary>
    public bool MoveNext() => _visible && EngineObject.IsAlive(_sceneObject);

    public object? Current => null;

    public void Reset() { }
}
