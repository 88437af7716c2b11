/*
 * Tests rich-text conversion and the way log entries travel from the static Log to sinks and
 * recorders. Sinks and stack trace levels are set on Log itself, so tests remove or reset what
 * they change. The console sink is tested alone, with string writers in place of the console.
 */
using Kestrane.Platform.Logging;
using Kestrane.Tests.Support;

namespace Kestrane.Tests.Platform.Logging;

public sealed class LogTests
{
    [Theory]
    [InlineData("<color=teal>Engine</color> | <b>Canvas/Bubble</b> | hi", "Engine | Canvas/Bubble | hi")]
    [InlineData("<color=#0c694a>KstQueries</color> | ", "KstQueries | ")]
    [InlineData("a < b and <unknown> stays", "a < b and <unknown> stays")]
    public void Strip_RemovesRichTextTags(string input, string expected) => Assert.Equal(expected, RichText.Strip(input));

    [Fact]
    public void ToAnsi_RendersColourAndBold_AndResetsAtTheEnd()
    {
        var ansi = RichText.ToAnsi("<color=red><b>false</b></color>");
        // Every tag writes a reset and then the styles still open: closing the bold brings red
        // back, and closing the colour leaves the bare reset.
        Assert.Equal("\u001b[0m\u001b[31m\u001b[0m\u001b[1m\u001b[31mfalse\u001b[0m\u001b[31m\u001b[0m", ansi);
        // A hex colour becomes a 24-bit code: 0c, 69 and 4a are 12, 105 and 74.
        Assert.StartsWith("\u001b[0m\u001b[38;2;12;105;74m", RichText.ToAnsi("<color=#0c694a>x</color>"));
    }

    [Fact]
    public void Entries_ReachSinksAndListeners_WithContextAndCaller()
    {
        var sink = new RecordingSink();
        using var _ = Log.AddSink(sink);
        using var rec = new LogRecorder();

        Log.Warning("careful", "ctx");

        var entry = Assert.Single(rec.Entries);
        Assert.Equal(LogType.Warning, entry.Type);
        Assert.Equal("ctx", entry.Context);
        Assert.Contains(nameof(Entries_ReachSinksAndListeners_WithContextAndCaller), entry.Caller);
        Assert.Equal("careful", Assert.Single(sink.Entries).Message);
    }

    [Fact]
    public void StackTraceLevel_DecidesWhetherAnEntryCarriesTheStack()
    {
        using var rec = new LogRecorder();
        try
        {
            Log.SetStackTraceLevel(LogType.Error, StackTraceLevel.ScriptOnly);
            Log.Error("with stack");
            Log.Info("without stack");
        }
        finally
        {
            // The levels outlive this test, so they are put back even when logging throws.
            Log.ResetStackTraceLevels();
        }
        Assert.NotEmpty(rec.Entries[0].StackTrace);
        Assert.Empty(rec.Entries[1].StackTrace);
    }

    [Theory]
    [InlineData(LogType.Info, 1)]
    [InlineData(LogType.Warning, 1)]
    [InlineData(LogType.Error, 3)]
    [InlineData(LogType.Exception, 3)]
    public void ConsoleSink_WritesWarningsOnOneLine_AndTheStackOnlyForErrors(LogType type, int lines)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var sink = new ConsoleLogSink(false, output, error);

        sink.Write(new LogEntry(type, "careful", "   at A.B()\n   at C.D()\n", null, null, ""));

        // Info goes to the output writer, the other types to the error writer.
        var text = (type == LogType.Info ? output : error).ToString();
        // Three lines are the message plus the two stack frames; empty pieces from line ends are
        // dropped.
        Assert.Equal(lines, text.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
        Assert.Contains("careful", text);
    }

    private sealed class RecordingSink : ILogSink
    {
        public List<LogEntry> Entries { get; } = [];
        public void Write(in LogEntry entry) => Entries.Add(entry);
    }
}
