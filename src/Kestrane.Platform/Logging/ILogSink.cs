namespace Kestrane.Platform.Logging;

/// <summary>A destination for log entries (console, file, test recorder).</summary>
public interface ILogSink
{
    /// <summary>Writes one entry. Must not throw.</summary>
    void Write(in LogEntry entry);
}
