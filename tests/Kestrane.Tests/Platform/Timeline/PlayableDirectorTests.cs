/*
 * Checks PlayableDirector by stepping the runtime in fixed slices and comparing the play head, the
 * track effects and the Stopped event with values worked out by hand. Content supplies a clip and
 * a timeline as JSON, and Scene builds a director with two of the objects that timeline names. The
 * audio test builds its asset in code instead, and the last test only loads a faulty timeline.
 * Frames move the play head only between Play or Resume and the next pause or stop.
 */
using Kestrane.Platform.Assets;
using Kestrane.Platform.Audio;
using Kestrane.Platform.Scenes;
using Kestrane.Platform.Timeline;
using Kestrane.Tests.Platform.Animation;
using Kestrane.Tests.Platform.Audio;
using Kestrane.Tests.Support;

namespace Kestrane.Tests.Platform.Timeline;

public sealed class PlayableDirectorTests
{
    /// <summary>
    /// An eighth is exact in binary floating point, so repeated steps add up without error and Time
    /// can be compared exactly.
    /// </summary>
    private const float Step = 0.125f;

    /// <summary>
    /// Receives the clip's events: they name the function "Mark", and the test adds this component
    /// to Logo, the object the clip animates. Calls keeps the order, so a repeated or skipped event
    /// shows up.
    /// </summary>
    private sealed class Marker : Behaviour
    {
        public readonly List<string> Calls = [];
        public void Mark(string s) => Calls.Add(s);
    }

    private static AnimationContent Content()
    {
        var content = new AnimationContent();
        content.Asset("clips/rise", "animation", """
        { "length": 0.5, "curves": [{ "component": "Transform", "property": "localPosition.y", "keys": [[0, 0], [0.5, 4]] }],
          "events": [{ "time": 0.25, "function": "Mark", "string": "half" }, { "time": 0.5, "function": "Mark", "string": "top" }] }
        """);
        // Title is on from 0.25 up to 0.75. The rise clip gives no duration here, so it runs for
        // its own length of 0.5, over the same span. Scene creates no object called Missing, which
        // provokes the warning about an unresolved target.
        content.Asset("timelines/intro", "timeline", """
        { "duration": 1, "tracks": [
            { "type": "activation", "target": "Title", "postPlayback": "inactive", "clips": [{ "start": 0.25, "duration": 0.5 }] },
            { "type": "animation", "name": "Logo motion", "target": "Logo", "clips": [{ "start": 0.25, "clip": "clips/rise" }] },
            { "type": "activation", "target": "Missing", "clips": [{ "start": 0, "duration": 1 }] } ] }
        """);
        return content;
    }

    private static (PlayableDirector Director, GameObject Title, GameObject Logo) Scene(AnimationContent content)
    {
        var director = new GameObject("Intro").AddComponent<PlayableDirector>();
        var title = new GameObject("Title");
        title.Transform.SetParent(director.Transform);
        var logo = new GameObject("Logo");
        logo.Transform.SetParent(director.Transform);
        // Assigning the asset starts nothing: the tests call Play once their listeners are in
        // place.
        director.Asset = content.Load<TimelineAsset>("timelines/intro");
        return (director, title, logo);
    }

    [Fact]
    public void Play_SwitchesAndPosesTheTracks_ThenStopsAtTheEnd_WithOneStoppedEvent()
    {
        using var content = Content();
        var (director, title, logo) = Scene(content);
        var marker = logo.AddComponent<Marker>();
        var stopped = 0;
        director.Stopped += _ => stopped++;
        using var log = new LogRecorder();

        director.Play();
        // At time 0 the activation clip has not begun, so Play switches Title off at once, before
        // a frame runs.
        Assert.False(title.ActiveSelf);
        Assert.Contains(log.Warnings, w => w.Message.Contains("'Missing', which is not found"));
        content.Runtime.StepFrames(3, Step);
        Assert.Equal(0.375, director.Time);
        Assert.True(title.ActiveSelf);
        // The clip began at 0.25, so at 0.375 it is 0.125 in: 0.125 / 0.5 × 4 = 1.
        Assert.Equal(1f, logo.Transform.LocalPosition.Y, 4);
        content.Runtime.StepFrames(3, Step);
        // Time is now 0.75, the end of both clips. The event at the clip's very end still fires,
        // Title already counts as outside its clip, and the logo holds the last key's value.
        Assert.Equal(["half", "top"], marker.Calls);
        Assert.False(title.ActiveSelf);
        Assert.Equal(4f, logo.Transform.LocalPosition.Y, 4);

        // Seven steps give 0.875, short of the duration; the eighth reaches 1, raises Stopped and
        // rewinds Time to 0.
        content.Runtime.StepFrames(1, Step);
        Assert.Equal(PlayState.Playing, director.State);
        content.Runtime.StepFrames(1, Step);
        Assert.Equal(1, stopped);
        Assert.Equal(PlayState.Paused, director.State);
        Assert.Equal(0, director.Time);
        Assert.Equal(1, director.Duration);
        // After the end, more frames and an explicit Stop raise no second Stopped and replay no
        // clip events.
        content.Runtime.StepFrames(4, Step);
        director.Stop();
        Assert.Equal(1, stopped);
        Assert.Equal(["half", "top"], marker.Calls);
    }

    [Fact]
    public void SettingTheTimeToTheEnd_EndsPlaybackAtTheNextUpdate_AndPauseHoldsThePlayHead()
    {
        using var content = Content();
        var (director, title, logo) = Scene(content);
        var stopped = 0;
        director.Stopped += _ => stopped++;
        director.Play();
        content.Runtime.StepFrames(2, Step);
        director.Pause();
        content.Runtime.StepFrames(4, Step);
        Assert.Equal(0.25, director.Time);

        director.Time = 0.5;
        // Setting Time while paused poses the logo without a frame: 0.5 is 0.25 into the clip,
        // half way to 4.
        Assert.Equal(2f, logo.Transform.LocalPosition.Y, 4);
        director.Resume();
        director.Time = director.Duration;
        // The setter itself does not stop playback; the next frame finds the play head at the end.
        Assert.Equal(0, stopped);
        content.Runtime.StepFrames(1, Step);
        Assert.Equal(1, stopped);
        Assert.False(title.ActiveSelf);

        director.Play();
        director.Stop();
        Assert.Equal(2, stopped);
    }

    [Fact]
    public void AudioTrack_PlaysItsClipOnTheTargetsSource_FromTheRightOffset_AndStopsWithTheDirector()
    {
        using var kit = new AudioTestKit();
        var sound = AudioTestKit.Constant(0.5f, 1, "voice");
        var source = kit.Source();
        var director = source.GameObject.AddComponent<PlayableDirector>();
        director.Asset = new TimelineAsset("talk", 2, [new TimelineTrack
        {
            Name = "Voice", Kind = TimelineTrackKind.Audio, Target = "",
            Clips = [new TimelineClip { Start = 0.25, Duration = 1, ClipIn = 0.125, Asset = sound }],
        }]);
        director.Play();
        Assert.False(source.IsPlaying);
        kit.Runtime.StepFrames(2, Step);
        Assert.True(source.IsPlaying);
        Assert.Same(sound, source.Clip);
        // Source time is director time − Start + ClipIn: 0.25 − 0.25 + 0.125 = 0.125.
        Assert.Equal(0.125f, source.Time, 3);

        director.Pause();
        Assert.False(source.IsPlaying);
        director.Resume();
        Assert.True(source.IsPlaying);
        director.Time = 1;
        kit.Runtime.StepFrames(1, Step);
        // The step moves the director to 1.125, so the source is at 1.125 − 0.25 + 0.125 = 1.
        Assert.Equal(1f, source.Time, 3);
        // Two more steps reach 1.375, past the clip's end at 1.25. Going back to 0.5 enters the
        // clip again, and the next frame restarts the source.
        kit.Runtime.StepFrames(2, Step);
        Assert.False(source.IsPlaying);
        director.Time = 0.5;
        kit.Runtime.StepFrames(1, Step);
        Assert.True(source.IsPlaying);
        director.Stop();
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void BadTimeline_IsRefused_WithEveryFaultListed()
    {
        using var content = Content();
        content.Asset("timelines/bad", "timeline", """
        { "tracks": [
            { "type": "video", "clips": [] },
            { "type": "animation", "postPlayback": "active", "clips": [{ "start": 0, "clip": "clips/rise" }, { "start": 0.25, "clip": "clips/none" }] } ] }
        """);
        // One exception carries all four faults. The first clip lasts 0.5 from time 0, so it
        // overlaps the one at 0.25 even though that one's asset cannot be loaded.
        var message = Assert.Throws<AssetLoadException>(() => content.Assets.LoadNow("timelines/bad")).Message;
        Assert.Contains("unknown track type 'video'", message);
        Assert.Contains("only activation tracks have a \"postPlayback\"", message);
        Assert.Contains("'clips/none' cannot be loaded", message);
        Assert.Contains("must not overlap", message);
    }
}
