using System.Diagnostics;

namespace Kestrane.Platform.Audio;

/// <summary>
/// Stands in for a missing sound device: a thread renders the engine at the real-time rate and drops the sound, so
/// clips still end, one-shots still free their voices and a recorder still records.
/// </summary>
public sealed class HeadlessAudioOutput : IDisposable
{
    private readonly AudioEngine _engine;
    private readonly Thread _thread;
    private volatile bool _stopping;
    private bool _failed;

    /// <summary>Starts rendering <paramref name="engine"/> in real time.</summary>
    public HeadlessAudioOutput(AudioEngine engine)
    {
        _engine = engine ?? throw new ArgumentNullException(nameof(engine));
        engine.BeginExternalRendering();
        _thread = new Thread(Run) { IsBackground = true, Name = "Kestrane silent audio output" };
        _thread.Start();
    }

    private void Run()
    {
        var block = new float[AudioFormat.MaxBlockFrames * AudioFormat.Channels];
        var clock = Stopwatch.StartNew();
        long rendered = 0;
        while (!_stopping)
        {
            var due = (long)(clock.Elapsed.TotalSeconds * AudioFormat.SampleRate);
            while (rendered < due && !_stopping)
            {
                var frames = (int)Math.Min(due - rendered, AudioFormat.MaxBlockFrames);
                try
                {
                    _engine.Render(block.AsSpan(0, frames * AudioFormat.Channels));
                }
                catch (Exception ex)
                {
                    // A fault here must not end the process from a background thread; say it once.
                    if (!_failed) Logging.Log.Exception(ex);
                    _failed = true;
                }
                rendered += frames;
            }
            Thread.Sleep(10);
        }
    }

    /// <summary>Stops the thread.</summary>
    public void Dispose()
    {
        _stopping = true;
        _thread.Join();
    }
}
