using System.Numerics;
using Kestrane.Game.Light;
using Kestrane.Game.State;
using Kestrane.Platform.App;

namespace Kestrane.Tests.Playthrough;

/// <summary>Answers a line that asks for the moon: taps the glowing mini moon, which opens the moon screen, then touches
/// the screen once to read on while the screen stays open.</summary>
public sealed class MoonHand(PlaythroughGame game)
{
    private const float TapPause = 0.6f;
    private float _lastTap = float.NegativeInfinity;
    private DialogMoonBtnInputWaiter? _waiter;
    private bool _opened, _touched;

    /// <summary>The player's next press for the waiter, if one is due; false when nothing is tapped this frame.</summary>
    public bool Play(DialogMoonBtnInputWaiter waiter)
    {
        if (!ReferenceEquals(waiter, _waiter))
        {
            _waiter = waiter;
            _opened = _touched = false;
        }
        var moon = KstQueries.getClepsydreController() ?? throw new PlaythroughFailure("a line asks for the moon, and there is no moon");
        if (game.Now - _lastTap < TapPause || _touched) return false;
        if (!moon.IsDisplayScreenVisible)
        {
            if (_opened) return false;
            if (KstSaveManager.getSaveState()?.saveData is not { isMiniMoonBtnUnlocked: true })
                throw new PlaythroughFailure($"the line {GameView.LineUid} asks for the mini moon, which is not unlocked yet");
            if (!moon.isMiniMoonGlowing || moon.fxMiniMoonImage?.GameObject is not { } mini || !GameView.IsReachable(mini)) return false;
            _lastTap = game.Now;
            _opened = true;
            game.Hand.TapButton(mini, "the glowing mini moon");
            return true;
        }
        // The screen is open with the line over it: one new touch reads on.
        _lastTap = game.Now;
        _touched = true;
        game.Hand.Tap(new Vector2(Screen.Width / 2f, Screen.Height / 2f), "the moon screen, the line read");
        return true;
    }

    /// <summary>Closes the moon screen left open over the map with its back button; false when it is not open.</summary>
    public bool CloseIfOpen()
    {
        if (KstQueries.getClepsydreController() is not { IsDisplayScreenVisible: true } moon) return false;
        if (game.Now - _lastTap < TapPause || moon.displayScreenBackBtn is not { Interactable: true } back || !GameView.IsReachable(back.GameObject)) return false;
        _lastTap = game.Now;
        game.Hand.TapButton(back.GameObject, "the moon screen's back button");
        return true;
    }
}
