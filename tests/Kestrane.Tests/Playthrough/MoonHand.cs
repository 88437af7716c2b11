namespace Kestrane.Tests.Playthrough;

/// <summary>
/// Answers the moon-button line as a player does: taps the glowing mini moon, then, once the moon screen is up and the
/// dialog shows over it, touches the screen once to read on.
/// </summary>
public sealed class MoonHand(PlaythroughGame game)
{
    private const float TapPause = 0.6f;
    private float _lastTap = float.NegativeInfinity;
    private DialogMoonBtnInputWaiter? _touched;

    /// <summary>One press for the moon line this frame; false when the player waits.</summary>
    public bool Play(DialogMoonBtnInputWaiter waiter)
    {
        if (KstQueries.getClepsydreController() is not { } moon || game.Now - _lastTap < TapPause) return false;
        if (!moon.IsDisplayScreenVisible)
        {
            if (!moon.isMiniMoonGlowing || moon.fxMiniMoonImage is not { } mini || !GameView.IsReachable(mini.GameObject)) return false;
            _lastTap = game.Now;
            game.Hand.TapButton(mini.GameObject, "the glowing mini moon");
            return true;
        }
        // The line over the screen moves on at the next new touch; one is enough.
        if (ReferenceEquals(_touched, waiter) || GameView.LineUid is null) return false;
        _touched = waiter;
        _lastTap = game.Now;
        game.Hand.Tap(new System.Numerics.Vector2(Kestrane.Platform.App.Screen.Width / 2f, Kestrane.Platform.App.Screen.Height / 2f),
            "the moon screen, the line read");
        return true;
    }
}
