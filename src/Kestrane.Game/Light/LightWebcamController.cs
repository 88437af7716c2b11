using System.Numerics;
using Kestrane.Game.State;
using Kestrane.Platform.Rendering;
using Kestrane.Platform.Ui;

namespace Kestrane.Game.Light;

/// <summary>
/// The light controller fed by the front camera: counts bright and dark pixels among at most
/// <see cref="WebcamSettings.maxPixelsToSolve"/> of each frame and maps the two pixel ratios through the camera calibration.
/// </summary>
public class LightWebcamController : LightController
{
    public WebcamBridge? webcamBridge;
    public WebcamSettings settings = new();
    public RawImage? debugPreview;
    public int pixelDay;
    public int pixelNight;
    public int pxCount;
    public float minNightPxRatio;
    public float minDayPxRatio;
    public float maxNightPxRatio = 1f;
    public float maxDayPxRatio = 1f;

    public override void build()
    {
        base.build();
        initLightRatios();
    }

    public void initLightRatios()
    {
        var calibration = KstSavePrefs.getCamLightCalibration();
        minNightPxRatio = calibration.X;
        minDayPxRatio = calibration.Y;
        maxNightPxRatio = calibration.Z;
        maxDayPxRatio = calibration.W;
    }

    public override void onControllerToggle()
    {
        if (webcamBridge is null) return;
        if (isActive) webcamBridge.startWebcam();
        else webcamBridge.stopWebcam();
    }

    public override void solveRatiosData()
    {
        if (!KstQueries.HasCameraPermissionSolved || !KstQueries.HasCameraPermission || !KstQueries.HasCamera) return;
        if (webcamBridge is null || !webcamBridge.isWebcamReady()) return;
        countPixels(webcamBridge.getColors());
        if (debugPreview is not null)
        {
            var grey = getPixelDayRatio();
            debugPreview.Color = new Color(grey, grey, grey, 1f);
        }
    }

    /// <summary>Counts day and night pixels of an RGBA frame over an even stride; a frame without pixels changes nothing.</summary>
    public void countPixels(byte[] rgba)
    {
        var n = rgba.Length / 4;
        if (n == 0) return;
        pixelDay = 0;
        pixelNight = 0;
        pxCount = Math.Min(n, settings.maxPixelsToSolve);
        var stride = Math.Max(1, (n + pxCount - 1) / pxCount);
        double threshold = settings.lumThreshold;
        threshold *= threshold;
        for (var i = 0; i < n; i += stride)
        {
            var o = i * 4;
            double r = rgba[o] / 255.0, g = rgba[o + 1] / 255.0, b = rgba[o + 2] / 255.0;
            if (0.299 * r * r + 0.587 * g * g + 0.114 * b * b > threshold) pixelDay++;
            else pixelNight++;
        }
    }

    // Before any frame the budget is 0: the ratios are then 0 rather than undefined.
    public float getPixelDayRatio() => pxCount == 0 ? 0f : (float)pixelDay / pxCount;

    public float getPixelNightRatio() => pxCount == 0 ? 0f : (float)pixelNight / pxCount;

    public float getCalibratedPixelDayRatio() => calibrated(getPixelDayRatio(), minDayPxRatio, maxDayPxRatio);

    public float getCalibratedPixelNightRatio() => calibrated(getPixelNightRatio(), minNightPxRatio, maxNightPxRatio);

    private static float calibrated(float r, float min, float max)
    {
        if (r < min) return 0f;
        if (r >= max) return 1f;
        return (r - min) / (max - min);
    }

    public override float getWhiteRatio() => validate(getCalibratedPixelDayRatio(), dayValidationThreshold);

    public override float getBlackRatio() => validate(getCalibratedPixelNightRatio(), nightValidationThreshold);

    /// <summary>Sets the four bounds from a bright and a dark reading; pairs too close or swapped are spread by the system gap, under the ceiling.</summary>
    public void calibrateLightThresholds(float nightPxRatioDuringDay, float dayPxRatioDuringDay, float dayPxRatioDuringNight, float nightPxRatioDuringNight)
    {
        var gap = settings.minDistBetweenMinAndMaxThresholdsSystem;
        var ceiling = mainSettings.maxLightThreshold;
        float nD = nightPxRatioDuringDay, dD = dayPxRatioDuringDay, dN = dayPxRatioDuringNight, nN = nightPxRatioDuringNight;
        if (nD > nN || nN - nD < gap)
        {
            nN = nD + gap;
            if (nN >= ceiling)
            {
                nD = ceiling - gap;
                nN = ceiling;
            }
        }
        if (dD < dN || dD - dN < gap)
        {
            dD = dN + gap;
            if (dD >= ceiling)
            {
                dN = ceiling - gap;
                dD = ceiling;
            }
        }
        minNightPxRatio = nD;
        maxNightPxRatio = nN;
        minDayPxRatio = dN;
        maxDayPxRatio = dD;
        KstSavePrefs.setCamLightCalibration(new Vector4(nD, dN, nN, dD));
    }

    public float getMinDistBetweenMinAndMaxThresholds() => settings.minDistBetweenMinAndMaxThresholds;

    public Texture2D? getCurrentCamTex() => webcamBridge?.CurrentCamTex;
}
