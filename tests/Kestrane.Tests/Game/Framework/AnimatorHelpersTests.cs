/*
 * Checks the animation helpers AnimatorPlayer, AnimatorWrapper and AnimationTriggerRaiser against
 * real Animator components in a headless game. Tests take their animator from Hero, which loads
 * the repository's hero controller, or from Door, which uses two small clips written in the
 * constructor. Time moves only through _game.Step, and the tests themselves call update_check or
 * update after each frame, so both must advance together. xUnit builds a new instance for each
 * test, so the constructor and Dispose run around each one.
 */
using Kestrane.Desktop;
using Kestrane.Game.Engine;
using Kestrane.Platform.Animation;
using Kestrane.Platform.Assets;
using Kestrane.Platform.Scenes;
using Kestrane.Tests.Platform.Animation;
using Kestrane.Tests.Support;
using qor.animation;

namespace Kestrane.Tests.Game.Framework;

public sealed class AnimatorHelpersTests : IDisposable
{
    /// <summary>
    /// One eighth of a second adds up without rounding error: 4 frames are exactly 0.5 s and 8
    /// frames exactly 1 s, which the exact time comparisons below rely on.
    /// </summary>
    private const float Step = 0.125f;
    private readonly GameHarness _game = new();
    private readonly LogRecorder _log = new();
    private readonly AssetSystem _assets = DesktopAssets.Create(RepositoryContent.Folder)!;
    private readonly AnimationContent _content = new(runtime: false);

    public AnimatorHelpersTests()
    {
        // States named as their clips, without transitions: what the wrapper plays.
        _content.Asset("clips/open", "animation", """{ "length": 1, "curves": [{ "component": "Transform", "property": "localPosition.x", "keys": [[0, 0], [1, 4]] }] }""");
        // Spin loops and moves y, while open ends after 1 s and moves x from 0 to 4. An x of 4
        // therefore shows that open was held on its last key.
        _content.Asset("clips/spin", "animation", """{ "loop": true, "length": 1, "curves": [{ "component": "Transform", "property": "localPosition.y", "keys": [[0, 0], [1, 2]] }] }""");
        _content.Asset("controllers/door", "animator", """{ "layers": [{ "name": "Base", "states": [{ "clip": "clips/spin" }, { "clip": "clips/open" }] }] }""");
    }

    /// <summary>
    /// Releases in the reverse order of creation, so the game that the other helpers were created
    /// under goes last.
    /// </summary>
    public void Dispose()
    {
        _content.Dispose();
        _log.Dispose();
        _game.Dispose();
    }

    /// <summary>
    /// Puts the animator on a child object, so a test can hand over the parent and check that the
    /// player searches below it.
    /// </summary>
    private Animator Hero()
    {
        var go = new GameObject("Hero");
        var animator = new GameObject("Body").AddComponent<Animator>();
        animator.Transform.SetParent(go.Transform, false);
        animator.Controller = (AnimatorController)_assets.LoadNow("animations/hero");
        return animator;
    }

    private Animator Door()
    {
        var animator = new GameObject("Door").AddComponent<Animator>();
        animator.Controller = _content.Load<AnimatorController>("controllers/door");
        return animator;
    }

    /// <summary>
    /// Evaluated again on each read, so it includes warnings logged since the last look.
    /// </summary>
    private IEnumerable<string> Warnings => _log.Warnings.Select(w => w.Message);

    [Fact]
    public void Launch_FindsTheClipByNameEnd_AndPlaysTheStateFromTheOffsetOverItsLength_OrWarnsWithoutAClip()
    {
        var animator = Hero();
        var player = new AnimatorPlayer(animator.Transform.Parent!);
        Assert.Same(animator, player.animator);

        // The state is called walk but its clip hero_walk, hence the match on the end of the name.
        // The clip lasts 2 s, so an offset of 0.5 s starts at 0.5 / 2 = 0.25 of its length.
        Assert.Same(player, player.launch("walk", 0.5f));
        var info = animator.GetCurrentAnimatorStateInfo(0);
        Assert.True(info.IsName("walk"));
        Assert.Equal(0.25f, info.NormalizedTime, 5);
        Assert.Equal("hero_walk", player.state_clip!.Name);
        Assert.Equal((2f, 0.25f, "walk"), (player.animTimeLength, player.animStartTimeRatio, player.animStateName));
        Assert.True(player.isPlaying());
        Assert.True(player.isPlaying("walk"));

        // A failed launch also clears what the earlier one left: the name becomes empty, the
        // length -1, and the player no longer counts as playing.
        player.launch("run", 0f);
        Assert.Contains("no clip returned by state run", Warnings);
        Assert.False(player.isPlaying());
        Assert.Equal(("", -1f), (player.animStateName, player.animTimeLength));

        Assert.Null(new AnimatorPlayer(new GameObject("Bare").Transform).animator);
        Assert.Contains(_log.Errors, e => e.Message == "this player should have an animator at this point");
    }

    [Fact]
    public void PauseAndResume_GoThroughTheSpeedParameter_AndResumeRestoresTheLastAnimationSpeed()
    {
        var animator = Hero();
        var player = new AnimatorPlayer(animator.Transform);
        player.launch("walk", 0f);
        // The two setters differ: both write the speed parameter, but only the value given to
        // setAnimationSpeed is remembered for resume. That is why 1.5 comes back below and not 3.
        player.setAnimationSpeed(1.5f);
        player.setAnimatorSpeed(3f);
        Assert.Equal(3f, animator.GetFloat("speed"));

        player.pause();
        Assert.Equal(0f, animator.GetFloat("speed"));
        var before = animator.GetCurrentAnimatorStateInfo(0).NormalizedTime;
        _game.Step(4, Step);
        Assert.Equal(before, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime);

        player.resume();
        Assert.Equal(1.5f, animator.GetFloat("speed"));
        _game.Step(4, Step);
        // Four frames of 0.125 s at speed 1.5 play 0.75 s of the 2 s clip, which adds 0.375 to the
        // normalized time.
        Assert.Equal(before + 4 * Step * 1.5f / 2f, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 4);
    }

    [Fact]
    public void ANonLoopingState_RaisesAnimEndOnTheFirstCheckAfterItIsLeft_AndALoopingOneNever()
    {
        var animator = Hero();
        var player = new AnimatorPlayer(animator.Transform);
        var ends = new List<int>();
        player.onAnimEnd += () => ends.Add(_game.Runtime.Time.FrameCount);

        player.launch("walk", 0f);
        // 40 frames are 5 s, two and a half passes of the 2 s walk clip, so a loop wrapping round
        // must not count as an end.
        for (var i = 0; i < 40; i++)
        {
            _game.Step(1, Step);
            player.update_check();
        }
        Assert.Empty(ends);

        player.launch("hero_wave", 0f);
        var left = -1;
        for (var i = 0; i < 12 && ends.Count == 0; i++)
        {
            _game.Step(1, Step);
            // The state is read before update_check so that the frame on which it was left is
            // noted even when the same check raises the event. If the state were never left, ends
            // would stay empty and the comparison would fail.
            if (left < 0 && !animator.GetCurrentAnimatorStateInfo(0).IsName("hero_wave")) left = _game.Runtime.Time.FrameCount;
            player.update_check();
        }
        // The 1 s clip is left by its exit-time transition on its 8th frame of 0.125 s.
        Assert.Equal([left], ends);
        Assert.False(player.isPlaying());
        // Stopped, every further check raises again (the characters relaunch right after).
        player.update_check();
        Assert.Equal(2, ends.Count);
    }

    [Fact]
    public void TheWrapper_PlaysAfterItsDelay_WarnsOnARepeat_HoldsTheLastFrameAndStopsAtTheEnd()
    {
        var animator = Door();
        var wrapper = new AnimatorWrapper(animator);
        // Constructing the wrapper already switches the animator off and sets its speed to 0, so
        // nothing moves until a play takes effect.
        Assert.False(animator.Enabled);
        Assert.Equal(0f, animator.Speed);
        var played = new List<(string, float)>();
        var ended = new List<string>();
        wrapper.subscribe(s => played.Add((s, GameTime.elapsedTime)), ended.Add);

        var start = GameTime.elapsedTime;
        wrapper.play("open", 0.5f, 1f);
        // Three frames reach 0.375 s, short of the 0.5 s delay. The fourth reaches it exactly, and
        // the start event fires in that update.
        for (var i = 0; i < 3; i++)
        {
            _game.Step(1, Step);
            wrapper.update();
        }
        Assert.Empty(played);
        _game.Step(1, Step);
        wrapper.update();
        Assert.Equal([("open", start + 0.5f)], played);
        Assert.True(animator.Enabled);
        Assert.True(wrapper.isPlayingState("open"));

        wrapper.play("open", 0f, 1f);
        Assert.Contains("open already playing", Warnings);
        Assert.Single(played);

        // The limit of 10 frames is 1.25 s, enough for the 1 s clip with some slack, and the loop
        // stops as soon as the end event arrives.
        for (var i = 0; i < 10 && ended.Count == 0; i++)
        {
            _game.Step(1, Step);
            wrapper.update();
        }
        Assert.Equal(["open"], ended);
        Assert.Equal(4f, animator.Transform.LocalPosition.X, 4);
        Assert.False(animator.Enabled);
        Assert.Equal(0f, animator.Speed);
        Assert.False(wrapper.isPlaying());
        // Half a second more must neither move the door nor raise a second end, because the
        // wrapper left the animator disabled.
        _game.Step(4, Step);
        wrapper.update();
        Assert.Equal(4f, animator.Transform.LocalPosition.X, 4);
        Assert.Single(ended);
    }

    [Fact]
    public void TheWrapper_OnALoopingState_NeverEnds_AndUnsubscribeRemovesFromBothEvents()
    {
        var animator = Door();
        var wrapper = new AnimatorWrapper(animator);
        var calls = new List<string>();
        // The same delegate goes to both events, so a single unsubscribe call has to remove it
        // twice.
        Action<string> both = calls.Add;
        wrapper.subscribe(both, both);
        wrapper.play("spin", 0f, 2f);
        // With no delay the start event fires inside play itself, before any frame is stepped.
        Assert.Equal(["spin"], calls);
        for (var i = 0; i < 20; i++)
        {
            _game.Step(1, Step);
            wrapper.update();
        }
        Assert.Equal(["spin"], calls);
        Assert.True(wrapper.isPlaying());

        wrapper.unsubscribe(both);
        // Play without delay would add "open" at once if the start handler were still attached.
        // The chaining works because stop returns the wrapper.
        wrapper.stop().play("open", 0f, 1f);
        Assert.Equal(["spin"], calls);
    }

    [Fact]
    public void TheTriggerRaiser_SetsItsTriggerOnceOnItsFirstFrame()
    {
        var go = new GameObject("Hero");
        // Kept inactive while it is put together, so the controller and the trigger name are set
        // before the components start.
        go.SetActive(false);
        var animator = go.AddComponent<Animator>();
        animator.Controller = (AnimatorController)_assets.LoadNow("animations/hero");
        go.AddComponent<AnimationTriggerRaiser>().triggerName = "wave";
        go.SetActive(true);

        _game.Step(2, Step);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("hero_wave"));
    }
}
