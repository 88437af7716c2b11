using Kestrane.Game.State;
using Kestrane.Platform;
using Kestrane.Platform.App;

namespace Kestrane.Game.Engine;

/// <summary>Decides once whether the device is a phone or a tablet from the screen's diagonal in inches and its aspect.</summary>
public static class DeviceTypeChecker
{
    // A tablet has a diagonal over 6.5 inches and is less elongated than 2:1.
    private const float TabletMinDiagonalInches = 6.5f;
    private const float TabletMaxAspect = 2f;

    public static bool isTablet;
    private static bool _isCalcDone;

    [RuntimeHook(RuntimeHookStage.BeforeFirstScene)]
    private static void initDomain()
    {
        isTablet = false;
        _isCalcDone = false;
    }

    public static eDeviceType GetDeviceType()
    {
        if (!_isCalcDone)
        {
            float w = Screen.Width, h = Screen.Height;
            var aspect = MathF.Max(w, h) / MathF.Min(w, h);
            isTablet = DeviceDiagonalSizeInInches() > TabletMinDiagonalInches && aspect < TabletMaxAspect;
            _isCalcDone = true;
        }
        return isTablet ? eDeviceType.Tablet : eDeviceType.Phone;
    }

    public static float DeviceDiagonalSizeInInches()
    {
        var inchesWide = Screen.Width / Screen.Dpi;
        var inchesHigh = Screen.Height / Screen.Dpi;
        return MathF.Sqrt(inchesWide * inchesWide + inchesHigh * inchesHigh);
    }

    public static void resetIsCalcDone() => _isCalcDone = false;
}
