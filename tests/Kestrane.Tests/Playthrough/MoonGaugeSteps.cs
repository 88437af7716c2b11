using Kestrane.Game.Light;
using Kestrane.Game.State;

namespace Kestrane.Tests.Playthrough;

/// <summary>Watches the moon gauge across a change of the mino balance: the ratio and the large moon's drawn gauge.</summary>
public sealed class MoonGaugeSteps
{
    private readonly float _ratioBefore;
    private readonly int[] _pointsBefore;

    private MoonGaugeSteps(float ratioBefore, int[] pointsBefore)
    {
        _ratioBefore = ratioBefore;
        _pointsBefore = pointsBefore;
    }

    /// <summary>Notes the gauge and the saved points before the event that should move them.</summary>
    public static MoonGaugeSteps Before()
    {
        var clepsydre = KstQueries.getClepsydreController() ?? throw new PlaythroughFailure("no moon gauge in the game");
        return new MoonGaugeSteps(clepsydre.getCurrentMinoRatioThesee(), KstSaveManager.getSaveState()!.getMinoPoints());
    }

    /// <summary>Plays until the large moon draws the new ratio; fails when the saved points or the ratio did not move.</summary>
    public void MovedAfter(PlaythroughGame game, string what)
    {
        var points = KstSaveManager.getSaveState()!.getMinoPoints();
        if (points.SequenceEqual(_pointsBefore))
            throw new PlaythroughFailure($"{what} left the mino points at [{string.Join(", ", points)}]");
        var clepsydre = KstQueries.getClepsydreController()!;
        game.PlayUntil(() => Math.Abs(clepsydre.getCurrentMinoRatioThesee() - _ratioBefore) > 1e-4f
                             && Math.Abs(clepsydre.LargeMoonMaterial.GetFloat(ClepsydreController.GaugeNoir) - clepsydre.getCurrentMinoRatioThesee()) < 1e-3f,
            $"the moon gauge moved from {_ratioBefore:0.###} after {what}", 30f);
    }
}
