namespace Kestrane.Platform.Logging;

/// <summary>
/// Writes log entries to the console: warnings and errors to standard error, with terminal colours when asked. Messages and
/// warnings stay one line; only errors and exceptions carry their call stack (every sink still receives it).
/// </summary>
/// <param name="useColours">Whether to write terminal colour codes.</param>
/// <param name="output">Where messages go; the console's standard output when null.</param>
/// <param name="error">Where warnings and errors go; the console's standard error when null.</param>
public sealed class ConsoleLogSink(bool useColours, TextWriter? output = null, TextWriter? error = null) : ILogSink
{
    /// <inheritdoc />
    public void Write(in LogEntry entry)
    {
        var text = useColours ? RichText.ToAnsi(entry.Message) : RichText.Strip(entry.Message);
        var prefix = entry.Type switch
        {
            LogType.Info => "",
            LogType.Warning => useColours ? "\u001b[33mWARN\u001b[0m " : "WARN ",
            _ => useColours ? "\u001b[31mERROR\u001b[0m " : "ERROR ",
        };
        var writer = entry.Type == LogType.Info ? output ?? Console.Out : error ?? Console.Error;
        try
        {
            writer.WriteLine(prefix + text);
            if (entry.Exception is not null) writer.WriteLine(entry.Exception.ToString());
            if (entry.StackTrace.Length > 0 && entry.Type is LogType.Error or LogType.Exception) writer.WriteLine(entry.StackTrace.TrimEnd());
        }
        catch (IOException)
        {
            // A closed console must not take the game down.
        }
    }
}
