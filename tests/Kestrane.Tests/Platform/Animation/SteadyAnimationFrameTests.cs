/*
 * Guards the rule that steady playback allocates no managed memory on the main thread. Fifty
 * animators switch states and raise events, a video loops, and a timeline drives an activation
 * track and an animation track. All of it runs a warm-up first, then the thread's allocation
 * counter is read on either side of 120 more frames. Closing checks prove the work really
 * happened, since idle components would also allocate nothing.
 */
using System.Numerics;
using Kestrane.Platform;
using Kestrane.Platform.Animation;
using Kestrane.Platform.Imaging;
using Kestrane.Platform.Rendering;
using Kestrane.Platform.Scenes;
using Kestrane.Platform.Timeline;
using Kestrane.Platform.Video;
using Kestrane.Tests.Support;

namespace Kestrane.Tests.Platform.Animation;

public sealed class SteadyAnimationFrameTests
{
    /// <summary>
    /// The handlers only add to an integer, so they allocate nothing themselves. OnBeat adds the
    /// length of the name, 1 for "a" or "b", which shows that the string arrived.
    /// </summary>
    private sealed class Receiver : Behaviour
    {
        public int Beats;
        public void OnBeat(string state) => Beats += state.Length;
        public void OnCount(int n) => Beats += n;
    }

    [Fact]
    public void AnimatorsCyclingWithEvents_AndALoopingVideo_AndATimeline_AllocateNothingOnTheMainThread()
    {
        using var rt = Runtime.Start(new RuntimeOptions());
        using var folder = new TempFolder();
        // Two pixels of four bytes each; the local Frame function cuts one 1 by 1 sprite from
        // each.
        var texture = new Texture2D("t", 2, 1, new byte[8]);
        Sprite Frame(int x) => new($"s{x}", texture, new RectangleF(x, 0, 1, 1), new Vector2(0.5f, 0.5f), 100f, Vector4.Zero);
        // Each 0.25 s pass moves the object, fades it, swaps its sprite and raises two events, so
        // all these paths run inside the measured frames.
        AnimationClip Clip(string name) => new(name, 0.25f, false,
            [new AnimationCurveBinding { Path = "", Component = AnimatedComponent.Transform, Property = AnimatedProperty.LocalPositionX, Curve = AnimationCurve.Linear(0, 0, 0.25f, 1) },
             new AnimationCurveBinding { Path = "", Component = AnimatedComponent.SpriteRenderer, Property = AnimatedProperty.ColorA, Curve = AnimationCurve.EaseInOut(0, 1, 0.25f, 0) }],
            [new SpriteKeyTrack { Path = "", Component = AnimatedComponent.SpriteRenderer, Times = [0f, 0.125f], Sprites = [Frame(0), Frame(1)] }],
            [new AnimationEvent { Time = 0.125f, FunctionName = "OnBeat", StringParameter = name }, new AnimationEvent { Time = 0.2f, FunctionName = "OnCount", IntParameter = 2 }]);
        var controller = new AnimatorController("steady", [], [new AnimatorControllerLayer
        {
            Name = "Base", DefaultState = 0,
            States = [new AnimatorState { Name = "a", FullPath = "Base.a", Clip = Clip("a") }, new AnimatorState { Name = "b", FullPath = "Base.b", Clip = Clip("b") }],
            Transitions =
            [
                new AnimatorStateTransition { From = 0, To = 1, Conditions = [], HasExitTime = true, ExitTime = 1f },
                new AnimatorStateTransition { From = 1, To = 0, Conditions = [], HasExitTime = true, ExitTime = 1f, Duration = 0.0625f },
            ],
        }]);
        var receivers = new List<Receiver>();
        for (var i = 0; i < 50; i++)
        {
            var go = new GameObject("a" + i);
            go.AddComponent<SpriteRenderer>();
            receivers.Add(go.AddComponent<Receiver>());
            go.AddComponent<Animator>().Controller = controller;
        }
        var frames = new List<string>();
        for (var f = 0; f < 8; f++)
        {
            frames.Add(folder.Combine($"f{f}.png"));
            // An 8 by 8 image needs 256 bytes, and the largest fill value is 7 × 30 = 210, still
            // within a byte.
            File.WriteAllBytes(frames[^1], PngEncoder.Encode(8, 8, Enumerable.Repeat((byte)(f * 30), 256).ToArray()));
        }
        var video = new GameObject("video").AddComponent<VideoPlayer>();
        video.Clip = new VideoClip("steady", 30, 8, 8, frames);
        video.IsLooping = true;
        video.Play();
        var director = new GameObject("director").AddComponent<PlayableDirector>();
        var flag = new GameObject("flag");
        flag.Transform.SetParent(director.Transform);
        var mover = new GameObject("mover");
        mover.Transform.SetParent(director.Transform);
        // The timeline plays the same clips as the animators, so mover needs a renderer for the
        // colour and sprite tracks and a receiver for the events.
        mover.AddComponent<SpriteRenderer>();
        receivers.Add(mover.AddComponent<Receiver>());
        director.Asset = new TimelineAsset("steady", 100,
        [
            new TimelineTrack { Name = "flag", Kind = TimelineTrackKind.Activation, Target = "flag",
                Clips = [.. Enumerable.Range(0, 200).Select(i => new TimelineClip { Start = i * 0.5, Duration = 0.25 })] },
            new TimelineTrack { Name = "move", Kind = TimelineTrackKind.Animation, Target = "mover",
                Clips = [.. Enumerable.Range(0, 200).Select(i => new TimelineClip { Start = i * 0.5, Duration = 0.25, Asset = controller.AnimationClips[i % 2] })] },
        ]);
        // The video's start depends on background work, so frames are stepped until it is playing,
        // before the warm-up begins.
        rt.StepUntilBackground(() => video.IsPlaying);
        director.Play();
        // Gives one-time allocations a chance to happen before counting starts.
        rt.StepFrames(120);

        // This counter covers the current thread only, so allocations on worker threads are not
        // part of the result.
        var before = GC.GetAllocatedBytesForCurrentThread();
        rt.StepFrames(120);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.All(receivers, r => Assert.True(r.Beats > 0));
        Assert.True(video.IsPlaying);
        Assert.Equal(PlayState.Playing, director.State);
    }
}
