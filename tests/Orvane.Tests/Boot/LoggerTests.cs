/*
 * Checks the prefixed Log calls and the Logger that sits in front of another log handler. Logger
 * filters by level, turns messages into a format and arguments, and passes them on; Recorder
 * stands behind it and keeps what arrives. For exceptions it gathers script stacks from
 * Data["StackTrace"] along the inner exceptions and writes them ahead of the host stack, into the
 * exception's private stack field. If that field cannot be found, the script stack goes out as a
 * separate error line. The last class repeats this with an error thrown by interpreted code.
 */
using Orvane.Core;
using Orvane.Engine;
using Orvane.Tests.Support;

namespace Orvane.Tests.Boot;

public class LoggerTests
{
    /// <summary>
    /// Keeps format and arguments apart, unformatted, so that tests can check exactly what the
    /// logger handed over.
    /// </summary>
    private sealed class Recorder : ILogHandler
    {
        public List<(LogLevel Level, EngineObject? Context, string Format, object?[] Args)> Formatted { get; } = [];
        public List<(Exception Error, EngineObject? Context)> Errors { get; } = [];

        public void LogFormat(LogLevel level, EngineObject? context, string format, params object?[] args) =>
            Formatted.Add((level, context, format, args));

        public void LogException(Exception exception, EngineObject? context) => Errors.Add((exception, context));
    }

    [Fact]
    public void Log_writes_each_level_with_its_prefix()
    {
        using var log = new LogCapture();
        Log.Print("hello");
        Log.PrintWarning(42);
        Log.PrintError("broken");
        // A null message is allowed and leaves just the prefix.
        Log.PrintError(null);
        Assert.Equal(
        [
            (LogLevel.Info, "[Orvane] hello"),
            (LogLevel.Warning, "<color=#ffa673>[Orvane Warnning]</color> 42"),
            (LogLevel.Error, "<color=#db4259>[Orvane Error]</color> broken"),
            (LogLevel.Error, "<color=#db4259>[Orvane Error]</color> "),
        ], log.Entries);
    }

    /// <summary>
    /// Severity falls from Error through Assert and Warning to Info, and a filter passes its own
    /// level and the more severe ones. Error therefore blocks Assert. Exception stands outside this
    /// order: it passes each filter, and as a filter it blocks even Error.
    /// </summary>
    public static TheoryData<LogLevel, LogLevel[]> Filters => new()
    {
        { LogLevel.Info, [LogLevel.Error, LogLevel.Assert, LogLevel.Warning, LogLevel.Info, LogLevel.Exception] },
        { LogLevel.Warning, [LogLevel.Error, LogLevel.Assert, LogLevel.Warning, LogLevel.Exception] },
        { LogLevel.Error, [LogLevel.Error, LogLevel.Exception] },
        { LogLevel.Exception, [LogLevel.Exception] },
    };

    [Theory]
    [MemberData(nameof(Filters))]
    public void The_filter_passes_levels_up_to_its_own_and_always_exceptions(LogLevel filter, LogLevel[] passed)
    {
        var recorder = new Recorder();
        var logger = new Logger(recorder) { filterLogType = filter };
        foreach (var level in Enum.GetValues<LogLevel>())
        {
            Assert.Equal(passed.Contains(level), logger.IsLogTypeAllowed(level));
            logger.Log(level, "m");
        }
        // Exception is taken out of both sides, so the test makes no demand on what Log writes for
        // that level. The order matters: the expected levels must be listed in enum order.
        Assert.Equal(passed.Where(l => l != LogLevel.Exception), recorder.Formatted.Select(f => f.Level).Where(l => l != LogLevel.Exception));
        logger.LogException(new Exception("always"));
        Assert.Single(recorder.Errors);

        // The switch overrides the filter, even for exceptions, which is why the recorder still
        // holds just the one from before.
        logger.logEnabled = false;
        Assert.All(Enum.GetValues<LogLevel>(), level => Assert.False(logger.IsLogTypeAllowed(level)));
        logger.LogException(new Exception("dropped"));
        logger.Log(LogLevel.Error, "dropped");
        Assert.Single(recorder.Errors);
    }

    [Fact]
    public void Every_form_hands_the_formatted_write_its_level_context_format_and_text()
    {
        var recorder = new Recorder();
        var logger = new Logger(recorder);
        var context = new SceneObject("ctx");
        logger.Log(LogLevel.Warning, 1.5);
        // The cast picks the overload with message and context; a bare null could also be taken as
        // a string tag. A null message is written as the word Null.
        logger.Log(LogLevel.Error, (object?)null, context);
        logger.Log(LogLevel.Info, "tag", "m");
        logger.Log(LogLevel.Info, "tag", "m", context);
        logger.Log("plain");
        logger.Log("t", 3);
        logger.Log("t", 3, context);
        logger.LogWarning("w", "x");
        logger.LogWarning("w", "x", context);
        logger.LogError("e", "x");
        logger.LogError("e", "x", context);
        logger.LogFormat(LogLevel.Info, "{0}-{1}", 1, 2);
        logger.LogFormat(LogLevel.Info, context, "{0}", 9);
        // Log without a level writes at Info, so this filter drops the next call and the expected
        // list has no entry for it.
        logger.filterLogType = LogLevel.Warning;
        logger.Log("dropped");

        // Arguments are joined with a bar because arrays compare by reference inside a tuple. A
        // tag and its message must arrive as two arguments, not as one finished string.
        Assert.Equal(
        [
            (LogLevel.Warning, null, "{0}", "1.5"),
            (LogLevel.Error, context, "{0}", "Null"),
            (LogLevel.Info, null, "{0}: {1}", "tag|m"),
            (LogLevel.Info, context, "{0}: {1}", "tag|m"),
            (LogLevel.Info, null, "{0}", "plain"),
            (LogLevel.Info, null, "{0}: {1}", "t|3"),
            (LogLevel.Info, context, "{0}: {1}", "t|3"),
            (LogLevel.Warning, null, "{0}: {1}", "w|x"),
            (LogLevel.Warning, context, "{0}: {1}", "w|x"),
            (LogLevel.Error, null, "{0}: {1}", "e|x"),
            (LogLevel.Error, context, "{0}: {1}", "e|x"),
            (LogLevel.Info, null, "{0}-{1}", "1|2"),
            (LogLevel.Info, context, "{0}", "9"),
        ], recorder.Formatted.Select(f => (f.Level, f.Context, f.Format, string.Join("|", f.Args))).ToArray());
    }

    [Fact]
    public void Numbers_are_written_with_the_invariant_culture()
    {
        var culture = Thread.CurrentThread.CurrentCulture;
        try
        {
            // German writes a decimal comma, so the logger would give 1234,5 if it used the
            // current culture.
            Thread.CurrentThread.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
            var recorder = new Recorder();
            new Logger(recorder).Log(LogLevel.Info, 1234.5);
            Assert.Equal("1234.5", recorder.Formatted.Single().Args.Single());
        }
        finally
        {
            // The culture belongs to the thread, which may run other tests later.
            Thread.CurrentThread.CurrentCulture = culture;
        }
    }

    /// <summary>
    /// The logger relies on a private field of the runtime's Exception class. This test fails if a
    /// runtime renames it, even where the search by content below would still find it.
    /// </summary>
    [Fact]
    public void This_runtime_keeps_the_stack_text_in_the_field_the_logger_finds()
    {
        var field = Logger.FindStackTraceField();
        Assert.NotNull(field);
        Assert.Equal("_stackTraceString", field.Name);
        var thrown = Throw();
        // Finding a field is not enough; the public StackTrace property must also return what is
        // written into it.
        field.SetValue(thrown, "replaced stack");
        Assert.Equal("replaced stack", thrown.StackTrace);
    }

    [Fact]
    public void A_runtime_that_names_the_field_differently_still_has_it_found_by_what_it_holds()
    {
        // A name that does not exist makes the lookup by name fail, so the field has to be found
        // by its content.
        var field = Logger.FindStackTraceField("_nameUsedByAnotherRuntime");
        Assert.NotNull(field);
        var thrown = Throw();
        field.SetValue(thrown, "replaced stack");
        Assert.Equal("replaced stack", thrown.StackTrace);
    }

    [Fact]
    public void A_script_error_shows_the_script_stack_before_the_host_stack()
    {
        var recorder = new Recorder();
        var logger = new Logger(recorder);
        var error = Throw();
        // Read before logging, because LogException overwrites the stack text on this same object.
        var hostStack = error.StackTrace;
        error.Data["StackTrace"] = "at Game.Player.Jump() (Player.cs:12)";
        var context = new SceneObject("ctx");

        logger.LogException(error, context);

        var (logged, loggedContext) = Assert.Single(recorder.Errors);
        Assert.Same(error, logged);
        Assert.Same(context, loggedContext);
        // With the stack field available everything goes into the exception, and no extra error
        // line is written.
        Assert.Empty(recorder.Formatted);
        Assert.Equal(
            "==========Ilvex StackTrace==========\nat Game.Player.Jump() (Player.cs:12)\n\n==========Normal StackTrace=========\n" + hostStack,
            logged.StackTrace);
    }

    /// <summary>
    /// The logger walks from the outer error inwards and writes the stacks in reverse, with a blank
    /// line between them. These errors were not thrown, so they have no host stack and only the
    /// start of the text is compared.
    /// </summary>
    [Fact]
    public void Nested_script_errors_give_their_stacks_innermost_first()
    {
        var recorder = new Recorder();
        var inner = new InvalidOperationException("inner");
        inner.Data["StackTrace"] = "inner stack";
        var middle = new Exception("middle", inner);
        middle.Data["StackTrace"] = "middle stack";
        var outer = new Exception("outer", middle); // no script stack: collection stops at the first error without one
        outer.Data["StackTrace"] = "outer stack";

        new Logger(recorder).LogException(outer);

        Assert.StartsWith("==========Ilvex StackTrace==========\ninner stack\n\nmiddle stack\n\nouter stack\n\n==========Normal StackTrace=========\n",
            recorder.Errors.Single().Error.StackTrace);
    }

    [Fact]
    public void Collection_stops_at_an_error_without_a_script_stack_and_after_twenty()
    {
        var recorder = new Recorder();
        var hostOnly = new Exception("host");
        // The walk starts at the scripted error, takes its stack and stops at the inner one, which
        // has none.
        var scripted = new Exception("scripted", hostOnly);
        scripted.Data["StackTrace"] = "s";
        new Logger(recorder).LogException(scripted);
        Assert.StartsWith("==========Ilvex StackTrace==========\ns\n\n==========Normal", recorder.Errors[0].Error.StackTrace);

        // Builds 30 nested errors with 0 innermost and 29 outermost. The walk takes twenty from
        // the outside, 29 down to 10, and reversing them gives 10 to 29. The innermost ten are the
        // ones left out.
        Exception chain = new Exception("0");
        chain.Data["StackTrace"] = "0";
        for (int i = 1; i < 30; i++)
        {
            chain = new Exception(i.ToString(), chain);
            chain.Data["StackTrace"] = i.ToString();
        }
        new Logger(recorder).LogException(chain);
        Assert.StartsWith("==========Ilvex StackTrace==========\n" + string.Join("\n\n", Enumerable.Range(10, 20).Select(i => i.ToString())) + "\n\n==========Normal",
            recorder.Errors[1].Error.StackTrace);
    }

    [Fact]
    public void Without_the_stack_field_the_script_stack_goes_first_as_an_error_line()
    {
        var recorder = new Recorder();
        // A finder that returns null puts the logger in the state of a runtime without a usable
        // field.
        var logger = new Logger(recorder, () => null);
        Assert.False(logger.HasStackTraceField);
        var previous = EngineLog.Handler;
        // EngineLog.Exception goes through the installed handler, so the logger has to be put in
        // place; the finally block restores the former one for later tests.
        EngineLog.Handler = logger;
        try
        {
            var error = Throw();
            var hostStack = error.StackTrace;
            error.Data["StackTrace"] = "script frames";
            EngineLog.Exception(error);

            var line = Assert.Single(recorder.Formatted);
            Assert.Equal(LogLevel.Error, line.Level);
            Assert.Equal("下面的报错的额外信息：\n==========Ilvex StackTrace==========\nscript frames", string.Format(line.Format, line.Args));
            var (logged, _) = Assert.Single(recorder.Errors);
            // The exception keeps its host stack, as the script stack has already gone out in the
            // error line.
            Assert.Equal(hostStack, logged.StackTrace);
        }
        finally
        {
            EngineLog.Handler = previous;
        }
    }

    /// <summary>
    /// Without an entry in Data there is nothing to add, so neither banner is written.
    /// </summary>
    [Fact]
    public void An_error_without_a_script_stack_passes_unchanged()
    {
        var recorder = new Recorder();
        var error = Throw();
        var stack = error.StackTrace;
        new Logger(recorder).LogException(error);
        Assert.Same(error, recorder.Errors.Single().Error);
        Assert.Equal(stack, error.StackTrace);
        Assert.Empty(recorder.Formatted);
    }

    /// <summary>
    /// An exception has no stack trace until it is thrown, so a merely constructed one would not do
    /// for these tests.
    /// </summary>
    private static Exception Throw()
    {
        try
        {
            throw new InvalidOperationException("boom");
        }
        catch (Exception e)
        {
            return e;
        }
    }
}

/// <summary>Errors raised by interpreted code, logged through the installed logger.</summary>
public class LoggerScriptErrorTests
{
    [Fact]
    public void A_script_error_logged_through_the_engine_shows_the_script_frames_first()
    {
        // Two nested calls give the script stack two named frames whose order can be checked.
        using var domain = ScriptCompiler.Load("""
            namespace Game
            {
                public static class Player
                {
                    public static void Jump() => Land();
                    static void Land() => throw new System.InvalidOperationException("no ground");
                }
            }
            """);
        using var capture = new LogCapture();
        // The capture has to exist first, since the logger passes its output on to it.
        EngineLog.Handler = new Logger(capture);

        var error = Assert.ThrowsAny<Exception>(() => domain.Invoke("Game.Player", "Jump", null));
        EngineLog.Exception(error);

        var logged = Assert.Single(capture.Exceptions);
        var stack = logged.StackTrace!;
        var script = stack.IndexOf("==========Ilvex StackTrace==========\n", StringComparison.Ordinal);
        var host = stack.IndexOf("\n\n==========Normal StackTrace=========\n", StringComparison.Ordinal);
        Assert.Equal(0, script);
        Assert.True(host > script);
        // Only the text between the two banners is searched, so a name that appears in the host
        // stack cannot satisfy the checks.
        var scriptPart = stack[script..host];
        Assert.Contains("Land", scriptPart);
        Assert.Contains("Jump", scriptPart);
        // The innermost frame comes first: Land throws and Jump called it.
        Assert.True(scriptPart.IndexOf("Land", StringComparison.Ordinal) < scriptPart.IndexOf("Jump", StringComparison.Ordinal));
    }
}
