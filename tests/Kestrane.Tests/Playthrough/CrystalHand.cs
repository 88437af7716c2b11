using Kestrane.Game.Light;
using Kestrane.Game.Light.Crystal;
using Kestrane.Game.State;
using Kestrane.Game.Story;
using Kestrane.Platform.Sensors;

namespace Kestrane.Tests.Playthrough;

/// <summary>
/// Plays the crystal game as a player does with the light: a tap on the screen once the bubbles are read, then the
/// light that contradicts the playing character until the crystal is well inside its zone, then the character's own
/// light again, which wins it; at the point named by <see cref="LoseAt"/> the player keeps the light on until the
/// crystal breaks. Spends a charge on the HUD's crystal button when a line asks for it.
/// </summary>
public sealed class CrystalHand(PlaythroughGame game)
{
    // How far into the win zone the player fills before taking the light away.
    private const float AimIntoZone = 0.15f;
    private const float TapPause = 0.6f;
    private float _lastTap = float.NegativeInfinity;

    /// <summary>The uid of the passage point ("ch2_the_ppo2") whose crystal the player overfills and breaks.</summary>
    public string? LoseAt { get; set; }

    /// <summary>Crystal games seen to their end, with their outcome.</summary>
    public List<bool> Games { get; } = [];

    /// <summary>How many dialog media the launch had shown when the last crystal game ended.</summary>
    public int MediaShownAtLastEnd { get; private set; }

    /// <summary>The light a player gives for one frame of the crystal game; false as nothing is tapped.</summary>
    public bool Play(DialogCristalInputWaiter waiter)
    {
        var perso = KstQueries.getCurrentPerso();
        var calm = perso == eMainPerso.thesee ? SimulatedLightSensor.DayLux : SimulatedLightSensor.NightLux;
        var filling = perso == eMainPerso.thesee ? SimulatedLightSensor.NightLux : SimulatedLightSensor.DayLux;
        if (waiter.cristal is not { } cristal || cristal.cristalController is not { } controller)
        {
            game.Light.Lux = calm;
            return false;
        }
        // A light locked from the HUD feeds no gauge: the player turns the lock off to play.
        if (UnlockTheLight()) return true;
        if (cristal.isDone())
        {
            if (!ReferenceEquals(_lastGame, cristal))
            {
                Games.Add(cristal.isSuccessful());
                MediaShownAtLastEnd = game.Media?.Shown.Count ?? 0;
            }
            _lastGame = cristal;
            game.Light.Lux = calm;
            return false;
        }
        // The bubbles over the crystal are put away by a tap once read (not in the tutorial, which opens by itself).
        if (!controller.isReadyToListenToLight && !cristal.isTutoCristal && !controller.isDialogBubblesCleared)
        {
            game.Light.Lux = calm;
            // The menu over the crystal screen takes the tap: the player closes it first.
            if (GameView.Menu is { IsMenuVisible: true }) return false;
            if (game.Now - _lastTap < TapPause) return false;
            _lastTap = game.Now;
            game.Hand.Tap(new System.Numerics.Vector2(Kestrane.Platform.App.Screen.Width / 2f, Kestrane.Platform.App.Screen.Height * 0.3f),
                "the crystal screen, the bubbles read");
            return true;
        }
        var losing = LoseAt is not null && ChapterController.currentChapter?.CurrentMapPassagePoint?.getUid() == LoseAt;
        game.Light.Lux = losing || cristal.FillValue < cristal.winFloor() + AimIntoZone ? filling : calm;
        return false;
    }

    private KstCristal? _lastGame;

    /// <summary>Turns the HUD's light lock off when it is on and in sight: a locked light feeds no gauge and swaps no
    /// character. True when it tapped.</summary>
    public bool UnlockTheLight()
    {
        if (GameView.Menu is not { isLockingLight: true } menu || menu.MainUIPanel?.lockToggle is not { } toggle) return false;
        if (!toggle.GameObject.ActiveInHierarchy || !toggle.Interactable || !GameView.IsReachable(toggle.GameObject)) return false;
        if (game.Now - _lastTap < TapPause) return false;
        _lastTap = game.Now;
        game.Hand.TapToggle(toggle, "the HUD's light lock, to free the light");
        return true;
    }

    /// <summary>Taps the HUD's crystal button, which the line has just taught.</summary>
    public bool SpendCharge()
    {
        var hud = GameView.Menu?.MainUIPanel;
        if (hud?.cristalBtn is not { } button || !hud.isCristalBtnVisible() || !hud.IsCristalBtnEnabled) return false;
        if (game.Now - _lastTap < TapPause * 2f) return false;
        _lastTap = game.Now;
        game.Hand.TapButton(button.GameObject, "the HUD's crystal button");
        return true;
    }
}
