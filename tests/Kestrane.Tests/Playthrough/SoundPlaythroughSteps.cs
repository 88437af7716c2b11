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

    /// <summary>Plays on in the dialog of a well until its set has crossfaded its own water in and a drip of its child
    /// object has sounded through it.</summary>
    public static void HearsTheWellsWaterAndDrips(PlaythroughGame game)
    {
        var hub = KstQueries.getSndController()!;
        var near = hub.PpSoundSet?.GetComponentsInChildren<Kestrane.Platform.Audio.AudioSource>(true).SingleOrDefault()
            ?? throw new PlaythroughFailure("the well's sound set has no source of its own");
        var start = game.Now;
        var drip = false;
        while (!(drip && near.IsPlaying && Math.Abs(near.Volume - 0.7f) < 1e-3f))
        {
            if (game.Now - start > 6f) throw new PlaythroughFailure($"the well's water (volume {near.Volume}) or its drips (heard: {drip}) did not come within 6 s");
            game.Step();
            drip |= hub.sfxPpSource is { IsPlaying: true };
        }
    }

    /// <summary>Writes a saved game left in chapter 1 with Thesee during the first line of ppo 1's dialog, then quits.</summary>
    public static void SaveChapter1DuringPpo1ThenQuit(PlaythroughGame game)
    {
        game.Launch();
        game.PlayUntil(() => GameView.IsTitleInteractive, "the title screen");
        var state = KstSaveManager.getSaveState()!;
        var data = state.saveData;
        data.isTutorialOver = true;
        data.isExistingGameSave = true;
        data.currentChapter = eChapter.un;
        data.currentPerso = eMainPerso.thesee;
        var ppo1 = new KstPassagePoint(eChapter.un, eMainPerso.thesee, KstPassagePoint.ePassagePointType.ppo, 1);
        state.setCurrentPp(eMainPerso.thesee, ppo1);
        state.addLastDialogLine(eMainPerso.thesee, new KstDialogLine(ppo1, 1, 0));
        KstSaveManager.manager.save(true);
        game.Quit();
    }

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
