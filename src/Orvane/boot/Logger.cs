using System.Globalization;
using System.Reflection;
using Orvane.Engine;

namespace Orvane.Core;

/// <summary>
/// Handler of the engine log installed at boot around the handler that was in place. It filters by level
/// and, for errors that passed through script code, puts the script stack recorded by the interpreter
/// (data key "StackTrace") in front of the host stack. Warnings, errors and exceptions that repeat (the
/// same text, or the same error from the same place) are written once and then counted: a summary line
/// "… repeated N more times" follows at intervals and when the application quits.
/// </summary>
public class Logger : ILogHandler
{
    public const string KNoTagFormat = "{0}";
    public const string KTagFormat = "{0}: {1}";

    private const string ScriptStackKey = ScriptContract.ScriptStackDataKey;
    private const string ScriptStackHeader = "==========Ilvex StackTrace==========\n";
    private const string HostStackHeader = "\n\n==========Normal StackTrace=========\n";
    private const string ExtraInfoHeader = "下面的报错的额外信息：\n";
    private const int MaxCollectedErrors = 20;

    /// <summary>The wrapped handler; every accepted message goes to it.</summary>
    public ILogHandler? logHandler { get; set; }
    /// <summary>False disables all output.</summary>
    public bool logEnabled { get; set; }
    /// <summary>The highest level passed (exception: only exceptions pass).</summary>
    public LogLevel filterLogType { get; set; } = LogLevel.Error;

    private readonly FieldInfo? _stackTraceString;
    private readonly RepeatedEntries _repeats;
    private readonly List<(LogLevel, string)> _summaries = new();
    private readonly object _gate = new();

    public Logger(ILogHandler logHandler) : this(logHandler, FindStackTraceField)
    {
        App.Quitting += FlushRepeats;
    }

    private Logger()
    {
        _stackTraceString = FindStackTraceField();
        _repeats = new RepeatedEntries();
    }

    /// <summary>For tests: the field lookup and the clock of the repeat counting are given.</summary>
    internal Logger(ILogHandler logHandler, Func<FieldInfo?> stackTraceFieldLookup, RepeatedEntries? repeats = null)
    {
        _stackTraceString = stackTraceFieldLookup();
        _repeats = repeats ?? new RepeatedEntries();
        this.logHandler = logHandler;
        logEnabled = true;
        filterLogType = LogLevel.Info;
    }

    /// <summary>Whether the private stack text field of <see cref="Exception"/> was found on this runtime.</summary>
    internal bool HasStackTraceField => _stackTraceString is not null;

    /// <summary>
    /// The private field of <see cref="Exception"/> that holds its stack trace text: "_stackTraceString" on
    /// this runtime. Another runtime may name it differently, so failing the name, the string field whose
    /// value the public stack trace reports is taken; none when neither is found.
    /// </summary>
    internal static FieldInfo? FindStackTraceField() => FindStackTraceField(StackTraceFieldName);

    internal const string StackTraceFieldName = "_stackTraceString";

    internal static FieldInfo? FindStackTraceField(string name)
    {
        const BindingFlags flags = BindingFlags.NonPublic | BindingFlags.Instance;
        var byName = typeof(Exception).GetField(name, flags);
        if (byName is not null && byName.FieldType == typeof(string)) return byName;

        // The field sought replaces the whole stack text of a thrown error; a field that is only put in front
        // of the captured stack (the remote stack text) does not.
        const string probeText = "\u0001orvane stack probe\u0001";
        foreach (var field in typeof(Exception).GetFields(flags))
        {
            if (field.FieldType != typeof(string)) continue;
            try
            {
                var probe = ThrownProbe();
                field.SetValue(probe, probeText);
                if (probe.StackTrace == probeText) return field;
            }
            catch (Exception e) when (e is FieldAccessException or ArgumentException or InvalidOperationException)
            {
            }
        }
        return null;
    }

    private static Exception ThrownProbe()
    {
        try
        {
            throw new InvalidOperationException("stack probe");
        }
        catch (InvalidOperationException e)
        {
            return e;
        }
    }

    public bool IsLogTypeAllowed(LogLevel logType)
    {
        if (!logEnabled) return false;
        if (logType == LogLevel.Exception) return true;
        return filterLogType != LogLevel.Exception && logType <= filterLogType;
    }

    private static string GetString(object? message)
    {
        if (message is null) return "Null";
        if (message is IFormattable formattable) return formattable.ToString(null, CultureInfo.InvariantCulture);
        return message.ToString() ?? "Null";
    }

    public void Log(LogLevel logType, object? message)
    {
        if (IsLogTypeAllowed(logType)) Forward(logType, null, KNoTagFormat, [GetString(message)]);
    }

    public void Log(LogLevel logType, object? message, EngineObject? context)
    {
        if (IsLogTypeAllowed(logType)) Forward(logType, context, KNoTagFormat, [GetString(message)]);
    }

    public void Log(LogLevel logType, string tag, object? message)
    {
        if (IsLogTypeAllowed(logType)) Forward(logType, null, KTagFormat, [tag, GetString(message)]);
    }

    public void Log(LogLevel logType, string tag, object? message, EngineObject? context)
    {
        if (IsLogTypeAllowed(logType)) Forward(logType, context, KTagFormat, [tag, GetString(message)]);
    }

    public void Log(object? message) => Log(LogLevel.Info, message);

    public void Log(string tag, object? message) => Log(LogLevel.Info, tag, message);

    public void Log(string tag, object? message, EngineObject? context) => Log(LogLevel.Info, tag, message, context);

    public void LogWarning(string tag, object? message) => Log(LogLevel.Warning, tag, message);

    public void LogWarning(string tag, object? message, EngineObject? context) => Log(LogLevel.Warning, tag, message, context);

    public void LogError(string tag, object? message) => Log(LogLevel.Error, tag, message);

    public void LogError(string tag, object? message, EngineObject? context) => Log(LogLevel.Error, tag, message, context);

    public void LogFormat(LogLevel logType, string format, params object?[] args)
    {
        if (IsLogTypeAllowed(logType)) Forward(logType, null, format, args);
    }

    public void LogFormat(LogLevel logType, EngineObject? context, string format, params object?[] args)
    {
        if (IsLogTypeAllowed(logType)) Forward(logType, context, format, args);
    }

    public void LogException(Exception exception) => LogException(exception, null);

    public void LogException(Exception exception, EngineObject? context)
    {
        if (!logEnabled) return;
        if (exception.Data[ScriptStackKey] is not null)
        {
            var scriptStack = GetAllExceptionStackTrace(exception);
            if (_stackTraceString is not null)
                SetStackTracesString(exception, ScriptStackHeader + scriptStack + HostStackHeader + exception.StackTrace);
            else
                EngineLog.Error(ExtraInfoHeader + ScriptStackHeader + scriptStack);
        }
        if (!Admit(LogLevel.Exception, ExceptionKey(exception, context), Headline(exception.GetType().FullName + ": " + exception.Message))) return;
        logHandler?.LogException(exception, context);
    }

    /// <summary>Writes the summaries of repeats still held back; runs when the application quits.</summary>
    public void FlushRepeats()
    {
        lock (_gate)
        {
            _repeats.Flush(_summaries);
            WriteSummaries();
        }
    }

    private void Forward(LogLevel level, EngineObject? context, string format, object?[] args)
    {
        if (level != LogLevel.Info)
        {
            var text = EngineLog.FormatText(format, args);
            var key = context is null ? text : text + "\u0000" + context.InstanceId.ToString(CultureInfo.InvariantCulture);
            if (!Admit(level, key, Headline(text))) return;
        }
        logHandler?.LogFormat(level, context, format, args);
    }

    /// <summary>Whether an entry passes the repeat counting; writes the summaries that fell due before it.</summary>
    private bool Admit(LogLevel level, string key, string headline)
    {
        lock (_gate)
        {
            bool admitted = _repeats.Admit(level, key, headline, _summaries);
            WriteSummaries();
            return admitted;
        }
    }

    private void WriteSummaries()
    {
        foreach (var (level, text) in _summaries)
            logHandler?.LogFormat(level == LogLevel.Exception ? LogLevel.Error : level, null, KNoTagFormat, text);
        _summaries.Clear();
    }

    /// <summary>
    /// The same error from the same place: its type, its message and its stacks (script and host) for it and
    /// its inner errors. The host stack's last frame is where the error was caught, which is left out: only
    /// where it was thrown counts, and a per-frame pass reaches the same item along more than one path.
    /// </summary>
    private static string ExceptionKey(Exception exception, EngineObject? context)
    {
        var key = new System.Text.StringBuilder(512);
        int depth = 0;
        for (var e = exception; e is not null && depth < MaxCollectedErrors; e = e.InnerException, depth++)
        {
            key.Append(e.GetType().FullName).Append('\n').Append(e.Message).Append('\n');
            // A failure in script code is placed by its script stack: the host frames below it change as the
            // interpreter compiles a hot method, and would make one failing site count as several.
            if (e.Data[ScriptStackKey] is { } scriptStack)
            {
                key.Append(scriptStack).Append("\n--\n");
                if (ReferenceEquals(e.InnerException, e)) break;
                continue;
            }
            var stack = e.StackTrace ?? "";
            int lastLine = stack.TrimEnd().LastIndexOf('\n');
            key.Append(lastLine > 0 ? stack.AsSpan(0, lastLine) : stack).Append("\n--\n");
            if (ReferenceEquals(e.InnerException, e)) break;
        }
        if (context is not null) key.Append(context.InstanceId);
        return key.ToString();
    }

    /// <summary>The first line of a message, shortened, to name it in a summary.</summary>
    private static string Headline(string text)
    {
        int end = text.IndexOf('\n');
        var line = (end < 0 ? text : text[..end]).TrimEnd('\r');
        return line.Length <= 200 ? line : line[..200] + "…";
    }

    /// <summary>The script stacks of the error and its inner errors, innermost first, separated by a blank line.</summary>
    private string GetAllExceptionStackTrace(Exception exception)
    {
        var chain = new List<Exception>();
        for (var current = exception; current is not null && current.Data[ScriptStackKey] is not null && chain.Count < MaxCollectedErrors;)
        {
            chain.Add(current);
            var inner = current.InnerException;
            if (ReferenceEquals(inner, current)) break;
            current = inner;
        }
        chain.Reverse();
        return string.Join("\n\n", chain.Select(e => e.Data[ScriptStackKey]).Where(v => v is not null).Select(v => v!.ToString()));
    }

    private void SetStackTracesString(Exception exception, string text) => _stackTraceString?.SetValue(exception, text);
}
