using Orvane.Core;
using HotUpdateScripts.Starfall;

namespace HotUpdateScripts;

/// <summary>Entry points called by the shell's boot component.</summary>
public class Program
{
    /// <summary>Called before the scenes' script classes are bound.</summary>
    public static void SetupGame()
    {
        Log.Print("HotUpdateScripts.Program.SetupGame");
        Log.Print("GameKit tally " + new GameKit.Tally().Add(2).Add(3));
    }

    /// <summary>Called after the scenes' script classes are bound.</summary>
    public static void RunGame()
    {
        Log.Print("HotUpdateScripts.Program.RunGame");
        AdvManager.Instance.Init();
        // Read the saves now, so that a damaged file is reported before the title shows.
        var best = SaveStore.HighScores.Best;
        Log.Print("Starfall: best score " + best + ", save folder " + SaveStore.Folder);
    }
}
