/*
 * Checks that the status line makes new text only when the light reading or the ambience changes,
 * by comparing texts and counting the bytes allocated on the test's thread.
 */
using Kestrane.Desktop;
using Kestrane.Platform.Sensors;

namespace Kestrane.Tests.Desktop;

public sealed class StatusLineTests
{
    [Fact]
    public void TheLine_IsMadeAgainOnlyWhenTheLightOrTheAmbienceChanges_AndAllocatesNothingOtherwise()
    {
        var line = new StatusLine();
        var light = new SimulatedLightSensor();

        var first = line.Text(light, (true, 1f));
        Assert.Equal("Light 400 lux from simulated (F5 day/night, F6/F7 -/+)   ambience on 100% (M)", first);
        // The call above has already built the text, so the hundred identical calls can only pass
        // by reusing it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++) line.Text(light, (true, 1f));
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        light.StepUp();
        Assert.StartsWith("Light 410 lux", line.Text(light, (true, 1f)));
        Assert.EndsWith("ambience off 50% (M)", line.Text(light, (false, 0.5f)));
        Assert.Equal("Light 410 lux from simulated (F5 day/night, F6/F7 -/+)", line.Text(light, null));
    }
}
