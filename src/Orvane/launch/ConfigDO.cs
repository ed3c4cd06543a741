namespace Orvane.Core;

/// <summary>
/// The remote configuration record. Property names are the JSON keys. The shell reads status, version,
/// package_host_1/2 and link_1; everything else travels unchanged to script code through <see cref="GameMgr.ConfigData"/>.
/// </summary>
public class ConfigDO
{
    public int id { get; set; }
    /// <summary>1 while the service is open.</summary>
    public int status { get; set; }
    /// <summary>The one client version allowed to run.</summary>
    public string? version { get; set; }
    public int adv { get; set; }
    public int vip { get; set; }
    public string? socket_host { get; set; }
    public string? api_host { get; set; }
    public string? game_host { get; set; }
    /// <summary>Primary asset package server.</summary>
    public string? package_host_1 { get; set; }
    /// <summary>Fallback asset package server.</summary>
    public string? package_host_2 { get; set; }
    public string? package_host_3 { get; set; }
    public string? package_host_4 { get; set; }
    /// <summary>Page opened when the client version is refused.</summary>
    public string? link_1 { get; set; }
    public string? link_2 { get; set; }
    public string? link_3 { get; set; }
}

/// <summary>The answer envelope of the configuration service: code 0 means success.</summary>
public class MirtHttpDO<T>
{
    public int code { get; set; }
    public string? msg { get; set; }
    public T? data { get; set; }
}

/// <summary>Game-wide state that script code shares with the shell.</summary>
public class GameMgr
{
    private static GameMgr? _instance;

    public static GameMgr Instance => _instance ??= new GameMgr();

    /// <summary>The data of the last configuration answer whose code was 0.</summary>
    public static ConfigDO? ConfigData;

    public void Init() => Orvane.Engine.EngineLog.Info("游戏管理器初始化");
}
