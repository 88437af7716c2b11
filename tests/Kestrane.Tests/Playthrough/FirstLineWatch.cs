using System.Text.RegularExpressions;
using Kestrane.Platform.Logging;

namespace Kestrane.Tests.Playthrough;

/// <summary>
/// A point's dialog shows its first line: from the log, a section of a passage or reaction point that starts must show a
/// line, or end, within <see cref="LimitSeconds"/> of simulated time.
/// </summary>
public sealed partial class FirstLineWatch : IDisposable
{
    public const float LimitSeconds = 40f;

    private readonly Func<float> _now;
    private string? _section;
    private float _since;

    public FirstLineWatch(Func<float> now)
    {
        _now = now;
        Log.MessageReceived += OnLog;
    }

    /// <summary>How many point sections started and showed a line.</summary>
    public int Shown { get; private set; }

    /// <summary>Null while every started section showed its first line in time; else what stayed unshown.</summary>
    public string? Failure => _section is { } s && _now() - _since > LimitSeconds
        ? $"the section {s} started {_now() - _since:0} s ago and has shown no line [{GameView.Describe()}]"
        : null;

    public void Dispose() => Log.MessageReceived -= OnLog;

    private void OnLog(LogEntry entry)
    {
        if (entry.Type != LogType.Info) return;
        if (PointSection().Match(entry.Message) is { Success: true } started)
        {
            _section = started.Groups[1].Value;
            _since = _now();
            return;
        }
        if (_section is null) return;
        if (entry.Message.StartsWith("Dialog line shown: ", StringComparison.Ordinal))
        {
            Shown++;
            _section = null;
        }
        else if (entry.Message.StartsWith("Dialog ended", StringComparison.Ordinal)) _section = null;
    }

    [GeneratedRegex(@"Section (ch\d_[a-z]+_(?:ppo|ppf|pr)\d+_\d+) shown")]
    private static partial Regex PointSection();
}
