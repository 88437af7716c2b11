/*
 * Checks the geometry a LineRenderer produces, by drawing it into a backend that records vertices.
 * The test first checks the world positions and bounds of a line in local space, then draws it
 * with a tiled texture and reads the U coordinates back from the recorded quads.
 */
using System.Numerics;
using Kestrane.Platform;
using Kestrane.Platform.Rendering;
using Kestrane.Platform.Scenes;

namespace Kestrane.Tests.Platform.Rendering;

public class LineRendererTests
{
    /// <summary>
    /// Keeps quads and triangles in one flat list in the order they are drawn. The other drawing
    /// calls do nothing, and those that must return a picture throw.
    /// </summary>
    private sealed class Capture : IRenderBackend
    {
        public readonly List<RenderVertex> Vertices = [];

        public void BeginFrame(int screenWidth, int screenHeight) { }
        public void EndFrame() { }
        public void BeginCamera(in CameraPass pass) { }
        public void EndCamera() { }
        /// <summary>
        /// A quad adds exactly four vertices, top left first, so every fourth entry starts a new
        /// quad; the U check below relies on that.
        /// </summary>
        public void DrawQuad(in RenderVertex topLeft, in RenderVertex topRight, in RenderVertex bottomRight, in RenderVertex bottomLeft, Texture? texture, Material? material)
            => Vertices.AddRange([topLeft, topRight, bottomRight, bottomLeft]);
        public void DrawTriangles(ReadOnlySpan<RenderVertex> vertices, Texture? texture, Material? material) => Vertices.AddRange(vertices);
        public void DrawText(Font font, string text, float size, Vector2 position, Color color) { }
        public void BeginClip(RectangleF rect) { }
        public void EndClip() { }
        public Vector2 MeasureText(Font font, string text, float size) => Vector2.Zero;
        public Texture2D CaptureScreen() => throw new NotSupportedException();
        public Texture2D ReadPixels(RenderTexture texture) => throw new NotSupportedException();
        public void ReleaseTexture(Texture texture) { }
    }

    [Fact]
    public void ALocalLine_FollowsItsObject_AndATiledTextureIsCutIntoWholeRepeatsShiftedByTheMaterialOffset()
    {
        using var rt = Runtime.Start(new RuntimeOptions());
        var camera = new GameObject("cam").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0f, 0f, -10f);
        var line = new GameObject("line").AddComponent<LineRenderer>();
        // Points now count from the object at (2, 1, 0), so the last one, (1.5, 1, 0), lies at
        // (3.5, 2, 0) in the world. X spans 2 to 3.5 and Y spans 1 to 2, which puts the centre at
        // (2.75, 1.5).
        line.UseWorldSpace = false;
        line.Transform.Position = new Vector3(2f, 1f, 0f);
        line.SetPositions([Vector3.Zero, new Vector3(1.5f, 0f, 0f), new Vector3(1.5f, 1f, 0f)]);
        Assert.Equal(new Vector3(3.5f, 2f, 0f), line.GetWorldPosition(2));
        Assert.Equal(new Vector3(2.75f, 1.5f, 0f), line.Bounds.Center);

        line.TextureMode = LineTextureMode.Tile;
        line.SharedMaterial = new Material(Shader.SpriteDefault);
        line.SharedMaterial.SetTextureOffset(Material.MainTextureProperty, new Vector2(-0.25f, 0f));
        var capture = new Capture();
        var context = new RenderContext(capture) { Camera = camera };
        line.Draw(context);

        // 2.5 units from u −0.25: pieces [−0.25, 0], [0, 1], [1, 1.25] on the first segment, [1.25, 2], [2, 2.25] on the second.
        Assert.Equal(5 * 4, capture.Vertices.Count);
        Assert.All(capture.Vertices, v => Assert.InRange(v.Uv.X, 0f, 1f));
        // The pieces start at −0.25, 0, 1, 1.25 and 2; less their whole repeats, these become
        // 0.75, 0, 0, 0.25 and 0.
        var us = capture.Vertices.Where((_, i) => i % 4 == 0).Select(v => v.Uv.X).ToArray();
        Assert.Equal([0.75f, 0f, 0f, 0.25f, 0f], us, new FloatNear());
    }

    private sealed class FloatNear : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => MathF.Abs(a - b) < 1e-4f;
        /// <summary>
        /// Numbers that count as equal must share a hash code, and nearly equal floats would not,
        /// so one constant serves for all.
        /// </summary>
        public int GetHashCode(float f) => 0;
    }
}

