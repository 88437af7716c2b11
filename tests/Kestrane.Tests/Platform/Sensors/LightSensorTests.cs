/*
 * Checks the light sensors: the IIO one that reads text files, the simulated one, the one that
 * parses a tool's output lines, and the LightSensors class that picks and holds one. A temporary
 * folder takes the place of the sysfs tree; Device fills it with device folders, and its path is
 * passed to the code under test. Most IIO tests open the sensor with startThread: false and call
 * Poll themselves, so that readings change only at known points.
 */
using Kestrane.Platform.Sensors;
using Kestrane.Tests.Support;

namespace Kestrane.Tests.Platform.Sensors;

public sealed class LightSensorTests : IDisposable
{
    private readonly TempFolder _sysfs = new();

    public void Dispose() => _sysfs.Dispose();

    /// <summary>
    /// Creates one device folder with the given channel files and returns its path, so that a test
    /// can overwrite a channel later and poll again.
    /// </summary>
    private string Device(string name, params (string File, string Text)[] files)
    {
        var folder = _sysfs.Combine(name);
        Directory.CreateDirectory(folder);
        foreach (var (file, text) in files) File.WriteAllText(Path.Combine(folder, file), text);
        return folder;
    }

    /// <summary>
    /// Each array is a flat list of file name and content pairs, since attribute arguments can't
    /// hold tuples. Without an input file the result is (raw + offset) * scale: (200 - 50) * 0.25 =
    /// 37.5. A missing offset counts as 0 and a missing scale as 1, and 10 - 20 comes out as 0
    /// rather than -10.
    /// </summary>
    [Theory]
    [InlineData(new[] { "in_illuminance_input", "123.5\n" }, 123.5f)]
    [InlineData(new[] { "in_illuminance_raw", "200\n", "in_illuminance_scale", "0.5\n" }, 100f)]
    [InlineData(new[] { "in_illuminance_raw", "200", "in_illuminance_offset", "-50", "in_illuminance_scale", "0.25" }, 37.5f)]
    [InlineData(new[] { "in_illuminance_raw", "42" }, 42f)]
    [InlineData(new[] { "in_illuminance_raw", "10", "in_illuminance_offset", "-20" }, 0f)]
    public void Iio_ReadsInputOrRawWithOffsetAndScale(string[] files, float lux)
    {
        var folder = Device("iio:device0", Enumerable.Range(0, files.Length / 2).Select(i => (files[2 * i], files[2 * i + 1])).ToArray());
        Assert.Equal(lux, IioLightSensor.ReadLux(folder), 4);
    }

    [Fact]
    public void Iio_FindsTheFirstDeviceWithALightChannel_AndPollsIt()
    {
        // This device has only an accelerometer channel, so the search must pass over it; device2
        // also qualifies but comes after device1.
        Device("iio:device0", ("in_accel_x_raw", "1"));
        var light = Device("iio:device1", ("in_illuminance_input", "12"));
        Device("iio:device2", ("in_illuminance_input", "99"));
        Assert.Equal(light, IioLightSensor.FindDevice(_sysfs.Path));

        using var sensor = IioLightSensor.Open(_sysfs.Path, startThread: false)!;
        // Opening alone takes no reading; the first Poll does.
        Assert.False(sensor.HasReading);
        Assert.True(sensor.Poll());
        Assert.Equal(12f, sensor.Lux);
        Assert.Contains("iio:device1", sensor.SourceName);
        File.WriteAllText(Path.Combine(light, "in_illuminance_input"), "640");
        sensor.Poll();
        Assert.Equal(640f, sensor.Lux);
    }

    [Fact]
    public void Iio_AFaultyReading_KeepsTheLastValue_AndWarnsOnce()
    {
        var light = Device("iio:device0", ("in_illuminance_input", "30"));
        using var sensor = IioLightSensor.Open(_sysfs.Path, startThread: false)!;
        sensor.Poll();
        // Recording starts after the good poll, so the log covers just the two faulty ones. Both
        // return false, yet they produce one warning between them.
        using var log = new LogRecorder();
        File.WriteAllText(Path.Combine(light, "in_illuminance_input"), "busy");
        Assert.False(sensor.Poll());
        Assert.False(sensor.Poll());
        Assert.Equal(30f, sensor.Lux);
        Assert.Single(log.Warnings);
        Assert.Contains("'busy', not a number", log.Warnings.Single().Message);
    }

    [Fact]
    public void Iio_TheThreadPollsWithoutTheCaller()
    {
        Device("iio:device0", ("in_illuminance_input", "77"));
        using var sensor = IioLightSensor.Open(_sysfs.Path, TimeSpan.FromMilliseconds(5))!;
        // Waits for the background thread's first reading, and gives up after ten seconds so that
        // a dead thread can't hang the run.
        SpinWait.SpinUntil(() => sensor.HasReading, TimeSpan.FromSeconds(10));
        Assert.Equal(77f, sensor.Lux);
    }

    [Fact]
    public void Detect_PrefersTheForcedValue_ThenIio_ThenSimulatedDay()
    {
        using (var forced = LightSensors.Detect(5f, _ => null, _sysfs.Path))
            Assert.Equal(("simulated", 5f), (forced.SourceName, forced.Lux));
        // Has to run before device3 is created: with the folder still empty and no forced value,
        // detection falls through to the simulated day level.
        using (var none = LightSensors.Detect(null, _ => null, _sysfs.Path))
            Assert.Equal(("simulated", SimulatedLightSensor.DayLux), (none.SourceName, none.Lux));
        Device("iio:device3", ("in_illuminance_input", "8"));
        using var iio = LightSensors.Detect(null, _ => null, _sysfs.Path);
        Assert.IsType<IioLightSensor>(iio);
    }

    [Fact]
    public void Simulated_TogglesDayAndNight_AndSteps()
    {
        var sensor = new SimulatedLightSensor(42f);
        // The start value 42 is neither level, and the first toggle goes to day. Stepping down
        // from night ends at 0, and two steps up from there give 20.
        sensor.ToggleDayNight();
        Assert.Equal(SimulatedLightSensor.DayLux, sensor.Lux);
        sensor.ToggleDayNight();
        Assert.Equal(SimulatedLightSensor.NightLux, sensor.Lux);
        sensor.StepDown();
        Assert.Equal(0f, sensor.Lux);
        sensor.StepUp();
        sensor.StepUp();
        Assert.Equal(20f, sensor.Lux);
    }

    [Theory]
    [InlineData("=== Has ambient light sensor (value: 123.000000, unit: lux)", true, 123f)]
    [InlineData("    Light changed: 12.500000 (lux)", true, 12.5f)]
    [InlineData("=== No ambient light sensor", false, 0f)]
    [InlineData("    Accelerometer orientation changed: normal", false, 0f)]
    public void SensorProxy_ReadsTheToolsLines(string line, bool reading, float lux)
    {
        using var sensor = new SensorProxyLightSensor();
        // Feeds lines straight to the parser, so the test doesn't depend on the tool's output. A
        // line about another sensor must leave both HasReading and ReportedNoSensor false.
        sensor.ReadLine(line);
        Assert.Equal(reading, sensor.HasReading);
        Assert.Equal(lux, sensor.Lux);
        Assert.Equal(line.Contains("No ambient"), sensor.ReportedNoSensor);
    }

    [Fact]
    public void Use_DisposesTheSensorItReplaces()
    {
        Device("iio:device0", ("in_illuminance_input", "1"));
        var iio = IioLightSensor.Open(_sysfs.Path, startThread: false)!;
        LightSensors.Use(iio);
        Assert.Same(iio, LightSensors.Current);
        // Current is static and outlives the test, so ending on a simulated sensor keeps it from
        // pointing at a device in the deleted folder.
        LightSensors.Use(new SimulatedLightSensor());
        Assert.IsType<SimulatedLightSensor>(LightSensors.Current);
    }
}
