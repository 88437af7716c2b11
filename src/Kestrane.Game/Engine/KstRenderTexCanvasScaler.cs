using System.Numerics;
using Kestrane.Platform.App;
using Kestrane.Platform.Ui;

namespace Kestrane.Game.Engine;

/// <summary>
/// A canvas scaler whose scale-with-screen-size step measures the device screen rather than the canvas, so a canvas
/// drawn into a render texture of another size scales as if it were drawn on the screen. The modes' maths (base-2
/// logarithms for match width or height, min for expand, max for shrink) are the toolkit scaler's.
/// </summary>
public class KstRenderTexCanvasScaler : CanvasScaler
{
    public override float ScaleWithScreenSize(Vector2 pixels) => base.ScaleWithScreenSize(new Vector2(Screen.Width, Screen.Height));
}
