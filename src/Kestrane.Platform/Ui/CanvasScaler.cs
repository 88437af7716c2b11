using Kestrane.Platform.Scenes;
using System.Numerics;
using Kestrane.Platform.App;

namespace Kestrane.Platform.Ui;

/// <summary>Sets the scale factor of the canvas on its object from the screen size.</summary>
[Kestrane.Platform.Serialization.SerializeProperties]
public class CanvasScaler : Behaviour
{
    private float _match;
    private bool _reported;

    /// <summary>How the factor is chosen.</summary>
    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.ConstantPixelSize;

    /// <summary>The factor in <see cref="CanvasScaleMode.ConstantPixelSize"/> mode.</summary>
    public float ConstantScaleFactor { get; set; } = 1f;

    /// <summary>The resolution the UI was designed for.</summary>
    public Vector2 ReferenceResolution { get; set; } = new(800f, 600f);

    /// <summary>How another aspect is matched.</summary>
    public ScreenMatchMode ScreenMatchMode { get; set; } = ScreenMatchMode.MatchWidthOrHeight;

    /// <summary>0 matches the width, 1 the height; clamped to 0..1.</summary>
    public float MatchWidthOrHeight { get => _match; set => _match = Math.Clamp(value, 0f, 1f); }

    /// <summary>Passed on to the canvas.</summary>
    public float ReferencePixelsPerUnit { get; set; } = 100f;

    /// <summary>The factor for the current screen.</summary>
    public float ComputeScaleFactor() => ScaleMode == CanvasScaleMode.ConstantPixelSize
        ? ConstantScaleFactor
        : ScaleWithScreenSize(new Vector2(Screen.Width, Screen.Height));

    /// <summary>The factor for a surface of <paramref name="pixels"/> against <see cref="ReferenceResolution"/>.</summary>
    /// <exception cref="InvalidOperationException">When the reference resolution has a side that is not positive.</exception>
    public virtual float ScaleWithScreenSize(Vector2 pixels)
    {
        var reference = ReferenceResolution;
        if (!(reference.X > 0f) || !(reference.Y > 0f))
            throw new InvalidOperationException($"Canvas scaler on '{Name}': the reference resolution {reference} must have positive sides.");
        var w = pixels.X / reference.X;
        var h = pixels.Y / reference.Y;
        return ScreenMatchMode switch
        {
            ScreenMatchMode.Expand => MathF.Min(w, h),
            ScreenMatchMode.Shrink => MathF.Max(w, h),
            _ => MathF.Pow(2f, float.Lerp(MathF.Log2(w), MathF.Log2(h), _match)),
        };
    }

    // Called whenever the canvas lays out its root; a bad setting is logged once and the canvas keeps its last factor.
    internal void Apply(Canvas canvas, Vector2 pixels)
    {
        canvas.ReferencePixelsPerUnit = ReferencePixelsPerUnit;
        string? fault;
        try
        {
            var factor = ScaleMode == CanvasScaleMode.ConstantPixelSize ? ConstantScaleFactor : ScaleWithScreenSize(pixels);
            if (factor > 0f && !float.IsInfinity(factor))
            {
                canvas.ScaleFactor = factor;
                _reported = false;
                return;
            }
            fault = $"Canvas scaler on '{Name}' computed the unusable scale factor {factor}; check its constant factor.";
        }
        catch (InvalidOperationException ex)
        {
            fault = ex.Message;
        }
        if (_reported) return;
        _reported = true;
        Logging.Log.Error($"{fault} The canvas keeps the scale factor {canvas.ScaleFactor}.", this);
    }
}
