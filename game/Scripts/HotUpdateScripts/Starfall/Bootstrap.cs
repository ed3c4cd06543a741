using Orvane.Core;

namespace HotUpdateScripts.Starfall;

/// <summary>
/// Lives in the boot scene as a plain class (not a behaviour): once the scripts are bound it opens the
/// title scene from the package.
/// </summary>
public class Bootstrap : OrvBehaviour
{
    /// <summary>Set in the scene: the scene to open first.</summary>
    public string firstScene = GameFlow.TitleScene;

    public void OnStart()
    {
        Log.Print("Starfall: " + firstScene);
        GameFlow.Load(firstScene);
    }
}
