using System.Numerics;
using Kestrane.Platform.App;
using Kestrane.Platform.Ui;

/// <summary>
/// A canvas scaler whose scale-with-screen-size step measures the device screen rather than the canvas, so a canvas
/// drawn into a render texture of another size scales as if it were drawn on the screen.
/// </summary>
public class KstRenderTexCanvasScaler : CanvasScaler
{
    public const float kLogBase = 2f;

    public override float ScaleWithScreenSize(Vector2 pixels) => scaleFor(new Vector2(Screen.Width, Screen.Height));

    public float scaleFor(Vector2 screenSize)
    {
        var reference = ReferenceResolution;
        if (!(reference.X > 0f) || !(reference.Y > 0f))
            throw new InvalidOperationException($"Canvas scaler on '{Name}': the reference resolution {reference} must have positive sides.");
        var w = screenSize.X / reference.X;
        var h = screenSize.Y / reference.Y;
        return ScreenMatchMode switch
        {
            ScreenMatchMode.Expand => MathF.Min(w, h),
            ScreenMatchMode.Shrink => MathF.Max(w, h),
            _ => MathF.Pow(kLogBase, float.Lerp(MathF.Log(w, kLogBase), MathF.Log(h, kLogBase), Math.Clamp(MatchWidthOrHeight, 0f, 1f))),
        };
    }
}
