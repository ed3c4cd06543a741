/*
 * Checks how EngineLog routes entries to a handler, how the default handler writes its file, and
 * how colour markup is converted. The base class installs a recording handler for each test, and
 * some tests replace it. The default handler is one shared instance, so tests that change its
 * settings put them back in a finally block.
 */
using Orvane.Engine;

namespace Orvane.Engine.Tests;

public sealed class LogTests : EngineTest
{
    [Fact]
    public void Level_numbers_are_fixed()
    {
        // The numbers don't follow severity: Exception is last with 4, so code must not compare
        // levels as if they did.
        Assert.Equal([0, 1, 2, 3, 4], new[] { LogLevel.Error, LogLevel.Assert, LogLevel.Warning, LogLevel.Info, LogLevel.Exception }.Select(l => (int)l));
    }

    [Fact]
    public void Entries_go_to_the_replaced_handler_and_back_to_the_default_when_cleared()
    {
        EngineLog.Info("hello");
        EngineLog.Warning(12);
        EngineLog.Error(null);
        EngineLog.Format(LogLevel.Info, "{0}+{1}", 1, 2);
        EngineLog.Assert(false, "must hold");
        EngineLog.Assert(true, "fine");
        var e = new InvalidOperationException("bad");
        EngineLog.Exception(e);
        // Seven calls give six entries, since an assertion that holds logs nothing. A null message
        // becomes "Null", and other objects are logged as their text.
        Assert.Equal([(LogLevel.Info, "hello"), (LogLevel.Warning, "12"), (LogLevel.Error, "Null"), (LogLevel.Info, "1+2"), (LogLevel.Assert, "must hold"), (LogLevel.Exception, e.ToString())], Log.Entries);
        Assert.Same(e, Log.Exceptions.Single());

        // Assigning null selects the default handler, so reading the property afterwards doesn't
        // give null.
        EngineLog.Handler = null!;
        Assert.Same(EngineLog.DefaultHandler, EngineLog.Handler);
    }

    [Fact]
    public void The_default_handler_appends_to_its_file()
    {
        var path = Path.Combine(Path.GetTempPath(), $"orvane-log-{Guid.NewGuid():N}.log");
        var handler = DefaultLogHandler.Instance;
        // Saved because the instance is shared; otherwise later tests would go on writing to this
        // file.
        var wasConsole = handler.WriteToConsole;
        var wasPath = handler.FilePath;
        try
        {
            handler.WriteToConsole = false;
            handler.FilePath = path;
            EngineLog.Handler = handler;
            EngineLog.Warning("written to the file");
            EngineLog.Exception(new InvalidOperationException("with stack"));
            EngineLog.Warning("<color=#ffa673>[Orvane Warnning]</color> 1 < 2 <b>");
            // The file must be released before it is read and deleted.
            handler.FilePath = null; // closes it
            var text = File.ReadAllText(path);
            Assert.Contains("[Warning] written to the file", text);
            // Only the colour tags go. The lone "<" and the "<b>" stay, so ordinary text with
            // angle brackets survives.
            Assert.Contains("[Warning] [Orvane Warnning] 1 < 2 <b>\n", text.ReplaceLineEndings("\n"));   // plain text in the file
            Assert.Contains("[Exception] System.InvalidOperationException: with stack", text);
        }
        finally
        {
            handler.WriteToConsole = wasConsole;
            handler.FilePath = wasPath;
            File.Delete(path);
        }
    }

    /// <summary>
    /// Fails on both entry points, so plain messages and exceptions each exercise the fallback.
    /// </summary>
    private sealed class BrokenHandler : ILogHandler
    {
        public void LogFormat(LogLevel level, EngineObject? context, string format, params object?[] args) => throw new IOException("disk gone");
        public void LogException(Exception exception, EngineObject? context) => throw new IOException("disk gone");
    }

    [Fact]
    public void A_failing_handler_never_breaks_the_caller()
    {
        var path = Path.Combine(Path.GetTempPath(), $"orvane-log-{Guid.NewGuid():N}.log");
        var fallback = DefaultLogHandler.Instance;
        var wasPath = fallback.FilePath;
        EngineLog.Handler = new BrokenHandler();
        fallback.WriteToConsole = false;
        // The failure is written by the default handler, so pointing it at a file lets the test
        // read that report.
        fallback.FilePath = path;
        try
        {
            // Record.Exception returns null when nothing was thrown, so this asserts that the
            // handler's IOException stays inside EngineLog.
            Assert.Null(Record.Exception(() => EngineLog.Info("x")));
            Assert.Null(Record.Exception(() => EngineLog.Exception(new Exception("y"))));
            fallback.FilePath = null;
            Assert.Contains("The log handler failed: disk gone", File.ReadAllText(path)); // reported through the default handler
        }
        finally
        {
            fallback.WriteToConsole = true;
            fallback.FilePath = wasPath;
            File.Delete(path);
        }
    }

    /// <summary>
    /// Closing a nested colour writes the outer one again, so "d" turns red after the green "c",
    /// and the reset code comes only when the last colour closes. An unclosed colour is reset at
    /// the end of the text. An unknown colour name and a closing tag without a match stay as plain
    /// text in both outputs.
    /// </summary>
    [Theory]
    [InlineData("<color=#db4259>[Orvane Error]</color> broken", "[Orvane Error] broken", "\u001b[38;2;219;66;89m[Orvane Error]\u001b[0m broken")]
    [InlineData("<color=orange>[A]</color>", "[A]", "\u001b[38;2;255;165;0m[A]\u001b[0m")]
    [InlineData("a<color=red>b<color=#00ff00>c</color>d</color>e", "abcde", "a\u001b[38;2;255;0;0mb\u001b[38;2;0;255;0mc\u001b[38;2;255;0;0md\u001b[0me")]
    [InlineData("<color=red>never closed", "never closed", "\u001b[38;2;255;0;0mnever closed\u001b[0m")]
    [InlineData("x < y, </color> <color=nosuch>z</color> List<int>", "x < y, </color> <color=nosuch>z</color> List<int>", "x < y, </color> <color=nosuch>z</color> List<int>")]
    public void Colour_markup_becomes_plain_text_or_terminal_colours(string marked, string plain, string ansi)
    {
        Assert.Equal(plain, LogMarkup.Strip(marked));
        Assert.Equal(ansi, LogMarkup.ToAnsi(marked));
    }
}
