using System.Collections;
using Kestrane.Game.Dialog;
using Kestrane.Game.Engine;
using Kestrane.Platform.Frames;
using Kestrane.Platform.Rendering;
using Kestrane.Platform.Scenes;
using Kestrane.Platform.Ui;
using Kestrane.Platform.Video;

namespace Kestrane.Game.Media;

/// <summary>Plays the video clips of dialog media on its raw image: shows a prepared clip's first frame, loops from
/// <see cref="loopTimePos"/> when asked and tells when a played video has stopped.</summary>
public class DialogVideoPlayer : DialogObject
{
    public delegate void VideoEnd();

    /// <summary>A started video has ended.</summary>
    public static event VideoEnd? OnVideoEnd;

    private VideoClip? videoClip;
    public RawImage? rawImage;
    public VideoPlayer? videoPlayer;

    /// <summary>Frame from which the video loops; 0: no loop.</summary>
    public int loopTimePos;

    private readonly List<Routine> _routines = [];
    private bool _playRequested;
    private CancellationTokenSource? _watchersCts = new();

    [Kestrane.Platform.RuntimeHook(Kestrane.Platform.RuntimeHookStage.BeforeFirstScene)]
    private static void initDomain() => OnVideoEnd = null;

    public static void sendVideoEnd() => OnVideoEnd?.Invoke();

    public VideoClip? VideoClip
    {
        get => videoClip;
        set
        {
            videoClip = value;
            VideoPrepareFailed = false;
            if (videoPlayer is not null) videoPlayer.Clip = value;
        }
    }

    public bool VideoIsPrepared => videoPlayer is { IsPrepared: true };

    /// <summary>The clip did not prepare within <see cref="DialogMediaContainer.MediaPrepareTimeout"/>: it is not shown.</summary>
    public bool VideoPrepareFailed { get; private set; }

    /// <summary>Prepared, or given up: nothing will come of waiting longer.</summary>
    public bool VideoIsSettled => VideoIsPrepared || VideoPrepareFailed;

    public override void build()
    {
        base.build();
        rawImage = GetComponent<RawImage>();
        videoPlayer = GetComponent<VideoPlayer>();
        if (videoPlayer is not null) videoPlayer.IsLooping = false;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (videoPlayer is not null) videoPlayer.PrepareCompleted += onPrepareCompleted;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (videoPlayer is not null) videoPlayer.PrepareCompleted -= onPrepareCompleted;
    }

    private void onPrepareCompleted(VideoPlayer player)
    {
        if (rawImage is not null)
        {
            rawImage.Enabled = true;
            rawImage.Texture = player.Texture;
        }
        track(StartRoutine(preview()));
    }

    // Shows the first frame, paused at the start.
    private IEnumerator preview()
    {
        videoPlayer!.Time = 0;
        videoPlayer.Play();
        yield return null;
        // A play request that came meanwhile keeps the clip playing.
        if (_playRequested) yield break;
        videoPlayer.Pause();
        videoPlayer.Time = 0;
    }

    public void prepareVideo() => videoPlayer?.Prepare();

    /// <summary>Completes on the first update at which the clip is prepared (true), or once it has not prepared within
    /// <see cref="DialogMediaContainer.MediaPrepareTimeout"/> (false, logged once, <see cref="VideoPrepareFailed"/> set).</summary>
    public async Task<bool> waitUntilVideoIsPrepared(CancellationToken token)
    {
        if (VideoPrepareFailed) return false;
        if (await FrameTasks.WaitUntilOrTimeout(() => VideoIsSettled, DialogMediaContainer.MediaPrepareTimeout, token) && VideoIsPrepared) return true;
        if (!VideoPrepareFailed)
        {
            VideoPrepareFailed = true;
            Debug.LogError(getStamp() + " Video " + (videoClip?.Name ?? "(none)") + " not prepared after "
                + DialogMediaContainer.MediaPrepareTimeout + " s: it is not shown", this);
        }
        return false;
    }

    /// <summary>Prepares when needed, then plays; returns at once.</summary>
    public void playVideo() => prepareThenPlay(_watchersCts!.Token).Forget(this);

    private async Task prepareThenPlay(CancellationToken watchers)
    {
        _playRequested = true;
        if (!VideoIsPrepared) prepareVideo();
        if (!await waitUntilVideoIsPrepared(CancellationToken.None)) return;
        if (watchers.IsCancellationRequested || videoPlayer is null) return;
        if (loopTimePos > 0) loopWatcher(watchers).Forget(this);
        videoPlayer.Play();
        track(StartRoutine(endWatcher()));
    }

    private IEnumerator endWatcher()
    {
        // A looping clip is restarted by the loop watcher; only a stop ends its watchers, without the end event.
        while (videoPlayer is { IsPlaying: true } || loopTimePos > 0) yield return null;
        sendVideoEnd();
    }

    // Restarts the clip from loopTimePos each time it stops at its end, before the end watcher looks at it.
    private async Task loopWatcher(CancellationToken token)
    {
        try
        {
            await FrameTasks.NextFrame(token);
            while (videoPlayer is { IsPlaying: true })
            {
                await FrameTasks.WaitUntil(() => videoPlayer is not { IsPlaying: true }, token);
                videoPlayer.Play();
                videoPlayer.Frame = loopTimePos;
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    public bool isPlaying() => videoPlayer is { IsPlaying: true };

    /// <summary>Stops the video and its watchers (no end event) and resets <see cref="loopTimePos"/>.</summary>
    public void stopVideo()
    {
        videoPlayer?.Stop();
        foreach (var routine in _routines) StopRoutine(routine);
        _routines.Clear();
        TaskUtil.RefreshToken(ref _watchersCts);
        _playRequested = false;
        loopTimePos = 0;
    }

    public void clearVideo()
    {
        stopVideo();
        VideoClip = null;
    }

    public Texture? getTex() => videoPlayer?.Texture;

    private void track(Routine routine)
    {
        _routines.RemoveAll(r => !r.IsRunning);
        _routines.Add(routine);
    }
}
