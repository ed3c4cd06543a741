using Orvane.Engine;

namespace Orvane.Core;

/// <summary>The framework log: the engine log at three levels, each with its fixed prefix.</summary>
public static class Log
{
    public const string PrintPrefix = "[Orvane] ";
    public const string WarningPrefix = "<color=#ffa673>[Orvane Warnning]</color> ";
    public const string ErrorPrefix = "<color=#db4259>[Orvane Error]</color> ";

    public static void Print(object? message) => EngineLog.Info(PrintPrefix + message);

    public static void PrintWarning(object? message) => EngineLog.Warning(WarningPrefix + message);

    public static void PrintError(object? message) => EngineLog.Error(ErrorPrefix + message);
}
