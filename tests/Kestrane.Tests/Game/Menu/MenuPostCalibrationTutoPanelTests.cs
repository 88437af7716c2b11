/*
 * Checks the text of the notice against the light state, using the shipped menu in a running game.
 * Each test fetches the notice through the controller's light and calibration panels, forces a
 * light state, shows the notice without a fade and reads the label's id and text. The recorder is
 * created with the game, so the logged warnings and errors can be checked too.
 */
using Kestrane.Game.Menu;
using Kestrane.Game.State;
using Kestrane.Tests.Support;

namespace Kestrane.Tests.Game.Menu;

/// <summary>The shipped notice that follows the tutorial's calibration: its text follows the current light state.</summary>
public sealed class MenuPostCalibrationTutoPanelTests : IDisposable
{
    private readonly ContentGame _game = new();
    private readonly LogRecorder _log = new();

    public void Dispose()
    {
        _log.Dispose();
        _game.Dispose();
    }

    private MenuPostCalibrationTutoPanel Notice()
    {
        // The panels are reached only once the starting home panel is visible, which is the sign
        // that the menu has loaded.
        _game.Runtime.StepUntilBackground(() => KstQueries.getMenuController()?.startingHomePanel is { IsVisible: true });
        return KstQueries.getMenuController()!.lightPanel!.calibrationPanel!.postCalibrationTutoPanel!;
    }

    [Theory]
    [InlineData(eLightState.NUIT, "calib.posttuto.shadow", "Shadow is Asterion's world")]
    [InlineData(eLightState.JOUR, "calib.posttuto.light", "Light is Thesee's world")]
    public void WhenShown_ItExplainsTheSideTheLightSelects(eLightState light, string id, string opening)
    {
        var notice = Notice();
        // The light is forced before the notice is shown, because showing it is what picks the
        // text: NUIT gives the shadow id and JOUR the light id.
        KstQueries.getLightSwapController()!.forceAtLightState(light);
        notice.showPanel(false);
        Assert.Equal(id, notice.localizedLabel!.id);
        Assert.StartsWith(opening, notice.localizedLabel.txt!.Text, StringComparison.Ordinal);
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void BeforeTheLightIsKnown_ItKeepsItsText_AndSaysSo()
    {
        var notice = Notice();
        // NONE maps to neither side, so the id read before showing must survive and a warning must
        // be logged.
        KstQueries.getLightSwapController()!.forceAtLightState(eLightState.NONE);
        var before = notice.localizedLabel!.id;
        notice.showPanel(false);
        Assert.Equal(before, notice.localizedLabel.id);
        Assert.Contains(_log.Warnings, w => w.Message?.ToString()?.Contains("the light selects no side yet", StringComparison.Ordinal) == true);
    }

    /// <summary>
    /// Checking the parameter name as well ties the exception to the rejected character, since the
    /// notice is also fetched inside the lambda.
    /// </summary>
    [Fact]
    public void ACharacterOtherThanTheTwo_IsOutOfRange()
        => Assert.Equal("perso", Assert.Throws<ArgumentOutOfRangeException>(() => Notice().onLightStateChanged((eMainPerso)7)).ParamName);
}
