using System.Numerics;
using Kestrane.Game.Engine;
using Kestrane.Platform.Rendering;
using Kestrane.Platform.Scenes;

namespace qor.world;

/// <summary>
/// The play rectangle of an arena mini-game, y upward: <see cref="width"/> × <see cref="height"/> around the origin,
/// or the main camera's view when <see cref="matchScreen"/> is set (orthographic cameras only).
/// <see cref="offsetSpace"/> is that rectangle shifted by <see cref="offset"/> and trimmed by the borders. Recomputed
/// every frame and on every <see cref="get"/>.
/// </summary>
public class GameSpace : Behaviour
{
    public float width = 3f;
    public float height = 3f;
    public bool matchScreen;
    public Vector2 offset;
    public float topBorder;
    public float bottomBorder;
    public RectangleF screenSpace;
    public RectangleF offsetSpace;
    public Vector2 screenBotLeft;
    public Vector2 screenTopRight;
    public Transform[]? borders;

    public static GameSpace? gameSpace;

    protected override void Awake()
    {
        gameSpace = this;
        updateSize();
    }

    protected override void Update() => updateSize();

    /// <summary>The first active game space of the loaded scenes, resized; none when there is none.</summary>
    public static GameSpace? get()
    {
        var found = GameObject.FindObjectOfType<GameSpace>();
        found?.updateSize();
        return found;
    }

    public void updateSize()
    {
        var cam = Camera.Main;
        if (cam is null)
        {
            Debug.LogWarning("no main camera", this);
            return;
        }
        if (!matchScreen)
        {
            screenBotLeft = new Vector2(-width / 2f, -height / 2f);
            screenTopRight = new Vector2(width / 2f, height / 2f);
        }
        else if (cam.Orthographic)
        {
            var a = cam.ScreenToWorldPoint(Vector3.Zero);
            var b = cam.ScreenToWorldPoint(new Vector3(cam.PixelRect.Width, cam.PixelRect.Height, 0f));
            screenBotLeft = new Vector2(a.X, a.Y);
            screenTopRight = new Vector2(b.X, b.Y);
        }
        screenSpace = new RectangleF(screenBotLeft.X, screenBotLeft.Y, screenTopRight.X - screenBotLeft.X, screenTopRight.Y - screenBotLeft.Y);
        offsetSpace = new RectangleF(screenSpace.X + offset.X, screenSpace.Y + offset.Y + bottomBorder,
            screenSpace.Width, screenSpace.Height - bottomBorder - topBorder);
    }

    public float getWidth() => screenTopRight.X - screenBotLeft.X;

    public float getHeight() => screenTopRight.Y - screenBotLeft.Y;

    public Vector2 getRandomPosition(float borderGap)
    {
        var x = range(screenBotLeft.X + borderGap, screenTopRight.X - borderGap);
        var y = range(screenBotLeft.Y + borderGap, screenTopRight.Y - borderGap);
        return new Vector2(x, y);
    }

    /// <summary>A point <paramref name="distance"/> outside one of the four edges.</summary>
    public Vector2 getRandomPositionBorder(float distance)
    {
        if (Random.Shared.NextSingle() > 0.5f)
        {
            var y = range(screenBotLeft.Y, screenTopRight.Y);
            var x = Random.Shared.NextSingle() > 0.5f ? screenBotLeft.X - distance : screenTopRight.X + distance;
            return new Vector2(x, y);
        }
        var px = range(screenBotLeft.X, screenTopRight.X);
        var py = Random.Shared.NextSingle() > 0.5f ? screenTopRight.Y + distance : screenBotLeft.Y - distance;
        return new Vector2(px, py);
    }

    private static float range(float min, float max) => min + Random.Shared.NextSingle() * (max - min);

    /// <summary>Where the line through <paramref name="ps1"/> and <paramref name="pe1"/> crosses the line through
    /// <paramref name="ps2"/> and <paramref name="pe2"/>.</summary>
    /// <exception cref="InvalidOperationException">"Lines are parallel".</exception>
    public static Vector2 LineIntersectionPoint(Vector2 ps1, Vector2 pe1, Vector2 ps2, Vector2 pe2)
    {
        var a1 = pe1.Y - ps1.Y;
        var b1 = ps1.X - pe1.X;
        var c1 = a1 * ps1.X + b1 * ps1.Y;
        var a2 = pe2.Y - ps2.Y;
        var b2 = ps2.X - pe2.X;
        var c2 = a2 * ps2.X + b2 * ps2.Y;
        var delta = a1 * b2 - a2 * b1;
        if (delta == 0f) throw new InvalidOperationException("Lines are parallel");
        return new Vector2((b2 * c1 - b1 * c2) / delta, (a1 * c2 - a2 * c1) / delta);
    }
}
