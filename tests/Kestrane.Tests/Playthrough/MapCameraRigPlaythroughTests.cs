using System.Numerics;
using Kestrane.Game.Map;
using Kestrane.Game.Map.Background;
using Kestrane.Game.Map.Points;
using Kestrane.Game.Story;
using Kestrane.Platform.Rendering;
using Kestrane.Platform.Scenes;
using Kestrane.Platform.Ui;
using static Kestrane.Game.Map.Points.KstPassagePoint;

namespace Kestrane.Tests.Playthrough;

/// <summary>The shipped chapter-1 map: its small cameras set up around the main camera, and the avatar's blue dot sorted
/// against the tower it walks to.</summary>
public sealed class MapCameraRigPlaythroughTests
{
    [Fact]
    public void OnTheChapter1Map_TheSmallCamerasAreInPlace_AndTheBlueDotSortsAgainstTheTower()
    {
        using var game = new PlaythroughGame(ChoiceStrategy.First);
        game.SaveChapter1ThenQuit();
        game.Launch();
        game.PressTitle(resume: true);
        game.PlayUntilMap("ch1_the");

        var main = MapCameras.getMainCamera() ?? throw new PlaythroughFailure("no main camera on the map");
        Assert.Equal("Chapter Camera", main.GameObject.Name);
        Assert.Null(GameObject.Find("Authoring Camera"));

        var child = GameObject.FindObjectOfType<KstChildCamera>() ?? throw new PlaythroughFailure("no child camera");
        Assert.Same(main.Transform, child.Transform.Parent);
        var dialogCanvas = GameObject.FindWithTag("DialogView")!.GetComponentInParent<Canvas>()!;
        var height = dialogCanvas.GetComponent<RectTransform>()!.SizeDelta.Y;
        Assert.True(height > 0f);
        var camera = child.GetComponent<Camera>()!;
        game.PlayUntil(() => MathF.Abs(camera.OrthographicSize - 3330f / height * main.OrthographicSize) < 1e-3f,
            "the child camera sized to the dialog canvas", 1f);

        var holder = GameObject.FindObjectOfType<KstCameraScreenSpaceHolder>() ?? throw new PlaythroughFailure("no screen-space holder");
        Assert.Same(main, holder.canvas!.WorldCamera);
        ChapterCanvasIsDrawnThroughTheMainCamera(holder.canvas, main);

        var dot = GameObject.FindObjectOfType<BlueDotController>() ?? throw new PlaythroughFailure("no blue dot");
        Assert.Equal("Avatar", dot.sortingGroup!.SortingLayerName);
        Assert.Equal(0, dot.sortingGroup.SortingOrder);
        // ppf 1 stands below the tower: from there the avatar walks up into the tower's footprint, where the dot goes
        // just in front of or behind the tower's sprite.
        game.VisitOnce(Point(ePassagePointType.ppf, 1));
        game.WalkTo(new Vector3(8f, 0f, 16.6f), "the tower's footprint", () => dot.sortingGroup.SortingLayerName != "Avatar");
        Assert.Contains(dot.sortingGroup.SortingLayerName, new[] { "MapElemBG", "MapElemFG" });
        Assert.Equal(100, Math.Abs(dot.sortingGroup.SortingOrder));
    }

    // The title plate keeps its place on screen (top-left, 12 × 16 in from the corner at the reference size), drawn in
    // the main camera's pass, after the map and before the dialog camera draws its media.
    private static void ChapterCanvasIsDrawnThroughTheMainCamera(Canvas canvas, Camera main)
    {
        Assert.Equal(CanvasRenderMode.ScreenSpaceCamera, canvas.RenderMode);
        Assert.Same(main, canvas.DrawingCamera);
        var backend = new HeadlessRenderBackend();
        var world = new WorldRenderer(backend);
        new UiRenderer(backend).Attach(world);
        world.Render();

        var calls = backend.Calls.ToList();
        var plate = calls.FindIndex(c => c.Source is Image { Name: "Chapter Title Plate" });
        var pass = calls.FindIndex(c => c.Kind == DrawCallKind.Camera && c.Source == main);
        var next = calls.FindIndex(pass + 1, c => c.Kind == DrawCallKind.Camera);
        Assert.True(pass >= 0 && plate > pass && (next < 0 || plate < next), $"camera pass at {pass}, plate {plate}, next pass {next}");
        var s = canvas.ScaleFactor;
        var box = calls[plate].ScreenBox;
        Assert.Equal(new Vector4(12f * s, 16f * s, 444f * s, 58f * s), new Vector4(box.X, box.Y, box.Width, box.Height));
        Assert.Equal(main.PixelRect, new RectangleF(0f, 0f, Kestrane.Platform.App.Screen.Width, Kestrane.Platform.App.Screen.Height));
    }

    private static MapPassagePoint Point(ePassagePointType type, int index)
        => ChapterController.currentChapter?.getPassagePoint(type, index)
           ?? throw new PlaythroughFailure($"{ChapterController.currentChapter?.Uid} has no {type}{index}");
}
