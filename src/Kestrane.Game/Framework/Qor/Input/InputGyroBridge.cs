using System.Numerics;
using System.Text;
using Kestrane.Game.DebugTools;
using Kestrane.Game.Engine;
using Kestrane.Platform.Rendering;
using Kestrane.Platform.Scenes;
using Kestrane.Platform.Services;
using Kestrane.Platform.Ui;

namespace qor.input;

/// <summary>The device gyroscope, when there is one, and a developer text of its readings.</summary>
public class InputGyroBridge : Behaviour
{
    /// <summary>Whether the device has a gyroscope; none on the desktop.</summary>
    public bool gyro;

    private DebugGuiText? _text;

    protected override void Awake()
    {
        if (!SystemInfo.SupportsGyroscope)
        {
            Debug.LogWarning("don't support gyro !");
            return;
        }
        gyro = true;
    }

    /// <summary>The sideways slant: the gravity's x on a phone, its negation elsewhere; 0 without a gyroscope to read.</summary>
    public float getLateralSlantValue()
    {
        if (!gyro) return 0f;
        var x = gravity().X;
        return Kestrane.Platform.App.Application.IsMobilePlatform ? x : -x;
    }

    // The platform reports no gyroscope readings on the desktop.
    private static Vector3 gravity() => Vector3.Zero;

    public string getText()
    {
        var sb = new StringBuilder("[Input Gyro]");
        sb.Append("\n L supported ? ").Append(SystemInfo.SupportsGyroscope ? "True" : "False");
        if (gyro)
        {
            sb.Append("\n L enabled ? ").Append("True");
            sb.Append("\n L gravity ").Append(InputTouchFinger.fmt(gravity()));
            sb.Append("\n L userAccel ").Append(InputTouchFinger.fmt(Vector3.Zero));
            sb.Append("\n L attitude ").Append(InputTouchFinger.fmt(Vector3.Zero));
            sb.Append("\n L rotation ").Append(InputTouchFinger.fmt(Vector3.Zero));
            sb.Append("\n L rotation (unbiased) ").Append(InputTouchFinger.fmt(Vector3.Zero));
        }
        sb.Append("\n[Acceleration]").Append("\n L ").Append(InputTouchFinger.fmt(Vector3.Zero));
        return sb.ToString();
    }

    protected override void LateUpdate()
    {
        _text ??= new DebugGuiText(this);
        _text.draw(new RectangleF(10f, 50f, 500f, 500f), getText(), 40f, Color.White, TextAnchor.UpperLeft);
    }
}
