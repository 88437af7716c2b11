/*
 * Checks how a text names the light source in use, first through the static format alone and then
 * through the component on a label. A source switch arrives as a static KstEvents event; the
 * component keeps it in isUsingCamera and writes the label's text again. The text comes from the
 * UiLocalizator on the same object, and LightBoundLocalization supplies one that carries both
 * language and variable.
 */
using Kestrane.Game.Engine;
using Kestrane.Game.Light;
using Kestrane.Game.State;
using Kestrane.Platform.Scenes;
using Kestrane.Platform.Ui;
using Kestrane.Tests.Support;

namespace Kestrane.Tests.Game.Light;

public sealed class LocalizedStringByLightTests
{
    /// <summary>
    /// The part before the bar is for the camera, the part after it for the sensor. Each occurrence
    /// is replaced on its own, a missing sensor part gives an empty text, and a variable with
    /// another name stays as written.
    /// </summary>
    [Theory]
    [InlineData("Measured by {isUsingCamera:the camera|the light sensor}.", true, "Measured by the camera.")]
    [InlineData("Measured by {isUsingCamera:the camera|the light sensor}.", false, "Measured by the light sensor.")]
    [InlineData("{isUsingCamera:camera|sensor} / {isUsingCamera:on|off}", false, "sensor / off")]
    [InlineData("{isUsingCamera:only with the camera}", false, "")]
    [InlineData("No variable, {other}", true, "No variable, {other}")]
    public void TheTextNamesTheLightSourceInUse(string text, bool camera, string shown)
        => Assert.Equal(shown, LocalizedStringByLightController.format(text, camera));

    [Fact]
    public void ASourceSwitch_SetsTheFlag_AndATextThatCannotBeReadIsWarnedAbout()
    {
        using var game = new GameHarness();
        using var log = new LogRecorder();
        // There is no UiLocalizator on this object, so the component has no text to read. It must
        // warn and still take over the flag.
        var label = new GameObject("source").AddComponent<TextLabel>();
        var text = label.GameObject.AddComponent<LocalizedStringByLightController>();
        game.Step(2);
        KstEvents.sendIsUsingCameraChanged(true);
        Assert.True(text.isUsingCamera);
        Assert.Contains(log.Warnings, w => w.Message.Contains("Couldn't update smart localized string on `isUsingCamera` changed"));
        text.Enabled = false;
        KstEvents.sendIsUsingCameraChanged(false);
        // The flag keeps its last value: a disabled component does not follow the event.
        Assert.True(text.isUsingCamera);
    }

    [Fact]
    public void ALocalizedLabel_NamesTheSourceInUse_AfterASwitch_AndAcrossALanguageChange()
    {
        using var game = new GameHarness();
        // The first expected text needs the default language, so preferences left by another test
        // are cleared.
        Kestrane.Platform.Prefs.Preferences.DeleteAll();
        new GameObject("provider").AddComponent<LightBoundLocalization>();
        var go = new GameObject("hint");
        var label = go.AddComponent<TextLabel>();
        go.AddComponent<UiLocalizator>().id = "calib.p4.text";
        go.AddComponent<LocalizedStringByLightController>();
        game.Step(2);
        // Writes the label once before any switch, which shows the sensor as the starting source.
        UiLocalizator.callRefreshFields();
        Assert.Equal("en:sensor", label.Text);
        KstEvents.sendIsUsingCameraChanged(true);
        Assert.Equal("en:camera", label.Text);
        // The new language brings a raw text with the variable in it again, so the source must be
        // filled in anew from the stored flag.
        UiLocalizator.setNewLanguage(HalperLocalization.LocalizationLanguage.fr);
        Assert.Equal("fr:camera", label.Text);
        Kestrane.Platform.Prefs.Preferences.DeleteAll();
    }
}
