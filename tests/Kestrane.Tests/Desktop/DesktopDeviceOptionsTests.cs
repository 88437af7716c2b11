/*
 * Checks how the command line's audio capture and light options are read, and that a bad value is
 * refused with a message saying what was expected.
 */
using Kestrane.Desktop;

namespace Kestrane.Tests.Desktop;

public sealed class DesktopDeviceOptionsTests
{
    [Fact]
    public void AudioCaptureAndLight_AreRead()
    {
        // One option has its value as a separate argument, the other joined by an equals sign.
        // Without the option the light level stays null, distinct from a level of 0.
        var options = DesktopOptions.Parse(["--audio-capture", "out/sound.wav", "--light=5.5"]);
        Assert.Equal(Path.GetFullPath("out/sound.wav"), options.AudioCapturePath);
        Assert.Equal(5.5f, options.LightLux);
        Assert.Null(DesktopOptions.Parse([]).LightLux);
    }

    [Theory]
    [InlineData("--audio-capture", "sound.mp3", "ending in .wav")]
    [InlineData("--light", "bright", "light level in lux")]
    [InlineData("--light", "-5", "light level in lux")]
    [InlineData("--light", "NaN", "light level in lux")]
    public void BadValues_AreRefused_WithTheReason(string option, string value, string reason)
    {
        var ex = Assert.Throws<ArgumentException>(() => DesktopOptions.Parse([option, value]));
        Assert.Contains(reason, ex.Message);
    }
}
