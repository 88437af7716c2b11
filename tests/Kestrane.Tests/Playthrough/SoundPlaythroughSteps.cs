using Kestrane.Game.Dialog;
using Kestrane.Game.Map.Points;
using Kestrane.Game.State;

namespace Kestrane.Tests.Playthrough;

/// <summary>Steps of the playthrough that show the sound reached: a point's ambience heard, a chapter's music after it is
/// entered again.</summary>
public static class SoundPlaythroughSteps
{
    /// <summary>Plays on for a few seconds in the dialog of <paramref name="pointUid"/> until its ambience is heard.</summary>
    public static void HearsThePoint(PlaythroughGame game, string pointUid)
    {
        var start = game.Now;
        while (!game.Sound.PointsHeard.Contains(pointUid))
        {
            if (game.Now - start > 5f) throw new PlaythroughFailure($"the ambience of {pointUid} was not heard within 5 s [{GameView.Describe()}]");
            game.Step();
        }
    }

    /// <summary>Checks that the dialogs of the wells raised their ambience, crossfaded their own water in and played
    /// their drips through their sound sets.</summary>
    public static void HeardTheWells(PlaythroughGame game, params string[] pointUids)
    {
        foreach (var uid in pointUids)
        {
            if (!game.Sound.PointsHeard.Contains(uid)) throw new PlaythroughFailure($"the ambience of {uid} was never heard");
            if (!game.Sound.NearSoundsHeard.Contains(uid)) throw new PlaythroughFailure($"the water close by at {uid} was never crossfaded in");
            if (!game.Sound.DripsHeard.Contains(uid)) throw new PlaythroughFailure($"no drip of {uid} was heard");
        }
    }

    /// <summary>Writes a saved game left in chapter 1 with Thesee during the first line of ppo 1's dialog, then quits.</summary>
    public static void SaveChapter1DuringPpo1ThenQuit(PlaythroughGame game)
        => game.SaveChapterThenQuit(eChapter.un, eMainPerso.thesee, state =>
        {
            var ppo1 = new KstPassagePoint(eChapter.un, eMainPerso.thesee, KstPassagePoint.ePassagePointType.ppo, 1);
            state.setCurrentPp(eMainPerso.thesee, ppo1);
            state.addLastDialogLine(eMainPerso.thesee, new KstDialogLine(ppo1, 1, 0));
        }, setLight: false, unlockLightLock: false, visitEntry: false);

    /// <summary>Enters the open chapter again from its own map, as the developer's chapter jump does, and plays until its
    /// music layers play again.</summary>
    public static void EntersTheChapterAgain(PlaythroughGame game)
    {
        var chapter = GameView.Chapter ?? throw new PlaythroughFailure("no chapter is open to enter again");
        var label = chapter.Uid;
        (GameView.Menu ?? throw new PlaythroughFailure("no menu")).goToChapter(label);
        game.PlayUntil(() => GameView.Chapter is { } cc && !ReferenceEquals(cc, chapter) && cc.Uid == label && GameView.IsMapPressable, $"{label} entered again");
        var music = KstQueries.getSndController()!.SndMusic!;
        game.PlayUntil(() => music is { isChapterInit: true, CurrChId: var id } && id == label && music.trackSources.Any(s => s is { IsPlaying: true, Clip: not null }),
            $"the music of {label} after it was entered again", 10f);
    }
}
