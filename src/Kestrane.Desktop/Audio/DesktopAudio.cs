using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Kestrane.Platform.Audio;
using Kestrane.Platform.Logging;
using Raylib_cs;

namespace Kestrane.Desktop;

/// <summary>
/// Connects the platform's audio engine to the sound device: a Raylib audio stream whose callback, on the device's
/// own thread, pulls mixed 48 kHz stereo blocks. Without a device the engine runs silently in real time. With a
/// recording path every block is also written to a WAV file.
/// </summary>
internal sealed unsafe class DesktopAudio : IDisposable
{
    private const int DeviceBufferFrames = 2048;
    private static AudioEngine? _pulled;
    private static int _callbackFailed;

    private readonly AudioEngine _engine;
    private readonly AudioRecorder? _recorder;
    private readonly HeadlessAudioOutput? _silent;
    private readonly bool _device;
    private AudioStream _stream;

    private DesktopAudio(AudioEngine engine, string? recordPath)
    {
        _engine = engine;
        if (recordPath is not null)
        {
            _recorder = new AudioRecorder(recordPath);
            engine.Tap = _recorder;
            Log.Info($"Recording the sound output to {_recorder.Path}");
        }
        AlsaErrorSilencer.Install();
        var held = new List<string>();
        using (RaylibLogBridge.Hold(held)) Raylib.InitAudioDevice();
        if (Raylib.IsAudioDeviceReady())
        {
            foreach (var message in held) Log.Warning(message);
            engine.BeginExternalRendering();
            Raylib.SetAudioStreamBufferSizeDefault(DeviceBufferFrames);
            _stream = Raylib.LoadAudioStream(AudioFormat.SampleRate, 32, AudioFormat.Channels);
            if (Raylib.IsAudioStreamValid(_stream))
            {
                _pulled = engine;
                Raylib.SetAudioStreamCallback(_stream, &Fill);
                Raylib.PlayAudioStream(_stream);
                _device = true;
                Log.Info("Sound plays on the default audio device.");
                return;
            }
            Raylib.CloseAudioDevice();
        }
        var detail = held.Count == 0 ? "" : " (" + string.Join("; ", held) + ")";
        Log.Warning("No audio device could be opened: the game runs silent." + detail);
        _silent = new HeadlessAudioOutput(engine);
    }

    /// <summary>Starts the sound output of <see cref="Audio.Engine"/>, recording to <paramref name="recordPath"/> when given.</summary>
    /// <exception cref="IOException">When the recording file cannot be created.</exception>
    /// <exception cref="UnauthorizedAccessException">When the recording file may not be written.</exception>
    public static DesktopAudio Start(string? recordPath) => new(Audio.Engine, recordPath);

    /// <summary>Logs, on the main thread, a failure of the device callback (which must not throw into native code).</summary>
    public static void ReportCallbackFailure()
    {
        if (Interlocked.Exchange(ref _callbackFailed, 0) == 1)
            Log.Error("The audio engine failed while rendering a block; that block played as silence.");
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Fill(void* buffer, uint frames)
    {
        var output = new Span<float>(buffer, (int)frames * AudioFormat.Channels);
        try
        {
            if (_pulled is { } engine) engine.Render(output);
            else output.Clear();
        }
        catch (Exception)
        {
            output.Clear();
            Volatile.Write(ref _callbackFailed, 1);
        }
    }

    public void Dispose()
    {
        if (_device)
        {
            Raylib.StopAudioStream(_stream);
            Raylib.UnloadAudioStream(_stream);
            Raylib.CloseAudioDevice();
            _pulled = null;
        }
        _silent?.Dispose();
        if (_recorder is not null)
        {
            _engine.Tap = null;
            _recorder.Dispose();
            Log.Info($"Sound output recorded to {_recorder.Path} ({_recorder.RecordedFrames / (double)AudioFormat.SampleRate:0.00} s).");
        }
    }
}
