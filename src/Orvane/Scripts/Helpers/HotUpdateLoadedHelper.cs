using Ilvex;
using Orvane.Engine;

namespace Orvane.Helper;

/// <summary>The host project's hook, called once the script assembly's "RunGame" has run.</summary>
public static class HotUpdateLoadedHelper
{
    public static void Init(ScriptDomain domain)
    {
        EngineLog.Info("<color=orange>[HotUpdateLoadedHelper.Init] 这个周期在主工程，在RunGame周期后被调用，需要自行修改Assets/Scripts/Helpers/HotUpdateLoadedHelper文件的Init方法</color>");
    }
}
