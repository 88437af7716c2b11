/*
 * Drives the static KstInput queries with simulated pointer input. Each test feeds a press or
 * release through InputFeeder, steps the game so that the frame picks it up, and then reads
 * KstInput. Screen size and pointer state are static, so the constructor sets the first and
 * Dispose resets the second between tests.
 */
using System.Numerics;
using Kestrane.Game.Engine;
using Kestrane.Platform.App;
using Kestrane.Platform.Input;
using Kestrane.Platform.Rendering;
using Kestrane.Platform.Scenes;
using Kestrane.Platform.Ui;
using Kestrane.Tests.Platform.Ui;
using Kestrane.Tests.Support;

namespace Kestrane.Tests.Game.Engine;

public sealed class KstInputTests : IDisposable
{
    private readonly GameHarness _game = new();
    private readonly InputFeeder _input;

    public KstInputTests()
    {
        // The camera test relies on this size: its screen centre is (640, 360).
        Screen.SetSize(1280, 720);
        _input = new InputFeeder(_game.Runtime);
    }

    public void Dispose()
    {
        _input.Dispose();
        PointerInput.Reset();
        _game.Dispose();
    }

    [Fact]
    public void MouseButton_IsThePrimaryPointerAndFingerZero()
    {
        _game.Step();
        Assert.Equal(0, KstInput.countFingers());
        Assert.False(KstInput.hasPressed());

        _input.Press(new Vector2(100, 200));
        _game.Step();
        Assert.True(KstInput.hasPressed());
        Assert.True(KstInput.isPressing());
        Assert.Equal(1, KstInput.countFingers());
        Assert.Equal(new Vector2(100, 200), KstInput.getTouchPosition());

        // A step with no new input separates the edge from the state: hasPressed holds for one
        // frame only, while isPressing lasts until the release.
        _game.Step();
        Assert.False(KstInput.hasPressed());
        Assert.True(KstInput.isPressing());

        _input.Release();
        _game.Step();
        Assert.True(KstInput.hasReleased());
        Assert.False(KstInput.isPressing());
        Assert.False(KstInput.isOverUI());
    }

    /// <summary>
    /// With the panel given a size of 200 by 100, (50, 50) falls on it and (600, 400) misses it.
    /// </summary>
    [Theory]
    [InlineData(50f, 50f, true)]
    [InlineData(600f, 400f, false)]
    public void IsOverUI_HoldsWhileThePressedFingerIsOverAnInterfaceGraphic(float x, float y, bool over)
    {
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        new GameObject("EventSystem").AddComponent<EventSystem>();
        UiFixture.ImageBox("Panel", canvas.Transform, Vector2.Zero, new Vector2(200f, 100f));
        _game.Step();

        _input.Press(new Vector2(x, y));
        _game.Step();

        Assert.True(KstInput.hasPressed());
        Assert.Equal(over, KstInput.isOverUI());
    }

    [Fact]
    public void WorldPosition_IsOnThePlaneZeroOfTheMainCamera()
    {
        var cameraObject = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        cameraObject.Transform.Position = new Vector3(2f, 1f, -10f);
        // Half the screen height is five units: 72 pixels a unit.
        cameraObject.AddComponent<Camera>().OrthographicSize = 5f;
        // The press is 72 pixels right of and above the centre, which is one unit each way. From
        // the camera's (2, 1) that gives (3, 2), and z must be 0 although the camera stands at
        // -10.
        _input.Press(new Vector2(640 + 72, 360 + 72));
        _game.Step();

        var world = KstInput.getMainFingerWorldPosition();
        Assert.Equal(3f, world.X, 3);
        Assert.Equal(2f, world.Y, 3);
        Assert.Equal(0f, world.Z, 3);
    }
}
