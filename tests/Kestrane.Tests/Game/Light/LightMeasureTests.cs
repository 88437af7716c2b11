/*
 * Checks the numbers of the light module: how lux and camera pixels become day and night ratios,
 * how calibrations are corrected and stored, and how often the sensor is read. Each test gets its
 * own GameHarness, which steps frames of a chosen length, and its own LightRig, whose simulated
 * sensor is set through Lux. The table tests call the controllers directly without a frame. The
 * last three step frames, because they time the path from sensor through bridge and controller to
 * recorder and vignette.
 */
using Kestrane.Game.Light;
using Kestrane.Game.State;
using Kestrane.Tests.Support;

namespace Kestrane.Tests.Game.Light;

public sealed class LightMeasureTests : IDisposable
{
    /// <summary>
    /// 1/32 s has an exact binary form, so summed frames give exact times and the frame on which a
    /// period ends does not shift through rounding.
    /// </summary>
    private const float Dt = 0.03125f;
    private readonly GameHarness _game = new();
    private readonly LightRig _rig = new(75f);

    public void Dispose()
    {
        _game.Dispose();
        LightRig.Reset();
    }

    /// <summary>
    /// The rows fit 0.9 - 0.8 * sensibility, with the sensibility held to 0..1: 0.2 gives 0.9 -
    /// 0.16 = 0.74, while 3 counts as 1 and gives 0.1.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.9f)]
    [InlineData(1f, 0.1f)]
    [InlineData(0.2f, 0.74f)]
    [InlineData(-1f, 0.9f)]
    [InlineData(3f, 0.1f)]
    public void ValidationThreshold_FollowsTheSensibility_ClampedToItsBounds(float sensibility, float threshold)
    {
        _rig.SensorLight.calcThresholdsFromLightSensibility(sensibility);
        Assert.Equal(threshold, _rig.SensorLight.dayValidationThreshold, 5);
        Assert.Equal(threshold, _rig.SensorLight.nightValidationThreshold, 5);
    }

    /// <summary>
    /// The rows fit a straight line from 50 to 100 lux: 75 is halfway and gives 0.5. White and
    /// black are that ratio divided by 0.74 and held at 1, so 0.5 / 0.74 = 0.675676.
    /// </summary>
    [Theory]
    [InlineData(40f, 0f, 1f, 0f, 1f)]
    [InlineData(75f, 0.5f, 0.5f, 0.675676f, 0.675676f)]
    [InlineData(100f, 1f, 0f, 1f, 0f)]
    [InlineData(800f, 1f, 0f, 1f, 0f)]
    public void Sensor_MapsLuxThroughTheDefaultCalibration(float lux, float day, float night, float white, float black)
    {
        _rig.SensorLight.lux = lux;
        Assert.Equal(day, _rig.SensorLight.getCalibratedDayRatio(), 5);
        Assert.Equal(night, _rig.SensorLight.getCalibratedNightRatio(), 5);
        Assert.Equal(white, _rig.SensorLight.getWhiteRatio(), 5);
        Assert.Equal(black, _rig.SensorLight.getBlackRatio(), 5);
    }

    /// <summary>
    /// Night and day must end up at least 50 lux apart. 10 and 40 are too close, so day rises to 10
    /// + 50 = 60; for 80 and 100 that would pass 100, so the pair becomes 50 and 100. A reversed
    /// pair, 120 and 90, ends the same way.
    /// </summary>
    [Theory]
    [InlineData(30f, 200f, 30f, 200f)]
    [InlineData(10f, 40f, 10f, 60f)]
    [InlineData(80f, 100f, 50f, 100f)]
    [InlineData(120f, 90f, 50f, 100f)]
    [InlineData(400f, 420f, 50f, 100f)]
    public void SensorCalibration_SpreadsClosePairsUnderTheCeiling_AndStoresThem(float night, float day, float storedNight, float storedDay)
    {
        _rig.SensorLight.calibrateLightThresholds(night, day);
        Assert.Equal((storedNight, storedDay), (_rig.SensorLight.nightLuxThreshold, _rig.SensorLight.dayLuxThreshold));
        Assert.Equal(new System.Numerics.Vector2(storedNight, storedDay), KstSavePrefs.getSensorLightCalibration());
    }

    /// <summary>
    /// The rows fit log(1 + lux - lower) / log(1 + upper - lower): 50 lux between 40 and 60 gives
    /// log 11 / log 21 = 0.788. A bound of -1 selects the default. A lower bound of 0 is not used
    /// as zero either: 20 lux gives 0 there, where log 21 / log 61 would give 0.74.
    /// </summary>
    [Theory]
    [InlineData(10f, -1f, -1f, 0f)]
    [InlineData(20f, -1f, -1f, 0f)]
    [InlineData(500f, -1f, -1f, 1f)]
    [InlineData(240f, -1f, -1f, 0.873974f)]
    [InlineData(50f, 40f, 60f, 0.787605f)]
    [InlineData(59.9f, 40f, 60f, 0.998f)]
    [InlineData(60f, 40f, 60f, 1f)]
    [InlineData(20f, 0f, 60f, 0f)]
    public void PreviewRatio_IsLogarithmicBetweenItsBounds(float lux, float lower, float upper, float ratio)
        => Assert.Equal(ratio, LightSensorController.getDayRatio(lux, lower, upper), 3);

    /// <summary>
    /// The step between examined pixels is a whole number, rounded up so that the budget holds:
    /// 1500 pixels for a budget of 1000 means every second one, hence 750.
    /// </summary>
    [Theory]
    [InlineData(10_000, 1000, 1000)]
    [InlineData(400, 400, 400)]
    [InlineData(1500, 1000, 750)]
    public void Camera_ExaminesAtMostTheBudget_SpreadEvenly(int pixels, int budget, int examined)
    {
        _rig.CameraLight.countPixels(new byte[pixels * 4]);
        Assert.Equal(budget, _rig.CameraLight.pxCount);
        Assert.Equal(examined, _rig.CameraLight.pixelDay + _rig.CameraLight.pixelNight);
    }

    /// <summary>
    /// Grey 90 is the first grey that counts as day. The channels weigh differently: full red alone
    /// passes, full blue alone does not.
    /// </summary>
    [Theory]
    [InlineData(90, 90, 90, true)]
    [InlineData(89, 89, 89, false)]
    [InlineData(255, 0, 0, true)]
    [InlineData(0, 0, 255, false)]
    public void Camera_CountsAPixelAsDayAboveTheSquaredLuminanceThreshold(byte r, byte g, byte b, bool day)
    {
        _rig.CameraLight.countPixels([r, g, b, 255]);
        Assert.Equal(day ? 1 : 0, _rig.CameraLight.pixelDay);
    }

    [Fact]
    public void Camera_Uncalibrated_300DayPixelsOf1000_GiveAWhiteRatioOfAbout0405()
    {
        var frame = new byte[1000 * 4];
        // Three bytes of a four-byte pixel make it white; the other 700 pixels stay black. That is
        // 0.3 of the frame, and 0.3 / 0.74 = 0.405405.
        for (var i = 0; i < 300; i++) frame[i * 4] = frame[i * 4 + 1] = frame[i * 4 + 2] = 255;
        _rig.CameraLight.countPixels(frame);
        Assert.Equal(0.3f, _rig.CameraLight.getCalibratedPixelDayRatio(), 5);
        Assert.Equal(0.405405f, _rig.CameraLight.getWhiteRatio(), 4);
    }

    /// <summary>
    /// Stored as lowest night, lowest day, highest night, highest day. A span under 0.2 is widened
    /// upwards: 0.5 to 0.55 becomes 0.5 to 0.7. In the swapped last row both lower bounds are held
    /// at 0.7, which leaves 0.9 as the upper ones.
    /// </summary>
    [Theory]
    [InlineData(0.6f, 0.1f, 0.4f, 0.1f, 0.9f, 0.6f)]
    [InlineData(0.5f, 0.45f, 0.5f, 0.45f, 0.7f, 0.65f)]
    [InlineData(0.2f, 0.8f, 0.7f, 0.7f, 0.9f, 0.9f)]
    public void CameraCalibration_FromABrightAndADarkReading(float bright, float dark, float x, float y, float z, float w)
    {
        _rig.CameraLight.calibrateLightThresholds(1f - bright, bright, dark, 1f - dark);
        var stored = KstSavePrefs.getCamLightCalibration();
        Assert.Equal(x, stored.X, 5);
        Assert.Equal(y, stored.Y, 5);
        Assert.Equal(z, stored.Z, 5);
        Assert.Equal(w, stored.W, 5);
    }

    [Fact]
    public void ActiveSensor_RefreshesOnItsFirstFrame_ThenOnTheFirstFrameAtOrAfterEachPeriod()
    {
        _game.Step(2, Dt);
        Assert.Same(_rig.SensorLight, _rig.Recorder.activeController);
        Assert.False(_rig.SensorLight.isActive);
        var feeds = new List<int>();
        var link = new Kestrane.Platform.Scenes.GameObject("link").AddComponent<LightLink>();
        _game.Step(2, Dt);
        _rig.Swap.forceAtLightState(eLightState.JOUR);
        _rig.Vignetting.startVignetting();
        _rig.Sensor.Lux = 5f;
        _rig.StartSensor();
        var last = -1f;
        for (var i = 0; i < 12; i++)
        {
            // A different lux on every frame makes each refresh visible as a change of the
            // controller's value. All of them stay far below 50, so the night ratio is full
            // throughout.
            _rig.Sensor.Lux = 5f + i;
            _game.Step(1, Dt);
            if (_rig.SensorLight.lux != last) feeds.Add(i);
            last = _rig.SensorLight.lux;
        }
        // 0.1 s at 1/32 s a frame: every fourth frame.
        Assert.Equal([0, 4, 8], feeds);
        Assert.Equal(1f, _rig.Recorder.nightRatio);
        Assert.Equal(1f, _rig.Vignetting.vignettingValue);
        Assert.Equal(1f, link.getVignettingValue());
        Assert.False(KstQueries.IsUsingCamera);
    }

    [Fact]
    public void InterruptedFeed_DropsRefreshes_WhileADeveloperSliderSetsTheGauge()
    {
        _game.Step(2, Dt);
        _rig.Swap.forceAtLightState(eLightState.JOUR);
        _rig.StartSensor();
        _rig.Sensor.Lux = 100f;
        // Eight frames are 0.25 s, enough for at least two refreshes, so a ratio that stays put
        // afterwards was held back and not merely late.
        _game.Step(8, Dt);
        Assert.Equal((1f, 0f), (_rig.Recorder.dayRatio, _rig.Recorder.nightRatio));

        _rig.Recorder.onNightValueChange(0.8f);
        Assert.False(_rig.Recorder.FeedInterrupt!.canFeed());
        Assert.Equal(0.8f, _rig.Vignetting.vignettingValue);
        _rig.Sensor.Lux = 5f;
        _game.Step(8, Dt);
        Assert.Equal((1f, 0.8f), (_rig.Recorder.dayRatio, _rig.Recorder.nightRatio));

        // Interruptions are not counted: after the slider's own and two more, a single release
        // lets the feed run again.
        _rig.Recorder.FeedInterrupt.interrupt();
        _rig.Recorder.FeedInterrupt.interrupt();
        _rig.Recorder.FeedInterrupt.release();
        _game.Step(8, Dt);
        Assert.Equal((0f, 1f), (_rig.Recorder.dayRatio, _rig.Recorder.nightRatio));
    }

    [Fact]
    public void SensorBridge_PollsOncePerSamplingPeriodOfRealTime()
    {
        _game.Step(1, Dt);
        _rig.Sensor.Lux = 300f;
        // One step of 0.0625 s is shorter than the 0.1 s period, so the bridge still gives the 75
        // lux the rig started with; the second step brings the sum to 0.125 s and the new value is
        // read.
        _game.Step(1, 0.0625f);
        Assert.Equal(75f, _rig.SensorBridge.getLux());
        _game.Step(1, 0.0625f);
        Assert.Equal(300f, _rig.SensorBridge.getLux());
    }
}
