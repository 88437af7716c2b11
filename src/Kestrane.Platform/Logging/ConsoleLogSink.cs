namespace Kestrane.Platform.Logging;

/// <summary>Writes log entries to the console: warnings and errors to standard error, with terminal colours when asked.</summary>
public sealed class ConsoleLogSink(bool useColours) : ILogSink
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
        var writer = entry.Type == LogType.Info ? Console.Out : Console.Error;
        try
        {
            writer.WriteLine(prefix + text);
            if (entry.Exception is not null) writer.WriteLine(entry.Exception.ToString());
            if (entry.StackTrace.Length > 0) writer.WriteLine(entry.StackTrace);
        }
        catch (IOException)
        {
            // A closed console must not take the game down.
        }
    }
}
