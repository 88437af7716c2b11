using System.Numerics;
using Kestrane.Platform.Rendering;
using Kestrane.Platform.Scenes;
using Kestrane.Platform.Ui;
using static KstPassagePoint;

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

    private static MapPassagePoint Point(ePassagePointType type, int index)
        => ChapterController.currentChapter?.getPassagePoint(type, index)
           ?? throw new PlaythroughFailure($"{ChapterController.currentChapter?.Uid} has no {type}{index}");
}
