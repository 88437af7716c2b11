using Kestrane.Game.State;
using Kestrane.Platform.Input;
using Kestrane.Platform.Ui;
using Kestrane.Tests.Support;

namespace Kestrane.Tests.Game.Menu;

/// <summary>The menu opened over the title of a fresh game: a press while it fades in stays on the menu.</summary>
public sealed class MenuFadeInTests : IDisposable
{
    private readonly ContentGame _game = new();

    public void Dispose() => _game.Dispose();

    [Fact]
    public void AClickWhileTheMenuFadesIn_DoesNotReachTheTitleBeneath()
    {
        var rt = _game.Runtime;
        rt.StepUntilBackground(() => KstQueries.getMenuController()?.startingHomePanel is { IsVisible: true, canvasGroup.Interactable: true });
        var menu = KstQueries.getMenuController()!;
        using var input = new InputFeeder(rt);
        menu.onMenuBtnTouched(true);
        rt.RunFrame(TestRuntime.Frame);
        // The title's Start lies under the home panel's Light button.
        var start = RectTransform.Of(menu.startingHomePanel!.startBtn!).WorldRect.Center;
        input.Press(start);
        rt.RunFrame(TestRuntime.Frame);
        input.Release();
        rt.StepFrames(30, TestRuntime.Frame);

        Assert.True(menu.startingHomePanel.IsVisible);
        Assert.False(KstSaveManager.getSaveState()!.saveData.isExistingGameSave);
    }
}
