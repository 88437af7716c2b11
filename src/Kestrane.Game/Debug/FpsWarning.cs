/*
 * Shows the current frame rate and its average in the top-left corner. Awake sizes a ring buffer
 * and picks the text's colour and size, each Update stores one sample and rebuilds the text, and
 * LateUpdate draws it through a helper created on first use. Disabling the component hides the
 * drawn text.
 */
using System.Globalization;
using Kestrane.Platform.App;
using Kestrane.Platform.Frames;
using Kestrane.Platform.Rendering;
using Kestrane.Platform.Scenes;
using Kestrane.Platform.Ui;

namespace Kestrane.Game.DebugTools;

/// <summary>Top-left readout of the current frame rate and its moving average over <see cref="frameAvgCount"/> frames.</summary>
public class FpsWarning : Behaviour
{
    public int fps;
    public int frameAvgCount = 30;
    public int warningLimit = 60;
    public int avg_idx;
    public int[] avg = [];
    public float average;
    public Color valid = new(0f, 1f, 0f);
    public Color invalid = new(1f, 0f, 0f);
    public string ct = "";
    public Color styleColor;
    public float styleFontSize = 14f;

    private DebugGuiText? _gui;

    protected override void Awake()
    {
        // A negative count gives an empty array, which makes Update use the current rate as the
        // average.
        avg = new int[Math.Max(0, frameAvgCount)];
        // The colour is chosen once, from the average at wake time.
        styleColor = average > warningLimit ? valid : invalid;
        if (Screen.Width >= 1920) styleFontSize = 30f;
    }

    protected override void Update()
    {
        var dt = FrameTime.DeltaTime;
        fps = dt > 0f ? (int)MathF.Floor(1f / dt) : 0;
        if (avg.Length > 0)
        {
            avg[avg_idx] = fps;
            // Wraps round to overwrite the oldest sample. Unfilled slots count as 0, so at a
            // steady 60 the first of 30 frames averages 2.
            avg_idx = (avg_idx + 1) % avg.Length;
            long sum = 0;
            foreach (var v in avg) sum += v;
            average = (float)sum / avg.Length;
        }
        else
        {
            average = fps;
        }
        ct = "FPS " + fps + " (" + average.ToString(CultureInfo.InvariantCulture) + ")";
    }

    protected override void LateUpdate()
        => (_gui ??= new DebugGuiText(this)).draw(new RectangleF(0, 0, 300, 300), ct, styleFontSize, styleColor, TextAnchor.UpperLeft);

    protected override void OnDisable() => _gui?.hide();
}
