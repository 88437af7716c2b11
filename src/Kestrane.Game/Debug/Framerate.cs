using System.Globalization;
using System.Numerics;
using Kestrane.Platform.App;
using Kestrane.Platform.Frames;
using Kestrane.Platform.Input;
using Kestrane.Platform.Rendering;
using Kestrane.Platform.Scenes;
using Kestrane.Platform.Ui;

namespace Kestrane.Game.DebugTools;

/// <summary>
/// Top-right readout of the measured frame rate against the target. Off after its start until re-enabled.
/// A release in the strip 200 to 100 px left of the right edge (top 100 px) toggles the target between 60 and the
/// platform default; a release in the top-right 100 px square cycles vertical sync 0, 1, 2.
/// </summary>
public class Framerate : Behaviour
{
    public bool simulateLag;
    public float prevTime;
    public float delta;
    public float guiDelta;
    public int updateDisplayFrameCount;
    public int? styleFontSize;

    private DebugGuiText? _gui;

    /// <summary>The text drawn in the last GUI pass.</summary>
    public string text { get; private set; } = "";

    protected override void Start()
    {
        prevTime = FrameTime.Time;
        if (simulateLag)
        {
            Application.TargetFrameRate = 1;
            Application.VSyncCount = 0;
        }
        Enabled = false;
    }

    protected override void Update()
    {
        if (PointerInput.GetMouseButtonUp(0))
        {
            if (touchCorner(200, 100)) Application.TargetFrameRate = Application.TargetFrameRate < 0 ? 60 : -1;
            else if (touchCorner(100, 100)) Application.VSyncCount = Application.VSyncCount + 1 > 2 ? 0 : Application.VSyncCount + 1;
        }
        var now = FrameTime.Time;
        delta = now - prevTime;
        prevTime = now;
        if (updateDisplayFrameCount < 0)
        {
            guiDelta = 1f / delta;
            updateDisplayFrameCount = 5;
        }
        else
        {
            updateDisplayFrameCount--;
        }
    }

    protected override void LateUpdate()
    {
        styleFontSize ??= Screen.Width / 20;
        var target = Application.TargetFrameRate;
        var colour = guiDelta > 0.95f * target ? "green" : guiDelta > 0.5f * target ? "orange" : "red";
        text = "<color=" + colour + "><b>" + MathF.Ceiling(guiDelta).ToString(CultureInfo.InvariantCulture) + "</b></color> / " + target
            + " / vs" + Application.VSyncCount + "\n" + delta.ToString(CultureInfo.InvariantCulture);
        (_gui ??= new DebugGuiText(this)).draw(new RectangleF(Screen.Width - 400, 0, 400, 400), text, styleFontSize.Value, Color.White, TextAnchor.UpperRight);
    }

    protected override void OnDisable() => _gui?.hide();

    /// <summary>The pointer lies strictly between W − x and W − x + size horizontally, and above H − size.</summary>
    public bool touchCorner(float x, float size)
    {
        var p = getTouchScreenPosition();
        return p.X > Screen.Width - x && p.X < Screen.Width - x + size && p.Y > Screen.Height - size;
    }

    public Vector2 getTouchScreenPosition() => PointerInput.TouchCount > 0 ? PointerInput.GetTouch(0).Position : PointerInput.MousePosition;
}
