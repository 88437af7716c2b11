/*
 * Sends a looping video back to a chosen frame of its current clip. eventPlay only logs frames
 * beyond a clip's length, while solveLooping raises the first-loop event and then seeks by clip
 * index. loopedOnce limits that event to one raise until eventStop clears it.
 */
using Kestrane.Game.Engine;
using Kestrane.Platform.Serialization;

namespace qor.video;

/// <summary>A video controller whose looping clips replay from a frame of their own (one per clip, in the order of <see cref="VideoPlayerController.clips"/>).</summary>
public class VideoPlayerLoop : VideoPlayerController
{
    [SerializeField] public int[] loopAtFrame = [];
    public bool loopedOnce;

    private Action? _onVideoLoopFirstTime;

    public event Action? onVideoLoopFirstTime
    {
        add => _onVideoLoopFirstTime += value;
        remove => _onVideoLoopFirstTime -= value;
    }

    public override void build()
    {
        base.build();
        if (videoPlayer is not null && !videoPlayer.IsLooping) Debug.LogWarning("videoplayer is not looping, loop frame won't work !", this);
    }

    public override void eventPlay()
    {
        base.eventPlay();
        for (var i = 0; i < loopAtFrame.Length; i++)
        {
            var clip = getClip(i);
            // Negative frames count as 0 here; cast directly to ulong, -1 would become a huge
            // number and be reported.
            if (clip is null || (ulong)Math.Max(0, loopAtFrame[i]) <= clip.FrameCount) continue;
            Debug.LogError("clip of index " + i + " asking to loop at frame " + loopAtFrame[i] + " but clip has " + clip.FrameCount + " frames", this);
        }
    }

    public override void eventStop()
    {
        base.eventStop();
        loopedOnce = false;
    }

    public override void solveLooping()
    {
        if (!loopedOnce)
        {
            // Handlers run before the flag is set and before the seek, so they still read
            // loopedOnce as false.
            _onVideoLoopFirstTime?.Invoke();
            loopedOnce = true;
        }
        var index = getCurrentClipIndex();
        // With two entries, clip index 2 restarts at frame 0.
        if (index < 0 || index >= loopAtFrame.Length)
        {
            Debug.LogWarning(getStamp() + "no loop frame for clip " + index + ", looping from 0", this);
            setAtFrame(0);
            return;
        }
        setAtFrame(loopAtFrame[index]);
    }
}
