using Orvane.Core;

namespace HotUpdateScripts;

/// <summary>Entry points called by the shell's boot component.</summary>
public class Program
{
    /// <summary>Called before the scenes' script classes are bound.</summary>
    public static void SetupGame()
    {
        Log.Print("HotUpdateScripts.Program.SetupGame");
    }

    /// <summary>Called after the scenes' script classes are bound.</summary>
    public static void RunGame()
    {
        Log.Print("HotUpdateScripts.Program.RunGame");
    }
}
