/*
 * While isShown is true, LateUpdate rebuilds a two-line text of frame rate and managed memory and
 * draws it through a DebugGuiText, created on the first shown frame and then reused.
 */
using System.Globalization;
using Kestrane.Platform.Frames;
using Kestrane.Platform.Rendering;
using Kestrane.Platform.Scenes;
using Kestrane.Platform.Ui;

/// <summary>Frame-rate and memory monitor for developers, hidden until toggled.</summary>
public class FpsMonitorOverlay : Behaviour
{
    public bool isShown;

    private DebugGuiText? _gui;

    /// <summary>The text drawn in the last frame while shown.</summary>
    public string text { get; private set; } = "";

    public void toggleActive()
    {
        isShown = !isShown;
        if (!isShown) _gui?.hide();
    }

    protected override void LateUpdate()
    {
        if (!isShown) return;
        // Unscaled time keeps the rate independent of the game's time scale.
        var dt = FrameTime.UnscaledDeltaTime;
        // A zero delta yields 0 instead of infinity; 0.02 s yields 50.0.
        var fps = dt > 0f ? 1f / dt : 0f;
        var memory = GC.GetTotalMemory(false) / (1024f * 1024f);
        text = "FPS " + fps.ToString("F1", CultureInfo.InvariantCulture) + "\nMEM " + memory.ToString("F1", CultureInfo.InvariantCulture) + " MB";
        (_gui ??= new DebugGuiText(this)).draw(new RectangleF(0, 0, 300, 120), text, 20f, Color.White, TextAnchor.UpperLeft);
    }
}
