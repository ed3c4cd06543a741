using Orvane.Core;
using Orvane.Engine;
using Orvane.Engine.UI;

namespace Orvane.Tests.Faults;

/// <summary>
/// What a player sees at one frame: the game running, or the sentence on the top-most dialog (message box, popup,
/// else the launch screen's message line) and the buttons that lead somewhere. A screen that is neither is dead.
/// </summary>
internal sealed record PlayerView(string Scene, bool GameRuns, string Message, IReadOnlyList<string> Ways, string Source)
{
    /// <summary>The client's state as the player sees it; <paramref name="gameScene"/> is the scene the running game shows.</summary>
    public static PlayerView Read(string gameScene)
    {
        var scene = Scenes.Active.name;
        var booted = InitOrvane.Success && !UpdateScreen.BootBroken && LifeCycleMgr.Instance is not null;
        var box = MessageBox.Showed.LastOrDefault(b => b.SceneObject is { } o && o != null && o.activeInHierarchy);
        if (box is not null)
            return new PlayerView(scene, false, TextOf(box.SceneObject!.placement.Find("Content/Text")!.sceneObject), WaysUnder(box.SceneObject), "message box");
        var popup = EngineObject.FindAll<PopUI>().FirstOrDefault(p => p.sceneObject.activeInHierarchy);
        if (popup is not null)
            // closing the popup leaves the launch screen and its buttons: those are the ways forward
            return new PlayerView(scene, false, popup.Content?.text ?? "", ScreenWays(), "popup");
        if (booted && scene == gameScene) return new PlayerView(scene, true, "", [], "game");
        var screen = EngineObject.FindFirst<UpdateScreen>();
        return new PlayerView(scene, false, screen?.progressText?.text ?? "", ScreenWays(), "screen");
    }

    /// <summary>A running game, or a sentence in the game's language with at least one way forward.</summary>
    public bool IsAlive => GameRuns || (HasGameLanguage(Message) && Ways.Count > 0);

    public static bool HasGameLanguage(string text) => text.Any(c => c is >= '\u4e00' and <= '\u9fff');

    private static List<string> ScreenWays() =>
        EngineObject.FindAll<Button>().Where(Leads).Select(Caption).ToList();

    private static List<string> WaysUnder(SceneObject root) =>
        root.GetComponentsInChildren<Button>().Where(Leads).Select(Caption).ToList();

    // A button leads somewhere when the player can press it and its caption says where (popup backgrounds and
    // close crosses only close).
    private static bool Leads(Button button) =>
        button.sceneObject.activeInHierarchy && button.interactive && HasGameLanguage(Caption(button))
        && button.sceneObject.GetComponentInParent<PopUI>() is null;

    private static string Caption(Button button) =>
        button.sceneObject.GetComponentsInChildren<Text>().Select(t => t.text).FirstOrDefault(t => t.Length > 0) ?? "";

    private static string TextOf(SceneObject o) => o.GetComponent<Text>()?.text ?? "";

    public override string ToString() =>
        GameRuns ? $"the game runs in {Scene}" : $"{Source} in {Scene}: \"{Message}\", buttons [{string.Join(", ", Ways)}]";
}
