using System.Globalization;
using System.Text;

namespace Orvane.Engine;

/// <summary>Levels of the engine log. The numbers are fixed.</summary>
public enum LogLevel
{
    Error = 0,
    Assert = 1,
    Warning = 2,
    Info = 3,
    Exception = 4,
}

/// <summary>Receives every entry of the engine log.</summary>
public interface ILogHandler
{
    /// <summary>A formatted entry; <paramref name="args"/> may be empty, in which case <paramref name="format"/> is the message itself.</summary>
    void LogFormat(LogLevel level, EngineObject? context, string format, params object?[] args);

    /// <summary>An exception entry.</summary>
    void LogException(Exception exception, EngineObject? context);
}

/// <summary>The engine's log. Its handler can be replaced; the default one writes to the console and to a log file.</summary>
public static class EngineLog
{
    private static ILogHandler _handler = DefaultLogHandler.Instance;

    /// <summary>The handler every entry goes to. Setting null restores the default handler.</summary>
    public static ILogHandler Handler
    {
        get => _handler;
        set => _handler = value ?? DefaultLogHandler.Instance;
    }

    /// <summary>The handler the engine starts with.</summary>
    public static ILogHandler DefaultHandler => DefaultLogHandler.Instance;

    public static void Info(object? message) => Write(LogLevel.Info, message, null);
    public static void Info(object? message, EngineObject? context) => Write(LogLevel.Info, message, context);
    public static void Warning(object? message) => Write(LogLevel.Warning, message, null);
    public static void Warning(object? message, EngineObject? context) => Write(LogLevel.Warning, message, context);
    public static void Error(object? message) => Write(LogLevel.Error, message, null);
    public static void Error(object? message, EngineObject? context) => Write(LogLevel.Error, message, context);

    /// <summary>Writes an assertion failure when <paramref name="condition"/> is false.</summary>
    public static void Assert(bool condition, object? message = null, EngineObject? context = null)
    {
        if (!condition) Write(LogLevel.Assert, message ?? "Assertion failed", context);
    }

    public static void Exception(Exception exception) => Exception(exception, null);

    public static void Exception(Exception exception, EngineObject? context)
    {
        ArgumentNullException.ThrowIfNull(exception);
        try { _handler.LogException(exception, context); }
        catch (System.Exception e) { DefaultLogHandler.Instance.LogFormat(LogLevel.Error, null, "The log handler failed: {0}", e.Message); }
    }

    /// <summary>Writes a formatted entry at <paramref name="level"/>.</summary>
    public static void Format(LogLevel level, string format, params object?[] args) => Format(level, null, format, args);

    public static void Format(LogLevel level, EngineObject? context, string format, params object?[] args)
    {
        try { _handler.LogFormat(level, context, format ?? "", args ?? []); }
        catch (System.Exception e) { DefaultLogHandler.Instance.LogFormat(LogLevel.Error, null, "The log handler failed: {0}", e.Message); }
    }

    private static void Write(LogLevel level, object? message, EngineObject? context)
    {
        var text = message?.ToString() ?? "Null";
        try { _handler.LogFormat(level, context, "{0}", text); }
        catch (System.Exception e) { DefaultLogHandler.Instance.LogFormat(LogLevel.Error, null, "The log handler failed: {0}", e.Message); }
    }

    internal static void Flush() => DefaultLogHandler.Instance.Flush();

    /// <summary>Formats <paramref name="format"/> with <paramref name="args"/> as the handlers do (invariant culture; no arguments means the text as is).</summary>
    public static string FormatText(string format, object?[] args)
    {
        if (args is null || args.Length == 0) return format;
        try { return string.Format(CultureInfo.InvariantCulture, format, args); }
        catch (FormatException) { return format + " " + string.Join(", ", args); }
    }
}

/// <summary>
/// Writes log entries to standard output/error and appends them to a log file. The file and redirected
/// output get plain text; a terminal shows the messages' colour markup as colours.
/// </summary>
public sealed class DefaultLogHandler : ILogHandler
{
    public static DefaultLogHandler Instance { get; } = new();

    private readonly object _lock = new();
    private StreamWriter? _file;
    private bool _fileFailed;

    /// <summary>Whether entries are written to the console (default true).</summary>
    public bool WriteToConsole { get; set; } = true;

    private string? _filePath;
    private bool _pathChosen;

    /// <summary>The log file; by default "engine.log" in <see cref="App.logFolder"/>. Set null to write no file. Setting it closes the current file.</summary>
    public string? FilePath
    {
        get
        {
            lock (_lock) return _pathChosen ? _filePath : Path.Combine(App.logFolder, "engine.log");
        }
        set
        {
            lock (_lock)
            {
                _file?.Dispose();
                _file = null;
                _fileFailed = false;
                _filePath = value;
                _pathChosen = true;
            }
        }
    }

    public void LogFormat(LogLevel level, EngineObject? context, string format, params object?[] args)
    {
        var text = EngineLog.FormatText(format, args);
        Emit(level, context, text);
    }

    public void LogException(Exception exception, EngineObject? context) =>
        Emit(LogLevel.Exception, context, exception.ToString());

    private void Emit(LogLevel level, EngineObject? context, string text)
    {
        var line = new StringBuilder()
            .Append(DateTime.Now.ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture))
            .Append(' ').Append(Tag(level)).Append(' ')
            .Append(text);
        if (context is not null && !context.IsDestroyed) line.Append("  [").Append(context.name).Append(']');
        var s = line.ToString();
        var plain = LogMarkup.Strip(s);
        lock (_lock)
        {
            if (WriteToConsole)
            {
                bool toOut = level is LogLevel.Info;
                bool terminal = (toOut ? !Console.IsOutputRedirected : !Console.IsErrorRedirected) && !NoColour;
                var shown = terminal && !ReferenceEquals(plain, s) ? LogMarkup.ToAnsi(s) : plain;
                if (toOut) Console.Out.WriteLine(shown);
                else Console.Error.WriteLine(shown);
            }
            WriteFile(plain);
        }
    }

    /// <summary>The NO_COLOR convention: set to anything, no colour on the terminal either.</summary>
    private static readonly bool NoColour = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("NO_COLOR"));

    private static string Tag(LogLevel level) => level switch
    {
        LogLevel.Error => "[Error]",
        LogLevel.Assert => "[Assert]",
        LogLevel.Warning => "[Warning]",
        LogLevel.Info => "[Info]",
        _ => "[Exception]",
    };

    private void WriteFile(string line)
    {
        if (_fileFailed) return;
        try
        {
            if (_file is null)
            {
                if (!_pathChosen) { _filePath = Path.Combine(App.logFolder, "engine.log"); _pathChosen = true; }
                if (_filePath is null) return;
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(_filePath))!);
                _file = new StreamWriter(new FileStream(_filePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = false };
            }
            _file.WriteLine(line);
            _file.Flush();
        }
        catch (IOException) { _fileFailed = true; }
        catch (UnauthorizedAccessException) { _fileFailed = true; }
    }

    public void Flush()
    {
        lock (_lock) { try { _file?.Flush(); } catch (IOException) { } }
    }
}
