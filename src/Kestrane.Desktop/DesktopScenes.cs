using System.Numerics;
using Kestrane.Platform.Rendering;
using Kestrane.Platform.Scenes;

namespace Kestrane.Desktop;

/// <summary>The scenes the desktop build ships.</summary>
internal static class DesktopScenes
{
    /// <summary>The build list. Scenes are built by code for now; <paramref name="contentDir"/> is where scene documents will come from.</summary>
    public static IReadOnlyList<(string Name, ISceneSource Source)> CreateBuildList(string? contentDir)
    {
        _ = contentDir;
        return [("demo", new CodeSceneSource("demo", BuildDemo))];
    }

    private static void BuildDemo(SceneBuilder builder)
    {
        var ground = builder.Create("Ground");
        ground.Transform.LocalPosition = new Vector3(0f, -2.6f, 0f);
        AddShape(ground, ShapeKind.Rectangle, new Vector2(10f, 0.6f), "#3B5A4A", order: 0);

        var sun = builder.Create("Sun");
        sun.Transform.LocalPosition = new Vector3(-4f, 2f, 0f);
        AddShape(sun, ShapeKind.Ellipse, new Vector2(1.4f, 1.4f), "#F2C14E", order: 1);

        var pivot = builder.Create("Pivot");
        pivot.AddComponent<DemoSpinner>();
        AddShape(pivot, ShapeKind.Rectangle, new Vector2(2f, 2f), "#E4572E", order: 2);

        var moon = builder.Create("Moon", pivot.Transform);
        moon.Transform.LocalPosition = new Vector3(2.2f, 0f, 0f);
        moon.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1f);
        AddShape(moon, ShapeKind.Ellipse, new Vector2(1.6f, 1f), "#76B041", order: 3);

        var post = builder.Create("Post");
        post.Transform.LocalPosition = new Vector3(4f, -1f, 0f);
        post.Transform.LocalEulerAngles = new Vector3(0f, 0f, 15f);
        AddShape(post, ShapeKind.Rectangle, new Vector2(0.4f, 2.4f), "#17BEBB", order: 1);
    }

    private static void AddShape(GameObject go, ShapeKind kind, Vector2 size, string hex, int order)
    {
        var shape = go.AddComponent<ShapeRenderer>();
        shape.Shape = kind;
        shape.Size = size;
        shape.Color = Color.ParseHex(hex);
        shape.Order = order;
    }
}
