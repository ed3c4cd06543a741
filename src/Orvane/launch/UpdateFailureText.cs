using Orvane.Packages;

namespace Orvane.Core;

/// <summary>
/// What a failed package update says to the player: one sentence in the game's language that names what went
/// wrong. The package manager's own text (English, with addresses and file names) goes to the log instead.
/// </summary>
internal static class UpdateFailureText
{
    /// <summary>The cause of a failed version or manifest request, for the player.</summary>
    public static string ForServer(PackageFailure kind) => kind switch
    {
        PackageFailure.SignatureInvalid or PackageFailure.Unsigned or PackageFailure.Malformed or PackageFailure.WrongPackage
            => "服务器上的资源清单未通过校验,请稍后重试。",
        PackageFailure.Expired => "服务器上的资源清单已过期,请稍后重试。",
        PackageFailure.Rollback => "服务器上的资源版本比本机的旧,请稍后重试。",
        PackageFailure.LocalStorage => LocalStorage,
        _ => "无法连接资源服务器,请检查网络后重试。",
    };

    /// <summary>The cause of a package that could not be set up from this machine's data, for the player.</summary>
    public static string ForSetUp(PackageFailure kind) =>
        kind == PackageFailure.LocalStorage ? LocalStorage : "本机的游戏资源无法使用,请重试或重新安装游戏。";

    /// <summary>The cause of a failed download, for the player.</summary>
    public static string ForDownload(PackageFailure kind) => kind switch
    {
        PackageFailure.DownloadCorrupt => "下载的文件已损坏,请重试。",
        PackageFailure.LocalStorage => LocalStorage,
        _ => "资源文件没有下载完整,请检查网络后重试。",
    };

    private const string LocalStorage = "本机磁盘空间不足或资源文件夹无法写入,请清理空间后重试。";
}
