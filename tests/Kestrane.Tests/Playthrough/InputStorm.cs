using System.Numerics;
using Kestrane.Game.Light;
using Kestrane.Game.Map.Points;
using Kestrane.Platform.App;
using Kestrane.Platform.Input;
using Kestrane.Platform.Scenes;
using Kestrane.Platform.Sensors;
using Kestrane.Platform.Ui;

namespace Kestrane.Tests.Playthrough;

/// <summary>
/// A seeded storm of player input over the running game: taps on whatever button shows, taps anywhere, bursts of fast
/// taps, the menu corner, the back key, light flips and taps on the map towards a point. Every frame goes through
/// <see cref="PlaythroughGame.Step"/>, so the playthrough's invariants hold throughout; the last events are kept to
/// name what led to a failure.
/// </summary>
public sealed class InputStorm(PlaythroughGame game, int seed)
{
    private const int KeptEvents = 1000;

    // The storm stays in the saved story: New game would take it into the tutorial, and a calibration saved under its
    // random light leaves the light test to a real player's judgement.
    private static readonly HashSet<string> OutOfTheStory = ["home-new", "light-calibrate"];

    private readonly Random _random = new(seed);
    private readonly Queue<string> _last = new();

    /// <summary>How many events of each kind ran.</summary>
    public Dictionary<string, int> Counts { get; } = [];

    /// <summary>The last events, oldest first, with the simulated time and the screen they met.</summary>
    public string Recent => string.Join(Environment.NewLine, _last);

    /// <summary>Runs <paramref name="events"/> events, each after a pause of a few frames; <paramref name="check"/> runs
    /// after each.</summary>
    public void Run(int events, Action? check = null)
    {
        var feeder = game.Feeder;
        for (var i = 0; i < events; i++)
        {
            check?.Invoke();
            game.Step(_random.Next(1, 10));
            var roll = _random.Next(100);
            // During the crystal game only taps and the light: the back key or the menu there leaves its waiter waiting
            // for good (an open fault).
            if (IsCrystalGame() && roll is < 25 or (>= 55 and < 75)) roll = 30;
            var kind = roll switch
            {
                < 25 => TapSomeButton(),
                < 40 => TapAnywhere(),
                < 55 => FastTaps(),
                < 65 => MenuCorner(),
                < 75 => BackKey(feeder),
                < 82 => FlipLight(),
                _ => TowardsAPoint(),
            };
            Counts[kind] = Counts.GetValueOrDefault(kind) + 1;
            Keep($"{game.Now:0.00} s (frame {Kestrane.Platform.Frames.FrameTime.FrameCount}) {kind} [{GameView.Describe()}]{Hud()}");
        }
        feeder.Release();
        feeder.SetKey(Key.Escape, false);
        game.Step();
    }

    // The wait that runs, not a waiter left behind by a dialog that went on without it.
    private static bool IsCrystalGame() => GameView.InputWaiter == typeof(DialogCristalInputWaiter);

    private static string Hud() => GameView.Menu?.MainUIPanel?.canvasGroup is { } hud ? $" hud {hud.Alpha:0.00}" : "";

    private void Keep(string line)
    {
        _last.Enqueue(line);
        while (_last.Count > KeptEvents) _last.Dequeue();
    }

    // A button the pointer would hit at its centre, from a random start among those shown.
    private string TapSomeButton()
    {
        var shown = GameObject.FindObjectsOfType<Button>()
            .Where(b => b.GameObject.ActiveInHierarchy && b.Interactable && !OutOfTheStory.Contains(b.Name))
            .OrderBy(b => PlayerHand.Path(b.GameObject), StringComparer.Ordinal).ToList();
        var start = shown.Count == 0 ? 0 : _random.Next(shown.Count);
        for (var k = 0; k < shown.Count; k++)
        {
            var button = shown[(start + k) % shown.Count];
            var at = PlayerHand.Centre(button.GameObject);
            if (!PlayerHand.Hits(at, button.GameObject)) continue;
            game.Hand.Tap(at, "storm: " + button.Name);
            return "button " + button.Name;
        }
        return TapAnywhere();
    }

    private string TapAnywhere()
    {
        game.Hand.Tap(RandomSpot(), "storm: anywhere");
        return "tap";
    }

    // Two to five taps one frame apart, on one spot or scattered.
    private string FastTaps()
    {
        var spot = RandomSpot();
        var scattered = _random.Next(2) == 0;
        var count = _random.Next(2, 6);
        for (var i = 0; i < count; i++)
        {
            game.Feeder.Press(scattered ? RandomSpot() : spot);
            game.Step();
            game.Feeder.Release();
            game.Step();
        }
        return scattered ? "fast scattered taps" : "fast taps";
    }

    // The top-right corner, where the HUD's Menu button and the menu's X sit: a tap, or a burst.
    private string MenuCorner()
    {
        var at = new Vector2(Screen.Width - 20f - _random.NextSingle() * 140f, 20f + _random.NextSingle() * 140f);
        if (HitsLeftAlone(at)) return TapAnywhere();
        var count = _random.Next(1, 4);
        for (var i = 0; i < count; i++)
        {
            game.Feeder.Press(at);
            game.Step();
            game.Feeder.Release();
            game.Step(_random.Next(1, 3));
        }
        return "menu corner";
    }

    private string BackKey(InputFeeder feeder)
    {
        feeder.SetKey(Key.Escape, true);
        game.Step();
        feeder.SetKey(Key.Escape, false);
        return "back key";
    }

    private string FlipLight()
    {
        game.Light.Lux = game.Light.Lux > SimulatedLightSensor.NightLux ? SimulatedLightSensor.NightLux : SimulatedLightSensor.DayLux;
        return "light flip";
    }

    // A tap on the map along the path to a point of the chapter, as a player heading somewhere does.
    private string TowardsAPoint()
    {
        if (GameView.Chapter is not { } chapter || !GameView.IsMapPressable) return TapAnywhere();
        var points = chapter.pps.Cast<MapProximityObject>().Concat(chapter.prs).Where(p => p is { IsDestroyed: false }).ToList();
        if (points.Count == 0) return TapAnywhere();
        // The chapter's last point half the time: its dialog holds the chapter end.
        var last = chapter.getUnvisitedPps(ignorePpo0: true).OrderBy(p => p.Name, StringComparer.Ordinal).LastOrDefault();
        var target = last is not null && _random.Next(2) == 0 ? last : points[_random.Next(points.Count)];
        return game.TapTowards(target.Transform.Position, target.Name) ? "towards " + target.Name : "tap";
    }

    // A spot anywhere, not on a button the storm leaves alone.
    private Vector2 RandomSpot()
    {
        var spot = Vector2.Zero;
        for (var i = 0; i < 8; i++)
        {
            spot = new Vector2(_random.NextSingle() * Screen.Width, _random.NextSingle() * Screen.Height);
            if (!HitsLeftAlone(spot)) return spot;
        }
        return spot;
    }

    private static bool HitsLeftAlone(Vector2 at)
    {
        for (var t = EventSystem.Current?.Raycast(at)?.Transform; t is not null; t = t.Parent)
            if (OutOfTheStory.Contains(t.GameObject.Name)) return true;
        return false;
    }
}
