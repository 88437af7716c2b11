namespace Kestrane.Platform.Audio;

/// <summary>
/// Mixes every playing voice through the mixers into 48 kHz stereo blocks. The main thread starts and stops voices
/// and changes mixers; one rendering thread at a time calls <see cref="Render"/> (the output device's thread, a
/// headless pump, or a test rendering offline). Rendering takes no lock and allocates nothing; it never waits for the
/// main thread or for the streaming thread.
/// </summary>
public sealed class AudioEngine : IDisposable
{
    /// <summary>Most voices playing at once; a start beyond it is refused with an error.</summary>
    public const int MaxVoices = 1024;

    private AudioVoice[] _voices;
    private AudioMixer[] _mixers = [];
    private readonly float[] _scratch = new float[AudioFormat.MaxBlockFrames * AudioFormat.Channels];
    private readonly AudioStreamer _streamer;
    private IAudioTap? _tap;
    private long _renderedFrames;
    private int _refusedLogged;
    private volatile bool _renderedElsewhere;

    /// <summary>An engine with no voice playing. Without <paramref name="streamingThread"/>, streamed clips are decoded only
    /// by <see cref="PumpStreams"/> (deterministic tests).</summary>
    public AudioEngine(bool streamingThread = true)
    {
        _streamer = new AudioStreamer(streamingThread);
        _voices = new AudioVoice[32];
        for (var i = 0; i < _voices.Length; i++) _voices[i] = new AudioVoice();
    }

    /// <summary>Frames rendered so far.</summary>
    public long RenderedFrames => Interlocked.Read(ref _renderedFrames);

    /// <summary>Seconds rendered so far.</summary>
    public double RenderedSeconds => RenderedFrames / (double)AudioFormat.SampleRate;

    /// <summary>Voices started and not yet ended (main thread).</summary>
    public int ActiveVoices => Volatile.Read(ref _voices).Count(v => Volatile.Read(ref v.State) == AudioVoice.Playing);

    /// <summary>The tap that receives every block, such as a recorder; null for none.</summary>
    public IAudioTap? Tap
    {
        get => Volatile.Read(ref _tap);
        set => Volatile.Write(ref _tap, value);
    }

    /// <summary>Whether another thread renders the engine (<see cref="BeginExternalRendering"/> was called).</summary>
    public bool IsRenderedElsewhere => _renderedElsewhere;

    /// <summary>Says that a thread other than the main one will call <see cref="Render"/> from now on (an output device).
    /// Call it on the main thread before that thread starts. Until then the main thread renders the engine itself
    /// (tests, offline work), so it may take back the voices of stopped sounds at once.</summary>
    public void BeginExternalRendering() => _renderedElsewhere = true;

    /// <summary>Asks a voice to stop. When nothing else renders, it ends at once: a stopped voice waiting to be claimed
    /// again would keep its clip (a chapter's music) alive until then.</summary>
    internal void RequestStop(AudioVoice voice)
    {
        Volatile.Write(ref voice.StopRequest, 1);
        if (!_renderedElsewhere && Volatile.Read(ref voice.State) == AudioVoice.Playing) End(voice);
    }

    /// <summary>Makes a mixer's groups available to sources. Sources do it themselves when they play into a group.</summary>
    public void Attach(AudioMixer mixer)
    {
        ArgumentNullException.ThrowIfNull(mixer);
        // Scene documents may set a source's group on a loading thread, so the list is swapped, not edited.
        while (true)
        {
            var mixers = Volatile.Read(ref _mixers);
            if (Array.IndexOf(mixers, mixer) >= 0) return;
            if (Interlocked.CompareExchange(ref _mixers, [.. mixers, mixer], mixers) == mixers) return;
        }
    }

    /// <summary>Whether a mixer is attached.</summary>
    public bool IsAttached(AudioMixer mixer) => Array.IndexOf(Volatile.Read(ref _mixers), mixer) >= 0;

    /// <summary>Renders interleaved stereo frames into <paramref name="output"/> (overwriting it).</summary>
    /// <exception cref="ArgumentException">When the length is not a whole number of stereo frames.</exception>
    public void Render(Span<float> output)
    {
        if (output.Length % AudioFormat.Channels != 0) throw new ArgumentException("The buffer must hold whole stereo frames.", nameof(output));
        while (output.Length > 0)
        {
            var frames = Math.Min(output.Length / AudioFormat.Channels, AudioFormat.MaxBlockFrames);
            var block = output[..(frames * AudioFormat.Channels)];
            RenderBlock(block, frames);
            output = output[block.Length..];
        }
    }

    /// <summary>Renders <paramref name="seconds"/> of sound and drops it: what a missing device would have played.
    /// Returns the frames rendered.</summary>
    public int Advance(double seconds)
    {
        var frames = (int)Math.Round(seconds * AudioFormat.SampleRate);
        var left = frames;
        Span<float> block = stackalloc float[AudioFormat.MaxBlockFrames * AudioFormat.Channels];
        while (left > 0)
        {
            var n = Math.Min(left, AudioFormat.MaxBlockFrames);
            Render(block[..(n * AudioFormat.Channels)]);
            left -= n;
        }
        return frames;
    }

    private void RenderBlock(Span<float> output, int frames)
    {
        output.Clear();
        var mixers = Volatile.Read(ref _mixers);
        foreach (var mixer in mixers) mixer.BeginBlock(frames);
        var voices = Volatile.Read(ref _voices);
        foreach (var voice in voices)
            if (Volatile.Read(ref voice.State) == AudioVoice.Playing) MixVoice(voice, output, frames, mixers);
        foreach (var mixer in mixers) mixer.EndBlock(output);
        Tap?.Write(output);
        Interlocked.Add(ref _renderedFrames, frames);
    }

    private void MixVoice(AudioVoice voice, Span<float> output, int frames, AudioMixer[] mixers)
    {
        var source = voice.Source!;
        var clip = voice.Clip!;
        if (Volatile.Read(ref voice.StopRequest) != 0)
        {
            End(voice);
            return;
        }
        if (source.Paused) return;
        var seek = Interlocked.Exchange(ref voice.SeekRequest, -1);
        if (seek >= 0)
        {
            if (voice.Stream is { } s) s.RequestSeek(seek);
            else voice.Position = Math.Clamp(seek, 0, clip.Frames);
        }

        var gain = source.Mute ? 0f : source.Volume * voice.Scale;
        var target = output;
        if (source.Output is { } group && Array.IndexOf(mixers, group.AudioMixer) >= 0)
            target = group.AudioMixer.GroupBuffer(group.Index);
        var step = (gain - voice.LastGain) / frames;
        var start = voice.LastGain;
        voice.LastGain = gain;

        if (voice.Stream is { } stream)
        {
            var got = stream.Read(_scratch, frames, out var ended);
            MixSegment(_scratch, target, got, start, step);
            Volatile.Write(ref voice.Position, stream.ClipPosition);
            if (ended) End(voice);
            return;
        }

        var samples = clip.Samples;
        var sixteen = clip.SixteenBitSamples;
        var sixteenChannels = clip.SixteenBitChannels;
        var position = voice.Position;
        var done = 0;
        while (done < frames)
        {
            var n = (int)Math.Min(frames - done, clip.Frames - position);
            if (n > 0)
            {
                if (sixteen is null) MixSegment(samples.AsSpan((int)(position * 2), n * 2), target[(done * 2)..], n, start + step * done, step);
                else if (sixteenChannels == 1) MixMonoSegment(sixteen.AsSpan((int)position, n), target[(done * 2)..], n, start + step * done, step);
                else MixSegment(sixteen.AsSpan((int)(position * 2), n * 2), target[(done * 2)..], n, start + step * done, step);
                position += n;
                done += n;
            }
            if (position < clip.Frames) continue;
            if (!voice.OneShot && source.Loop && clip.Frames > 0)
            {
                position = 0;
                continue;
            }
            Volatile.Write(ref voice.Position, clip.Frames);
            End(voice);
            return;
        }
        Volatile.Write(ref voice.Position, position);
    }

    // A sound file's 16-bit samples, scaled to floats as they are mixed.
    private static void MixSegment(ReadOnlySpan<short> source, Span<float> target, int frames, float gain, float step)
    {
        if (step == 0f)
        {
            if (gain == 0f) return;
            var scaled = gain * Resampler.FromSixteenBits;
            for (var i = 0; i < frames * 2; i++) target[i] += source[i] * scaled;
            return;
        }
        for (var i = 0; i < frames; i++)
        {
            gain += step;
            var scaled = gain * Resampler.FromSixteenBits;
            target[2 * i] += source[2 * i] * scaled;
            target[2 * i + 1] += source[2 * i + 1] * scaled;
        }
    }

    // A mono sound file's 16-bit samples, each played on both sides.
    private static void MixMonoSegment(ReadOnlySpan<short> source, Span<float> target, int frames, float gain, float step)
    {
        if (step == 0f)
        {
            if (gain == 0f) return;
            var scaled = gain * Resampler.FromSixteenBits;
            for (var i = 0; i < frames; i++)
            {
                var v = source[i] * scaled;
                target[2 * i] += v;
                target[2 * i + 1] += v;
            }
            return;
        }
        for (var i = 0; i < frames; i++)
        {
            gain += step;
            var v = source[i] * (gain * Resampler.FromSixteenBits);
            target[2 * i] += v;
            target[2 * i + 1] += v;
        }
    }

    private static void MixSegment(ReadOnlySpan<float> source, Span<float> target, int frames, float gain, float step)
    {
        if (step == 0f)
        {
            if (gain == 0f) return;
            for (var i = 0; i < frames * 2; i++) target[i] += source[i] * gain;
            return;
        }
        for (var i = 0; i < frames; i++)
        {
            gain += step;
            target[2 * i] += source[2 * i] * gain;
            target[2 * i + 1] += source[2 * i + 1] * gain;
        }
    }

    private static void End(AudioVoice voice)
    {
        if (voice.Stream is { } stream) stream.Closed = true;
        // An ended voice is read by no one until it is claimed again: let its clip and source go.
        voice.Clip = null;
        voice.Source = null;
        voice.Stream = null;
        Volatile.Write(ref voice.State, AudioVoice.Ended);
    }

    // ---- Main thread ----

    /// <summary>Starts a voice; null (with an error logged) when <see cref="MaxVoices"/> are playing, or when a deferred
    /// clip cannot be decoded within <see cref="AudioClip.DecodeWaitLimit"/>.</summary>
    /// <exception cref="InvalidOperationException">When called off the running game's main thread.</exception>
    internal AudioVoice? Start(AudioClip clip, AudioSourceState source, float scale, bool oneShot, long startFrame)
    {
        RequireMainThread();
        if (!clip.EnsureAudioData()) return null;
        if (source.Output is { } group) Attach(group.AudioMixer);
        var voice = Claim();
        if (voice is null)
        {
            if (Interlocked.Exchange(ref _refusedLogged, 1) == 0)
                Logging.Log.Error($"{MaxVoices} sounds are playing already; '{clip.Name}' is not played.");
            return null;
        }
        voice.Generation++;
        voice.Clip = clip;
        voice.Source = source;
        voice.Scale = scale;
        voice.OneShot = oneShot;
        voice.LastGain = source.Mute ? 0f : source.Volume * scale;
        voice.StopRequest = 0;
        voice.SeekRequest = -1;
        voice.Position = Math.Clamp(startFrame, 0, clip.Frames);
        voice.Stream = null;
        if (clip.IsStreamed)
        {
            voice.Stream = new ClipStream(clip, source, !oneShot, voice.Position);
            _streamer.Add(voice.Stream);
        }
        Volatile.Write(ref voice.State, AudioVoice.Playing);
        return voice;
    }

    private AudioVoice? Claim()
    {
        var voices = _voices;
        foreach (var v in voices)
        {
            if (Interlocked.CompareExchange(ref v.State, AudioVoice.Claimed, AudioVoice.Free) == AudioVoice.Free) return v;
            if (Interlocked.CompareExchange(ref v.State, AudioVoice.Claimed, AudioVoice.Ended) == AudioVoice.Ended) return v;
        }
        // Nothing else renders: a stopped voice is not being mixed and can be taken back now.
        if (!_renderedElsewhere)
        {
            foreach (var v in voices)
            {
                if (Volatile.Read(ref v.StopRequest) == 0 || Volatile.Read(ref v.State) != AudioVoice.Playing) continue;
                End(v);
                v.State = AudioVoice.Claimed;
                return v;
            }
        }
        if (voices.Length >= MaxVoices) return null;
        var grown = new AudioVoice[Math.Min(MaxVoices, voices.Length * 2)];
        voices.CopyTo(grown, 0);
        for (var i = voices.Length; i < grown.Length; i++) grown[i] = new AudioVoice();
        grown[voices.Length].State = AudioVoice.Claimed;
        Volatile.Write(ref _voices, grown);
        return grown[voices.Length];
    }

    /// <summary>Throws unless the caller is the running game's main thread (or no game runs): only it changes sounds and mixers.</summary>
    /// <exception cref="InvalidOperationException">When called from another thread.</exception>
    internal static void RequireMainThread()
    {
        if (Runtime.Current is { } runtime && Environment.CurrentManagedThreadId != runtime.MainThreadId)
            throw new InvalidOperationException("Sounds and mixers change on the main thread only; post the change to the frame loop.");
    }

    /// <summary>Stops every voice and the streaming thread.</summary>
    public void Dispose()
    {
        foreach (var v in Volatile.Read(ref _voices)) Volatile.Write(ref v.StopRequest, 1);
        _streamer.Dispose();
    }

    /// <summary>Decodes streamed clips ahead until their buffers are full; for an engine without a streaming thread.</summary>
    public void PumpStreams() => _streamer.Pump();
}
