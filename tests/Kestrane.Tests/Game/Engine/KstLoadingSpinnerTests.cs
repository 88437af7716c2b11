/*
 * Checks when the loading spinner shows, how it turns and which colour it takes. ScriptedAssets
 * lets a test hold a load open and finish it by hand, while the harness advances time in fixed
 * steps. The load count in KstAddressables drives the spinner: it appears once a load has run for
 * more than five seconds and hides when no load is left. The colour test skips loading and calls
 * showSpinner directly.
 */
using System.Numerics;
using Kestrane.Game.Engine;
using Kestrane.Game.State;
using Kestrane.Game.Story;
using Kestrane.Platform.Rendering;
using Kestrane.Platform.Scenes;
using Kestrane.Platform.Ui;
using Kestrane.Tests.Support;

namespace Kestrane.Tests.Game.Engine;

public sealed class KstLoadingSpinnerTests : IDisposable
{
    private const float Dt = 0.25f;
    private readonly GameHarness _harness = new();
    private readonly ScriptedAssets _assets = new();
    private readonly FrameContext _context;

    public KstLoadingSpinnerTests() => _context = new FrameContext(_harness.Runtime);

    /// <summary>
    /// Teardown runs in the reverse order of creation, so the runtime that the context was built on
    /// goes last.
    /// </summary>
    public void Dispose()
    {
        _context.Dispose();
        _assets.Dispose();
        _harness.Dispose();
    }

    /// <summary>
    /// The Image is added before the spinner, and forceWhite is set before any frame has run.
    /// </summary>
    private static KstLoadingSpinner Spinner(bool forceWhite = false)
    {
        var go = new GameObject("spinner");
        go.AddComponent<Image>();
        var spinner = go.AddComponent<KstLoadingSpinner>();
        spinner.forceWhite = forceWhite;
        return spinner;
    }

    /// <summary>
    /// Allows up to 30 steps; a negative result from StepUntil fails the test.
    /// </summary>
    private void StepUntilReady(EngineObject o) => Assert.True(_harness.Runtime.StepUntil(o.isReady, 30, Dt) >= 0);

    private static float TurnDegrees(Transform t) => t.LocalEulerAngles.Z;

    [Fact]
    public void Build_RegistersAndHides_ShownOnlyWhileASlowLoadRuns_TurningClockwise()
    {
        var spinner = Spinner();
        Assert.Same(spinner, KstLoadingSpinner.Instance);
        Assert.False(spinner.image.Enabled);
        Assert.False(KstLoadingSpinner.isVisible);
        StepUntilReady(spinner);

        var a = new KstAddressables.Ref<bool>(false);
        var b = new KstAddressables.Ref<bool>(false);
        KstAddressables.loadAssets<Sprite>("first", a, new(false), KstAddressables.eLoadMode.single, "a");
        // Last is read straight after each load, because the next load replaces it.
        var first = _assets.Last;
        _harness.Step(10, Dt);
        KstAddressables.loadAssets<Sprite>("second", b, new(false), KstAddressables.eLoadMode.single, "b");
        var second = _assets.Last;
        // The first load has run 20 passes of a quarter second: 5 seconds, not yet more.
        _harness.Step(9, Dt);
        Assert.False(KstLoadingSpinner.isVisible);
        Assert.Equal(0f, TurnDegrees(spinner.Transform), 3);
        // This step takes the first load past five seconds. The second started ten steps later and
        // is only about halfway, so one slow load is enough to show the spinner.
        _harness.Step(1, Dt);
        Assert.True(KstLoadingSpinner.isVisible);
        Assert.True(spinner.image.Enabled);

        // 100 degrees a second, clockwise: a quarter second turns it by -25 degrees.
        var before = spinner.Transform.LocalRotation;
        _harness.Step(1, Dt);
        // Takes the rotation from before to now and reads its signed angle about z as 2 * atan2(z,
        // w). Euler angles could report the same turn as 335 degrees instead of -25.
        var turn = Quaternion.Concatenate(Quaternion.Inverse(before), spinner.Transform.LocalRotation);
        Assert.Equal(-25f * MathF.PI / 180f, 2f * MathF.Atan2(turn.Z, turn.W), 3);

        first.Succeed(Sprite.Whole(new Texture2D("a", 1, 1, new byte[4])));
        // After these steps the second load has run 23 steps, or 5.75 seconds, so it is slow in
        // its own right and keeps the spinner visible.
        _harness.Step(12, Dt);
        Assert.Equal(1, KstAddressables.LoadingInstances);
        Assert.True(KstLoadingSpinner.isVisible);
        // A failed load must lower the count just as a successful one does, or the spinner would
        // stay on screen.
        second.Fail(new Exception("gone"));
        _harness.Step(1, Dt);
        Assert.Equal(0, KstAddressables.LoadingInstances);
        Assert.False(KstLoadingSpinner.isVisible);
        Assert.False(spinner.image.Enabled);
        // Once hidden, the spinner must also stop turning, so its rotation stays the same over
        // four more steps.
        var still = spinner.Transform.LocalRotation;
        _harness.Step(4, Dt);
        Assert.Equal(still, spinner.Transform.LocalRotation);
    }

    /// <summary>
    /// Without a chapter the colour is white at 0.9 alpha; thesee turns it black and asterion keeps
    /// it white. forceWhite overrides the character and raises alpha to 1.
    /// </summary>
    [Theory]
    [InlineData(false, null, 1f, 0.9f)]
    [InlineData(false, eMainPerso.thesee, 0f, 0.9f)]
    [InlineData(false, eMainPerso.asterion, 1f, 0.9f)]
    [InlineData(true, eMainPerso.thesee, 1f, 1f)]
    public void Colour_FollowsTheChapterCharacter(bool forceWhite, eMainPerso? perso, float grey, float alpha)
    {
        if (perso is { } p) new GameObject("chapter").AddComponent<ChapterController>().thisPerso = p;
        var spinner = Spinner(forceWhite);
        spinner.showSpinner();
        Assert.Equal(new Color(grey, grey, grey, alpha), spinner.image.Color);
        Assert.True(KstLoadingSpinner.isVisible);
    }

    [Fact]
    public void WithoutASpinner_TheCountStillMoves()
    {
        // Raising and lowering the count must not need a spinner to exist.
        KstAddressables.LoadingInstances = 1;
        KstAddressables.LoadingInstances = 0;
        Assert.Null(KstLoadingSpinner.Instance);
    }
}
