/*
 * Plays the game to the stairs animation of chapter 1, then renders a single frame into a
 * recording backend instead of a window. The textures used by the animation's images are collected
 * first, and the recorded quads are then searched for them. The test passes when at least one such
 * quad went to the screen, not to a render texture, and is more than half opaque.
 */
using System.Numerics;
using Kestrane.Game.Map.Points;
using Kestrane.Game.Story;
using Kestrane.Platform.Rendering;
using Kestrane.Platform.Ui;
using Color = Kestrane.Platform.Rendering.Color;

namespace Kestrane.Tests.Playthrough;

/// <summary>What the screen gets of an animation medium: the frame drawn as the window draws it, mid-play.</summary>
public sealed class AnimationMediumOnScreenTests
{
    /// <summary>
    /// Keeps texture, alpha and destination of each quad or triangle batch. Text and clipping are
    /// ignored, so a quad counts even where a clip would hide it.
    /// </summary>
    private sealed class Capture : IRenderBackend
    {
        public readonly List<(Texture? Texture, float Alpha, bool ToScreen)> Quads = [];
        /// <summary>
        /// True while drawing goes to the screen: a camera pass with a target texture turns it off,
        /// and the end of that pass turns it on again, so quads drawn outside any camera count as
        /// on screen.
        /// </summary>
        private bool _toScreen;

        public void BeginFrame(int screenWidth, int screenHeight) => _toScreen = true;
        public void EndFrame() { }
        public void BeginCamera(in CameraPass pass) => _toScreen = pass.Target is null;
        public void EndCamera() => _toScreen = true;

        public void DrawQuad(in RenderVertex topLeft, in RenderVertex topRight, in RenderVertex bottomRight, in RenderVertex bottomLeft, Texture? texture, Material? material)
            => Quads.Add((texture, topLeft.Color.A, _toScreen));

        public void DrawTriangles(ReadOnlySpan<RenderVertex> vertices, Texture? texture, Material? material)
        {
            // The first vertex stands for the whole batch; the length check keeps an empty span
            // from being indexed.
            if (vertices.Length > 0) Quads.Add((texture, vertices[0].Color.A, _toScreen));
        }

        public void DrawText(Font font, string text, float size, Vector2 position, Color color) { }
        public void BeginClip(RectangleF rect) { }
        public void EndClip() { }
        /// <summary>
        /// A fixed estimate that needs no font: four characters at size 10 measure 20 by 10.
        /// </summary>
        public Vector2 MeasureText(Font font, string text, float size) => new(text.Length * size * 0.5f, size);
        public Texture2D CaptureScreen() => throw new NotSupportedException();
        public Texture2D ReadPixels(RenderTexture texture) => throw new NotSupportedException();
        public void ReleaseTexture(Texture texture) { }
    }

    [Fact]
    public void TheStairsOfChapter1_MidPlay_AreDrawnOnTheScreenThroughTheAnimationLayer()
    {
        using var game = new PlaythroughGame(ChoiceStrategy.First);
        game.SaveChapter1ThenQuit();
        game.Launch();
        game.PressTitle(resume: true);
        game.PlayUntilMap("ch1_the");
        var cc = ChapterController.currentChapter!;
        game.VisitOnce(cc.getPassagePoint(KstPassagePoint.ePassagePointType.ppf, 1)!);
        game.VisitOnce(cc.getPassagePoint(KstPassagePoint.ePassagePointType.ppf, 2)!);
        game.VisitOnce(cc.prs.First(p => p.Name == "pr3"));
        var media = GameView.DialogView!.DialogMediaContainer!;
        // The visit stops in mid-play, once the container is practically opaque and the clip is
        // running; waiting for the dialog to finish would miss the animation.
        game.Visit(cc.getPassagePoint(KstPassagePoint.ePassagePointType.ppo, 1)!,
            () => media is { CurrentAssetName: "ch1_the_anim_stairs", canvasGroup.Alpha: >= 0.99f } && media.dialogAnimPlayer!.isPlaying("stairs_down"));
        game.Step(10);

        // Inactive images are included, since the animation may switch them on and off. Images
        // without a sprite texture drop out.
        var pictures = media.dialogAnimPlayer!.AnimMasterPrefab!.GetComponentsInChildren<Image>(true)
            .Select(i => (i.Sprite as Sprite)?.Texture).OfType<Texture>().ToHashSet();
        // An empty set would make the later search fail for the wrong reason, so it is ruled out
        // first.
        Assert.NotEmpty(pictures);
        var capture = new Capture();
        var world = new WorldRenderer(capture);
        new UiRenderer(capture).Attach(world);
        world.Render();

        var drawn = capture.Quads.Where(q => q.ToScreen && q.Texture is not null && pictures.Contains(q.Texture)).ToList();
        Assert.True(drawn.Count > 0, $"no picture of the stairs reached the screen; quads: {capture.Quads.Count}");
        Assert.Contains(drawn, q => q.Alpha > 0.5f);
    }
}
