/*
 * Subscribes to the static log event on construction and appends entries in arrival order; Errors
 * and Warnings filter that list again at each enumeration.
 */
using Kestrane.Platform.Logging;

namespace Kestrane.Tests.Support;

/// <summary>Records every log entry while alive.</summary>
public sealed class LogRecorder : IDisposable
{
    private readonly List<LogEntry> _entries = [];

    public LogRecorder() => Log.MessageReceived += OnMessage;

    public IReadOnlyList<LogEntry> Entries => _entries;

    public IEnumerable<LogEntry> Errors => _entries.Where(e => e.Type is LogType.Error or LogType.Exception);

    public IEnumerable<LogEntry> Warnings => _entries.Where(e => e.Type == LogType.Warning);

    private void OnMessage(LogEntry entry) => _entries.Add(entry);

    /// <summary>
    /// Without this, the static event would keep feeding the recorder.
    /// </summary>
    public void Dispose() => Log.MessageReceived -= OnMessage;
}
