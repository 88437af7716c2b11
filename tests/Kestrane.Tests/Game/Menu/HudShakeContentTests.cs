/*
 * Resumes the shipped game on the map and checks two references that its scenes supply: the
 * crystal button's shake and the clepsydre's safe-area padding. The shake is followed by comparing
 * positions over a number of frames.
 */
using Kestrane.Game.Engine;
using Kestrane.Game.Light;
using Kestrane.Game.Menu;
using Kestrane.Game.State;
using Kestrane.Platform.Scenes;
using Kestrane.Tests.Support;

namespace Kestrane.Tests.Game.Menu;

/// <summary>The shipped module scenes give the HUD its crystal shake and the clepsydre its safe-area reference.</summary>
public sealed class HudShakeContentTests : IDisposable
{
    private readonly ContentGame _game = new();

    public void Dispose() => _game.Dispose();

    [Fact]
    public void OnTheMap_TheCrystalButtonShakesBackToRest_AndTheClepsydreReadsASafeAreaWithoutInset()
    {
        _game.ResumeAt(eChapter.un, eMainPerso.thesee);
        var hud = GameObject.FindObjectOfType<MenuMainUIPanel>(includeInactive: true)!;
        var shake = Assert.IsType<ObjectShake>(hud.cristalShake);
        // Hidden, the button does not shake.
        hud.hideCristalBtn();
        // Must leave nothing pending: if this request started on showing the button, the rest
        // position read below would be taken in mid-shake.
        hud.shakeCristal();
        hud.showCristalBtn();
        _game.Runtime.StepFrames(1);
        var rest = shake.Transform.Position;

        hud.shakeCristal();
        _game.Runtime.StepFrames(2);
        Assert.NotEqual(rest, shake.Transform.Position);
        _game.Runtime.StepFrames(30);
        // Compared exactly, so the shake has to restore the starting position and not merely come
        // close to it.
        Assert.Equal(rest, shake.Transform.Position);

        var clepsydre = GameObject.FindObjectOfType<ClepsydreController>(includeInactive: true)!;
        Assert.NotNull(clepsydre.safePaddingDelta);
        Assert.Equal(0f, clepsydre.safePaddingDelta.getTopOffset());
    }
}
