/*
 * Drives a platform video player through a small state machine that updateEngine() advances.
 * play() waits in IDLE until frame 2, then eventPlay() enters PLAY and raises onPlay. In PLAY each
 * update first runs the callbacks of the frames passed, then looks for the end, where the clip
 * loops through SPAWN, pauses or stops before onVideoEnd is raised. play() and setAtFrame() set
 * frameHead and lastFrame along with the player's frame, because callbacks and end detection
 * compare against them.
 */
using System.Text;
using Kestrane.Game.Engine;
using Kestrane.Platform.Rendering;
using Kestrane.Platform.Serialization;
using Kestrane.Platform.Video;

namespace qor.video;

/// <summary>
/// Plays video clips onto a mesh with callbacks per frame number, skip on tap, pause-at-end and looping. It does not
/// subscribe itself to the engine manager: its owner does, or calls <see cref="updateEngine"/>.
/// </summary>
public class VideoPlayerController : EngineObject
{
    public const int minimumClipsForDefault = 10;

    [SerializeField] public VideoClip[] clips = [];
    public MeshRenderer? meshCanvas;
    public VideoPlayer? videoPlayer;
    protected VideoState _state = VideoState.IDLE;
    [SerializeField] public bool skippable;
    [SerializeField] public bool hideOnStop;
    [SerializeField] public bool pauseAtEnd;
    [SerializeField] public float scale = 1f;
    /// <summary>
    /// Keyed by frame number. Entries outlast a playback, so they run again on a replay or a loop.
    /// </summary>
    protected Dictionary<int, Action<int>>? frameSubs;
    /// <summary>
    /// The next frame whose callbacks are due; the frames before it have been handled or jumped
    /// over.
    /// </summary>
    protected long frameHead;
    /// <summary>
    /// The player's frame after the previous end check, kept to notice a jump back to the start.
    /// </summary>
    protected long lastFrame;

    private Action? _onPlay;
    private Action? _onVideoEnd;

    /// <summary>Raised when playback is really under way.</summary>
    public event Action? onPlay
    {
        add => _onPlay += value;
        remove => _onPlay -= value;
    }

    /// <summary>Raised at every end of a clip.</summary>
    public event Action? onVideoEnd
    {
        add => _onVideoEnd += value;
        remove => _onVideoEnd -= value;
    }

    public VideoState state => _state;

    public override void build()
    {
        base.build();
        videoPlayer = GetComponent<VideoPlayer>();
        if (videoPlayer is null) Debug.LogError("no video player for " + GameObject.Name + " ?", this);
        // Kept as built: the first clip is set only from ten listed clips on.
        if (videoPlayer is not null && clips.Length >= minimumClipsForDefault) videoPlayer.Clip = clips[0];
        meshCanvas = GetComponent<MeshRenderer>() ?? GetComponentInChildren<MeshRenderer>(includeInactive: true);
        if (meshCanvas is null) Debug.LogError("no mesh canvas ?", this);
        if (videoPlayer is not null && meshCanvas is not null)
        {
            videoPlayer.RenderMode = VideoRenderMode.MaterialOverride;
            videoPlayer.TargetMaterialRenderer = meshCanvas;
        }
        if (meshCanvas is not null) meshCanvas.Transform.LocalScale *= scale;
    }

    public override VisibilityMode getVisibilityType() => VisibilityMode.MESH;

    public override void setup()
    {
        base.setup();
        // The visual stays hidden until eventPlay() shows it.
        visibility?.hide();
    }

    public void play(long startAtFrame)
    {
        // IDLE makes updateEngine() go through eventPlay() again, so onPlay is raised for each
        // start. The mesh hidden below reappears once the player has moved past its first frames.
        _state = VideoState.IDLE;
        if (videoPlayer is null) return;
        if (!videoPlayer.IsPlaying) videoPlayer.Play();
        videoPlayer.Frame = startAtFrame;
        frameHead = startAtFrame;
        lastFrame = startAtFrame;
        if (meshCanvas is not null) meshCanvas.Enabled = false;
    }

    public void playDefaultClip()
    {
        if (!setClip(0)) return;
        play(0);
    }

    public void setupClipAndPlay(int index)
    {
        if (!setClip(index)) return;
        play(0);
    }

    public VideoClip? getClip(int idx) => idx >= 0 && idx < clips.Length ? clips[idx] : null;

    /// <summary>
    /// Gives -1 when no clip is set or the current one is not listed.
    /// </summary>
    public int getCurrentClipIndex()
    {
        var current = videoPlayer?.Clip;
        if (current is null) return -1;
        return Array.IndexOf(clips, current);
    }

    public int getNextClipIndex()
    {
        var next = getCurrentClipIndex() + 1;
        // With three clips, index 2 leads to 3 and wraps to 0. The -1 of an unlisted clip also
        // leads to 0.
        return next >= clips.Length ? 0 : next;
    }

    public void setAtFrame(long newFrame)
    {
        if (videoPlayer is null) return;
        if (!videoPlayer.IsPlaying) videoPlayer.Play();
        videoPlayer.Frame = newFrame;
        frameHead = newFrame;
        lastFrame = newFrame;
        // SPAWN holds back callbacks and the end check until the player reports the target frame
        // or a later one. PLAY then returns without raising onPlay.
        _state = VideoState.SPAWN;
    }

    public void stop()
    {
        _state = VideoState.STOP;
        if (videoPlayer is null)
        {
            Debug.LogWarning(getStamp() + "no video player ?", this);
            return;
        }
        videoPlayer.Stop();
        if (hideOnStop && meshCanvas is not null) meshCanvas.Enabled = false;
    }

    public void subscribeAtFrame(int frame, Action<int> callback)
    {
        frameSubs ??= [];
        // Callbacks on the same frame are combined and run in the order they subscribed.
        frameSubs[frame] = frameSubs.TryGetValue(frame, out var list) ? list + callback : callback;
    }

    public bool isPlaying() => videoPlayer is not null && videoPlayer.IsPlaying;

    public override void updateEngine()
    {
        base.updateEngine();
        var player = videoPlayer;
        if (player is null) return;
        // Tested in PLAY only: eventEnd() leaves that state, so a player resting on its last frame
        // is not taken as ended again.
        var ended = _state == VideoState.PLAY && hasPlayedToTheEnd(player);
        var frame = ended ? (long)player.FrameCount : player.Frame;

        if (_state == VideoState.PLAY && frame > 2 && meshCanvas is not null && !meshCanvas.Enabled) meshCanvas.Enabled = true;

        if (_state == VideoState.PLAY && skippable && KstInput.hasReleased() && !ended)
        {
            // Jumps close to the end instead of stopping, so the usual end handling follows. With
            // 100 frames the target is 97, inside the range that checkEnd() accepts for a wrap.
            player.Frame = (long)player.FrameCount - 3;
            frame = player.Frame;
        }

        // A clip that has ended is no longer playing, so it needs this exception to reach
        // checkEnd().
        if (!ended && !(player.IsPlaying && player.IsPrepared)) return;
        switch (_state)
        {
            case VideoState.IDLE:
                if (frame >= 2) eventPlay();
                break;
            case VideoState.PLAY:
                catchUpHead(frame);
                checkEnd(player, frame);
                break;
            case VideoState.SPAWN:
                if (frame >= frameHead) _state = VideoState.PLAY;
                break;
            // Reached only when the player is running again, for instance restarted directly, so
            // the state follows it back to PLAY.
            case VideoState.STOP:
            case VideoState.PAUSED:
                eventResume();
                break;
        }
    }

    // The platform player holds its last frame when a clip that does not loop is over and stops there: that reads as
    // the frame count, once, so the end check sees it.
    private static bool hasPlayedToTheEnd(VideoPlayer player)
        => !player.IsLooping && player.IsPrepared && !player.IsPlaying && !player.IsPaused && player.Clip is not null && player.Time >= player.Length;

    private void catchUpHead(long frame)
    {
        // Runs each skipped frame's callbacks, so a slow update loses none. From head 10 to frame
        // 13 it handles 10, 11 and 12, leaving 13 for later. At the end, frame equals the count,
        // which lets the last frame's callbacks run.
        while (frameHead < frame)
        {
            if (frameSubs is not null && frameHead <= int.MaxValue && frameSubs.TryGetValue((int)frameHead, out var callbacks)) callbacks((int)frameHead);
            frameHead++;
        }
    }

    private void checkEnd(VideoPlayer player, long frame)
    {
        var count = (long)player.FrameCount;
        // The second test catches a looping player that wrapped between updates: with 100 frames,
        // going from 97 to 1 counts as an end, since 97 is at least 96.
        if (frame >= count || (lastFrame >= count - 4 && frame < lastFrame)) eventEnd(player);
        // Read anew because eventEnd() may have moved or stopped the player.
        lastFrame = player.Frame;
    }

    private void eventEnd(VideoPlayer player)
    {
        _state = VideoState.END;
        // Looping takes precedence over pauseAtEnd. The event comes last, so a handler that starts
        // another clip is not undone by stop().
        if (player.IsLooping) solveLooping();
        else if (pauseAtEnd)
        {
            player.Pause();
            log("end > pauseatend (player is playing ? " + player.IsPlaying);
            _state = VideoState.PAUSED;
        }
        else stop();
        _onVideoEnd?.Invoke();
    }

    /// <summary>A handler for the player's loop point; not subscribed here, since it would clear the wrap that the end check looks for.</summary>
    public virtual void onLoop(VideoPlayer player)
    {
        frameHead = 0;
        lastFrame = 0;
    }

    public virtual void eventResume() => _state = VideoState.PLAY;

    public virtual void eventPlay()
    {
        _state = VideoState.PLAY;
        // The visual and the mesh canvas are the same renderer: the canvas check alone shows it, past frame 2.
        var held = meshCanvas is { Enabled: false } && (videoPlayer?.Frame ?? 0) <= 2;
        visibility?.show();
        if (held) meshCanvas!.Enabled = false;
        log("event play " + (videoPlayer?.Clip?.Name ?? "none") + "(" + (videoPlayer?.FrameCount ?? 0) + ")");
        _onPlay?.Invoke();
    }

    public virtual void eventStop()
    {
        _state = VideoState.STOP;
        log("event stop");
    }

    /// <summary>
    /// Restarts through SPAWN, so frame callbacks run again from 0 but onPlay is not raised for
    /// each loop.
    /// </summary>
    public virtual void solveLooping() => setAtFrame(0);

    public override string getStamp(bool showFrame = false) => "<color=yellow>qor VideoPlayer</color> | ";

    public override string toString()
    {
        var sb = new StringBuilder(base.toString());
        sb.Append("[video controller]");
        sb.Append("\n  L state : ").Append(_state);
        sb.Append("\n  L component playing : ").Append(isPlaying());
        sb.Append("\n  L frame : ").Append(videoPlayer?.Frame ?? 0).Append(" / ").Append(videoPlayer?.FrameCount ?? 0);
        sb.Append("\n  L head : ").Append(frameHead);
        return sb.ToString();
    }

    /// <summary>
    /// On failure the current clip stays set, and the callers return without starting playback.
    /// </summary>
    private bool setClip(int index)
    {
        var clip = getClip(index);
        if (videoPlayer is null || clip is null)
        {
            Debug.LogWarning(getStamp() + "no clip " + index + " to play (" + clips.Length + " listed)", this);
            return false;
        }
        videoPlayer.Clip = clip;
        return true;
    }
}
