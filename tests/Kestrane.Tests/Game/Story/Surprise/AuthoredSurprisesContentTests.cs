using System.Numerics;
using Kestrane.Game.Dialog;
using Kestrane.Game.Map.Points;
using Kestrane.Game.State;
using Kestrane.Game.Story.Surprise;
using Kestrane.Platform.Input;
using Kestrane.Platform.Scenes;
using Kestrane.Platform.Sensors;
using Kestrane.Tests.Playthrough;
using Kestrane.Tests.Support;

namespace Kestrane.Tests.Game.Story.Surprise;

/// <summary>The surprise events authored on both chapter-1 maps, played over the shipped content as a player would:
/// each tree's dialog action plays its section when its triggers resolve, and the map stays playable.</summary>
public sealed class AuthoredSurprisesContentTests : IDisposable
{
    private readonly LogRecorder _log = new();
    private ContentGame? _game;

    public void Dispose()
    {
        SurpriseEventObject.randomSource = Random.Shared;
        _game?.Dispose();
        _log.Dispose();
    }

    private void Step(int frames) => _game!.Runtime.StepFrames(frames, TestRuntime.Frame);

    [Theory]
    [InlineData(eMainPerso.thesee, 4, 5, 7)]
    [InlineData(eMainPerso.asterion, 4, 5, 6)]
    public void TheChapter1Trees_PlayTheirSurprises_WhenTheirTriggersResolve(eMainPerso perso, int timerSection, int awaySection, int luckSection)
    {
        _game = new ContentGame(perso == eMainPerso.asterion ? SimulatedLightSensor.NightLux : SimulatedLightSensor.DayLux);
        SurpriseEventObject.randomSource = new Random(27);
        // A game where ppf 1 (8, 15) was visited: the avatar starts by ppo 0, 13.2 from it, within the tree's 14.
        KstSaveManager.getSaveState()!.addVisitedPassagePoint(perso, new KstPassagePoint(eChapter.un, perso, KstPassagePoint.ePassagePointType.ppf, 1));
        var chapter = _game.ResumeAt(eChapter.un, perso);
        using var feeder = new InputFeeder(_game.Runtime);
        var hand = new PlayerHand(feeder, Step, []);
        var dialog = KstQueries.getDialogController()!;
        DialogAction Action(string name) => GameObject.Find("[surprises]/" + name)!.GetComponent<DialogAction>()!;
        var actions = new[] { Action("timer_dialog"), Action("away_dialog"), Action("luck_dialog") };
        var away = GameObject.Find("[surprises]/away")!.GetComponent<DistanceToLastPpTrigger>()!;
        Assert.All(actions, a => Assert.Single(a.surpriseSections));

        var played = new List<(string Uid, float At)>();
        var start = Kestrane.Platform.Frames.FrameTime.Time;
        // Plays every dialog to its end, tapping as a player does, and notes the surprise sections it saw start.
        void PlayDialogs()
        {
            var guard = 0;
            while (dialog.ActiveDialog)
            {
                if (++guard > 60 * 60) throw new PlaythroughFailure("a dialog never ends: " + GameView.Describe());
                if (dialog.lineHead is { dialogType: eDialogType.surp } head && head.getSection()?.uid is { } uid
                    && (played.Count == 0 || played[^1].Uid != uid))
                    played.Add((uid, Kestrane.Platform.Frames.FrameTime.Time - start));
                if (GameView.TapZone is { } zone) hand.TapButton(zone.GameObject, "tap");
                else Step(1);
            }
        }

        // Standing still on ppo 0: the two timed trees come first.
        bool Played(int section) => played.Exists(p => p.Uid == $"{chapter.Uid}_surp_{section}");
        for (var i = 0; i < 60 * 90 && !(Played(timerSection) && Played(luckSection)); i++)
        {
            PlayDialogs();
            Step(1);
        }
        var uids = played.Select(p => p.Uid).ToList();
        Assert.True(uids.Count >= 2, string.Join(", ", played) + "\n" + string.Join("\n", _log.Entries.Where(e => e.Type is Kestrane.Platform.Logging.LogType.Error or Kestrane.Platform.Logging.LogType.Exception or Kestrane.Platform.Logging.LogType.Warning).Select(e => e.Type + " " + e.Message).Take(30)));
        Assert.Contains($"{chapter.Uid}_surp_{timerSection}", uids);
        Assert.Contains($"{chapter.Uid}_surp_{luckSection}", uids);
        Assert.DoesNotContain($"{chapter.Uid}_surp_{awaySection}", uids);
        Assert.Equal("ppf1", away.lastPp?.GameObject.Name);

        // Walking away from the last visited point, below the lake, brings the distance tree's surprise.
        void WalkTo(Vector3 spot)
        {
            for (var tries = 0; tries < 5; tries++)
            {
                _game.Runtime.StepUntil(() => { PlayDialogs(); return GameView.IsMapPressable; }, 60 * 20, TestRuntime.Frame);
                hand.TapWorld(GameView.MapCamera!, spot, $"walk to {spot}");
                for (var i = 0; i < 60 * 15 && !dialog.ActiveDialog; i++)
                {
                    if (GameView.AvatarPosition is { } p && Vector3.Distance(p with { Y = 0 }, spot) < 0.8f) return;
                    Step(1);
                }
                PlayDialogs();
            }
            throw new PlaythroughFailure($"the avatar never reached {spot}: " + GameView.Describe());
        }
        foreach (var spot in new[] { new Vector3(10f, 0f, 5f), new Vector3(16f, 0f, 6f), new Vector3(22f, 0f, 8.5f) }) WalkTo(spot);
        for (var i = 0; i < 60 * 10 && !Played(awaySection); i++)
        {
            PlayDialogs();
            Step(1);
        }
        Assert.True(Played(awaySection), string.Join(", ", played));
        PlayDialogs();
        Step(3);

        // Each action has played its one section and is gone, with its trees; the avatar still walks.
        Assert.All(actions, a => Assert.True(a.IsDestroyed));
        Assert.Null(GameObject.Find("[surprises]/away_gate")?.GetComponent<AndGate>());
        WalkTo(new Vector3(16f, 0f, 6f));
        Assert.Empty(_log.Errors);
        var timerAt = played.Find(p => p.Uid.EndsWith("_surp_" + timerSection, StringComparison.Ordinal)).At;
        // The 20 s timer counts from the chapter's set-up; the clock here starts once the resumed chapter's loads are
        // done, up to a second later.
        Assert.InRange(timerAt, 19f, 40f);
    }
}
