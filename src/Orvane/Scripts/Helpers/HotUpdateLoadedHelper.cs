using Ilvex;
using Orvane.Engine;

namespace Orvane.Helper;

/// <summary>The host project's hook, called once the script assembly's "RunGame" has run.</summary>
public static class HotUpdateLoadedHelper
{
    /// <summary>This file, from the repository's root: the message names it so the reader can find it.</summary>
    public const string SourceFile = "src/Orvane/Scripts/Helpers/HotUpdateLoadedHelper.cs";

    public const string Message = "<color=orange>[HotUpdateLoadedHelper.Init] 这个周期在主工程，在RunGame周期后被调用，需要自行修改" + SourceFile + "文件的Init方法</color>";

    public static void Init(ScriptDomain domain)
    {
        EngineLog.Info(Message);
    }
}
