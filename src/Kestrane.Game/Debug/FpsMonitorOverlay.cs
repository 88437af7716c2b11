using System.Globalization;
using Kestrane.Platform.App;
using Kestrane.Platform.Frames;
using Kestrane.Platform.Rendering;
using Kestrane.Platform.Scenes;
using Kestrane.Platform.Ui;

namespace Kestrane.Game.DebugTools;

/// <summary>Frame-rate and memory monitor for developers, hidden until toggled.</summary>
public class FpsMonitorOverlay : Behaviour
{
    /// <summary>The monitor's box, right-aligned in the top-right corner (where its taps toggle it), away from the FPS
    /// warning and the overlay's header in the top-left one.</summary>
    public const float Width = 300f, Height = 120f, Margin = 10f;

    public bool isShown;

    private DebugGuiText? _gui;

    /// <summary>The text drawn in the last frame while shown.</summary>
    public string text { get; private set; } = "";

    public void toggleActive()
    {
        isShown = !isShown;
        if (!isShown) _gui?.hide();
        Kestrane.Platform.Logging.Log.Info("Frame-rate monitor " + (isShown ? "shown" : "hidden"));
    }

    protected override void LateUpdate()
    {
        if (!isShown) return;
        var dt = FrameTime.UnscaledDeltaTime;
        var fps = dt > 0f ? 1f / dt : 0f;
        var memory = GC.GetTotalMemory(false) / (1024f * 1024f);
        text = "FPS " + fps.ToString("F1", CultureInfo.InvariantCulture) + "\nMEM " + memory.ToString("F1", CultureInfo.InvariantCulture) + " MB";
        (_gui ??= new DebugGuiText(this)).draw(new RectangleF(Screen.Width - Width - Margin, Margin, Width, Height), text, 20f, Color.White, TextAnchor.UpperRight);
    }
}
