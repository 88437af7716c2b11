/*
 * Exercises the Animator from JSON files to scene values. The constructor writes five clips and
 * one two-layer controller, Hero puts that controller on a new object, and Frames moves the
 * runtime on by fixed steps. Tests then compare the pose, state and events with values worked out
 * from the keys. Layer 0 holds the states and transitions, while layer 1 loops the events clip
 * beside it. The numbers in the tests depend on the clip lengths, the curve keys and the step, so
 * a change to one of them shifts many expectations.
 */
using System.Numerics;
using Kestrane.Platform.Animation;
using Kestrane.Platform.Assets;
using Kestrane.Platform.Rendering;
using Kestrane.Platform.Scenes;
using Kestrane.Platform.Ui;
using Kestrane.Tests.Support;

namespace Kestrane.Tests.Platform.Animation;

public sealed class AnimatorTests : IDisposable
{
    /// <summary>
    /// An eighth of a second is exact in binary, so frame times add up without rounding: 2 frames
    /// are 0.25 s, 8 frames are 1 s.
    /// </summary>
    private const float Step = 0.125f;
    private readonly AnimationContent _content = new();

    public AnimatorTests()
    {
        // The clip lasts one second and does not loop, so curve values read off directly:
        // localPosition.x is 8 times the elapsed seconds. The active flag drops from 1 to 0
        // between 0.5 and 0.5001, which makes it a switch just after the half second. The
        // remaining curves each reach a different kind of target, by child path, component and
        // property.
        _content.Asset("clips/slide", "animation", """
        { "length": 1, "curves": [
            { "component": "Transform", "property": "localPosition.x", "keys": [[0, 0], [1, 8]] },
            { "path": "Child", "component": "SpriteRenderer", "property": "color.a", "keys": [[0, 1], [1, 0]] },
            { "path": "Child", "component": "GameObject", "property": "active", "keys": [[0, 1], [0.5, 1], [0.5001, 0]], "tangents": "flat" },
            { "path": "Child", "component": "Renderer", "property": "material._Glow", "keys": [[0, 0], [1, 2]] },
            { "path": "Panel", "component": "CanvasGroup", "property": "alpha", "keys": [[0, 0], [1, 1]] },
            { "path": "Panel", "component": "Image", "property": "color.g", "keys": [[0, 1], [1, 0]] }
          ],
          "sprites": [{ "path": "Child", "component": "SpriteRenderer", "keys": [[0, "sprites/red"], [0.25, "sprites/blue"]] }] }
        """);
        // The three clips on localScale.y can be told apart by value: idle climbs from 1 to 3,
        // walk stays at 5 and jump stays at 9.
        _content.Asset("clips/idle", "animation", """{ "loop": true, "length": 1, "curves": [{ "component": "Transform", "property": "localScale.y", "keys": [[0, 1], [1, 3]] }] }""");
        _content.Asset("clips/walk", "animation", """{ "loop": true, "length": 0.5, "curves": [{ "component": "Transform", "property": "localScale.y", "keys": [[0, 5], [0.5, 5]] }] }""");
        _content.Asset("clips/jump", "animation", """{ "length": 0.5, "curves": [{ "component": "Transform", "property": "localScale.y", "keys": [[0, 9], [0.5, 9]] }] }""");
        // Event times all fall on multiples of two frames, so it is exact which frame raises them.
        // Pairs share 0.25, 0.5 and 0.75, which makes the call order within one frame visible. No
        // method called Nobody exists on the receiver, to reach the error path.
        _content.Asset("clips/events", "animation", """
        { "length": 1, "loop": true, "events": [
            { "time": 0, "function": "Bare" },
            { "time": 0.25, "function": "WithInt", "int": 7 },
            { "time": 0.25, "function": "WithFloat", "float": 0.5 },
            { "time": 0.5, "function": "WithString", "string": "step" },
            { "time": 0.5, "function": "WithAsset", "object": "sprites/red" },
            { "time": 0.75, "function": "WithEvent", "int": 3, "float": 1.5, "string": "all", "object": "sprites/blue" },
            { "time": 0.75, "function": "Nobody" }
          ] }
        """);
        // States carry no name here and are addressed by the last part of their clip's address,
        // such as "idle" for clips/idle. The first state listed is the one a layer starts in. The
        // transition to jump has no "from", and the one from jump back to idle waits for exit time
        // 1, a full pass of the clip.
        _content.Asset("controllers/hero", "animator", """
        { "parameters": [
            { "name": "walking", "type": "bool" }, { "name": "jump", "type": "trigger" },
            { "name": "speed", "type": "float", "default": 1 }, { "name": "mood", "type": "int" } ],
          "layers": [
            { "name": "Base", "states": [
                { "clip": "clips/idle", "speedParameter": "speed" }, { "clip": "clips/walk" }, { "clip": "clips/jump" }, { "clip": "clips/slide" } ],
              "transitions": [
                { "to": "jump", "conditions": [{ "parameter": "jump", "mode": "if" }] },
                { "from": "idle", "to": "walk", "conditions": [{ "parameter": "walking", "mode": "if" }], "duration": 0.25 },
                { "from": "walk", "to": "idle", "conditions": [{ "parameter": "walking", "mode": "ifNot" }] },
                { "from": "jump", "to": "idle", "hasExitTime": true, "exitTime": 1 },
                { "from": "idle", "to": "slide", "conditions": [{ "parameter": "mood", "mode": "greater", "threshold": 2 }] } ] },
            { "name": "Face", "states": [{ "clip": "clips/events" }] } ] }
        """);
    }

    public void Dispose() => _content.Dispose();

    /// <summary>
    /// Records each event call in order, with its argument in the text, so one list comparison
    /// checks method, value and sequence. WithFloat is private, which makes the test cover lookup
    /// of non-public methods too.
    /// </summary>
    private sealed class Receiver : Behaviour
    {
        public readonly List<string> Calls = [];
        public void Bare() => Calls.Add("bare");
        public void WithInt(int i) => Calls.Add($"int {i}");
        private void WithFloat(float f) => Calls.Add($"float {f}");
        public void WithString(string s) => Calls.Add($"string {s}");
        public void WithAsset(Sprite sprite) => Calls.Add($"asset {sprite.Name}");
        public void WithEvent(AnimationEvent e) => Calls.Add($"event {e.IntParameter} {e.FloatParameter} {e.StringParameter} {((Sprite)e.ObjectReferenceParameter!).Name}");
    }

    /// <summary>
    /// Assigning the controller is enough to start both layers; tests that need another state call
    /// Play or set parameters afterwards.
    /// </summary>
    private (GameObject Go, Animator Animator) Hero()
    {
        var go = new GameObject("Hero");
        var animator = go.AddComponent<Animator>();
        animator.Controller = _content.Load<AnimatorController>("controllers/hero");
        return (go, animator);
    }

    private void Frames(int n) => _content.Runtime.StepFrames(n, Step);

    /// <summary>
    /// Checks each kind of animated target at 0.25 s, then the active flag at 0.75 s and the held
    /// end pose at 1.25 s.
    /// </summary>
    [Fact]
    public void Clip_DrivesTransformColourAlphaMaterialActiveFlagAndSpriteFrames()
    {
        var (go, animator) = Hero();
        var child = new GameObject("Child");
        child.Transform.SetParent(go.Transform);
        var sprite = child.AddComponent<SpriteRenderer>();
        sprite.SharedMaterial = new Material(Shader.Tint);
        var panel = new GameObject("Panel");
        panel.Transform.SetParent(go.Transform);
        var group = panel.AddComponent<CanvasGroup>();
        var image = panel.AddComponent<Image>();
        // The children are in place before Play, since the curves find them by the names Child and
        // Panel.
        animator.Play("slide");

        Frames(2);

        // A quarter of the way through: x is 8 × 0.25 = 2, alpha is 1 − 0.25 = 0.75 and _Glow is 2
        // × 0.25 = 0.5.
        Assert.Equal(2f, go.Transform.LocalPosition.X, 4);
        Assert.Equal(0.75f, sprite.Color.A, 4);
        Assert.Equal(0.5f, sprite.Material!.GetFloat("_Glow"), 4);
        Assert.Equal(0.25f, group.Alpha, 4);
        Assert.Equal(0.75f, image.Color.G, 4);
        // The blue key sits at exactly 0.25 s, so a key takes effect in the frame that reaches its
        // time.
        Assert.Equal("sprites/blue", sprite.Sprite!.Name);
        Assert.True(child.ActiveSelf);

        // Six frames make 0.75 s, past the drop at 0.5001. Only the child goes inactive; the
        // animator on the parent runs on.
        Frames(4);
        Assert.False(child.ActiveSelf);
        Frames(4);
        // After ten frames the clip is over, so x holds its last key, while normalized time goes
        // on counting to 1.25.
        Assert.Equal(8f, go.Transform.LocalPosition.X, 4);
        Assert.Equal(1.25f, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 4);
    }

    /// <summary>
    /// Walks one animator through each kind of transition in turn, so every block starts from the
    /// state the previous one ended in.
    /// </summary>
    [Fact]
    public void Transitions_FollowBoolsTriggersThresholdsAndExitTime_AndCrossFade()
    {
        var (go, animator) = Hero();
        Frames(1);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("idle"));

        animator.SetBool("walking", true);
        Frames(1);
        Assert.True(animator.IsInTransition(0));
        Assert.True(animator.GetNextAnimatorStateInfo(0).IsName("walk"));
        var blended = go.Transform.LocalScale.Y;
        // Idle alone would give 1.25 after one frame or 1.5 after two, and walk gives 5. The range
        // rules out the old pose and the finished one without fixing how far the fade has come in
        // this frame.
        Assert.InRange(blended, 1.3f, 4.9f);
        // Two frames are 0.25 s, the whole duration of the fade, after which walk alone sets the
        // scale. The name is accepted with its layer in front as well.
        Frames(2);
        Assert.False(animator.IsInTransition(0));
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Base.walk"));
        Assert.Equal(5f, go.Transform.LocalScale.Y, 4);

        animator.SetBool("walking", false);
        // This transition has no duration, so a single frame completes it.
        Frames(1);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("idle"));

        animator.SetTrigger("jump");
        Frames(1);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("jump"));
        // Taking the transition uses the trigger up; left set, it could fire the jump again.
        Assert.False(animator.IsTriggerSet("jump"));
        // Jump lasts 0.5 s, which is four frames: it must still be current after three and gone on
        // the fourth.
        Frames(3);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("jump"));
        Frames(1);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("idle"));

        // The mode "greater" is strict: with a threshold of 2, the value 2 does not pass and 3
        // does.
        animator.SetInteger("mood", 2);
        Frames(1);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("idle"));
        animator.SetInteger("mood", 3);
        Frames(1);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("slide"));
    }

    /// <summary>
    /// Follows the looping events clip on layer 1 over its seam, where the event at time 0 must
    /// fire once for the new pass.
    /// </summary>
    [Fact]
    public void Events_CallMethodsByName_WithEachArgumentKind_OnEveryLoop()
    {
        var (go, animator) = Hero();
        var receiver = go.AddComponent<Receiver>();
        using var log = new LogRecorder();

        // Seven frames reach 0.875 s, past the last event at 0.75 but short of the loop, so each
        // handled event is seen once, including the one at time 0.
        Frames(7);

        Assert.Equal(["bare", "int 7", "float 0.5", "string step", "asset sprites/red", "event 3 1.5 all sprites/blue"], receiver.Calls);
        // An event without a matching method is logged as an error and does not throw out of the
        // frame.
        Assert.Contains(log.Errors, e => e.Message.Contains("'Nobody'") && e.Message.Contains("no receiver"));
        receiver.Calls.Clear();
        // The eighth frame lands on 1.0 s exactly, which starts the second pass and raises the
        // event at 0. The ninth must not raise it again, and normalized time keeps growing past 1
        // instead of wrapping.
        Frames(1);
        Assert.Equal(["bare"], receiver.Calls);
        Assert.Equal(1f, animator.GetCurrentAnimatorStateInfo(1).NormalizedTime, 4);
        Frames(1);
        Assert.Equal(["bare"], receiver.Calls);
        Assert.Equal(1.125f, animator.GetCurrentAnimatorStateInfo(1).NormalizedTime, 4);
        Assert.True(animator.GetCurrentAnimatorStateInfo(1).Loop);
    }

    /// <summary>
    /// Play acts at once: the state and time are read back here with no frame in between.
    /// </summary>
    [Fact]
    public void Play_WithoutTime_KeepsACurrentStateGoing_WithTime_Jumps_AndFindsTheLayer()
    {
        var (_, animator) = Hero();
        Frames(2);
        // Idle is already current, so without a time it stays at the 0.25 reached in two frames;
        // the next call gives a time and moves it.
        animator.Play("idle");
        Assert.Equal(0.25f, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 4);
        animator.Play("idle", 0, 0.75f);
        Assert.Equal(0.75f, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 4);
        animator.Play("walk");
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("walk"));
        Assert.Equal(0f, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime);

        // Layer −1 means search: the events state is found by hash in layer 1.
        animator.Play(Animator.StringToHash("events"), -1, 0.5f);
        Assert.Equal(0.5f, animator.GetCurrentAnimatorStateInfo(1).NormalizedTime, 4);

        using var log = new LogRecorder();
        // One name exists in no layer, and the other exists but not in layer 1. Both give a
        // warning rather than an exception.
        animator.Play("fly");
        animator.Play("walk", 1);
        Assert.Equal(2, log.Warnings.Count(w => w.Message.Contains("has no state")));
    }

    /// <summary>
    /// Covers three ways to hold or scale time, then what assigning a controller resets.
    /// </summary>
    [Fact]
    public void Disabled_HoldsThePose_SpeedAndSpeedParameterScaleTime_AndASwapStartsOver()
    {
        var (go, animator) = Hero();
        Frames(2);
        animator.Enabled = false;
        Frames(2);
        // Two frames brought idle to 0.25 s and a scale of 1 + 2 × 0.25 = 1.5; the two disabled
        // frames leave it there.
        Assert.Equal(1.5f, go.Transform.LocalScale.Y, 4);
        animator.Enabled = true;
        animator.Speed = 0f;
        Frames(2);
        Assert.Equal(0.25f, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 4);
        animator.Speed = 1f;
        animator.SetFloat("speed", 2f);
        // Idle takes its speed from this parameter, so one frame adds 0.125 × 2 = 0.25 to the 0.25
        // already reached.
        Frames(1);
        Assert.Equal(0.5f, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 4);

        animator.SetBool("walking", true);
        // Even the same controller counts as a swap: parameters go back to their defaults and the
        // state to time 0, without waiting for a frame.
        animator.Controller = animator.Controller;
        Assert.False(animator.GetBool("walking"));
        Assert.Equal(1f, animator.GetFloat("speed"));
        Assert.Equal(0f, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime);
        Assert.Equal(["walking", "jump", "speed", "mood"], animator.Parameters.Select(p => p.Name));
        // Clips come in state order, layer after layer, which puts events last.
        Assert.Equal([("idle", 1f, true), ("walk", 0.5f, true), ("jump", 0.5f, false), ("slide", 1f, false), ("events", 1f, true)],
            animator.Controller!.AnimationClips.Select(c => (c.Name, c.Length, c.IsLooping)));
    }

    /// <summary>
    /// Each broken file holds several faults, and one exception message must name them all, so
    /// loading cannot stop at the first.
    /// </summary>
    [Fact]
    public void BadFiles_AreRefused_WithEveryFaultListed()
    {
        _content.Asset("clips/bad", "animation", """{ "curves": [{ "component": "Wheel", "property": "x", "keys": [[0, 1]] }, { "component": "Transform", "property": "spin", "keys": [] }] }""");
        // Faults of three kinds: a clip with no catalogue entry, a target that is not a state, and
        // a numeric comparison on a bool.
        _content.Asset("controllers/bad", "animator", """
        { "parameters": [{ "name": "go", "type": "bool" }], "layers": [{ "states": [{ "clip": "clips/idle" }, { "clip": "clips/none" }],
          "transitions": [{ "from": "idle", "to": "run", "conditions": [] }, { "from": "idle", "to": "idle", "conditions": [{ "parameter": "go", "mode": "greater" }] }] }] }
        """);

        var clip = Assert.Throws<AssetLoadException>(() => _content.Assets.LoadNow("clips/bad"));
        Assert.Contains("unknown component 'Wheel'", clip.Message);
        Assert.Contains("no animated property 'spin'", clip.Message);
        var controller = Assert.Throws<AssetLoadException>(() => _content.Assets.LoadNow("controllers/bad"));
        Assert.Contains("'clips/none' cannot be loaded", controller.Message);
        Assert.Contains("\"to\" 'run' is not a state", controller.Message);
        Assert.Contains("mode 'greater' does not apply to bool parameter 'go'", controller.Message);
    }
}
