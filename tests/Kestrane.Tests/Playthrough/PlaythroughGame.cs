using System.Numerics;
using Kestrane.Desktop;
using Kestrane.Game.Dialog;
using Kestrane.Game.Light;
using Kestrane.Game.Light.Calibration;
using Kestrane.Game.Map;
using Kestrane.Game.Map.Points;
using Kestrane.Game.Menu;
using Kestrane.Game.State;
using Kestrane.Game.Story;
using Kestrane.Platform;
using Kestrane.Platform.App;
using Kestrane.Platform.Assets;
using Kestrane.Platform.Input;
using Kestrane.Platform.Navigation;
using Kestrane.Platform.Physics;
using Kestrane.Platform.Rendering;
using Kestrane.Platform.Scenes;
using Kestrane.Platform.Sensors;
using Kestrane.Platform.Services;
using Kestrane.Tests.Support;
using qor.time;

namespace Kestrane.Tests.Playthrough;

/// <summary>
/// Plays the shipped game headless: boots the first scene "game" over the repository's content/ on a manual clock with
/// the simulated light sensor, presses through the pointer input as a player does (<see cref="PlayerHand"/>), taps every
/// line, answers choices by a <see cref="ChoiceStrategy"/>, walks the avatar by tapping the map along its navigation path
/// and changes the light to swap characters. Every frame is checked by <see cref="PlaythroughInvariants"/>.
/// The player's data folder outlives a launch, so a game can be quit and launched again.
/// </summary>
public sealed partial class PlaythroughGame : IDisposable
{
    public const float Dt = 1f / 30f;
    private const float TapPause = 0.6f;
    private const float WalkTapPause = 1.5f;
    private const float LastChoiceHoldSeconds = 20f;
    private const float SpentEntryPause = 3f;
    private const int Seed = 1;

    private readonly TempFolder _data = new();
    private readonly TempFolder _proc = new();
    private readonly ChoiceStrategy _strategy;
    private readonly IReadOnlyList<string> _allowedErrors;
    private Runtime? _runtime;
    private InputFeeder? _feeder;
    private PlaythroughInvariants? _invariants;
    private float _lastTap = float.NegativeInfinity;
    private string? _lastLine;
    private string? _lastDialog;
    private string _lastScene = "";

    public PlaythroughGame(ChoiceStrategy strategy, IReadOnlyList<string>? allowedErrors = null)
    {
        _strategy = strategy;
        _allowedErrors = allowedErrors ?? [];
        // Enough memory for the saved chapter to load behind the title, whatever the machine has.
        File.WriteAllText(Path.Combine(_proc.Path, "meminfo"), "MemTotal:       4194304 kB\n");
        // Streamed music is read as the mix needs it, not by a thread that a busy machine leaves behind the game's clock.
        Kestrane.Platform.Audio.Audio.Reset(new Kestrane.Platform.Audio.AudioEngine(streamingThread: false));
    }

    /// <summary>The content the game plays: the repository's, or a copy a test damaged.</summary>
    public string ContentFolder { get; init; } = RepositoryContent.Folder;

    /// <summary>The simulated light sensor the game reads.</summary>
    public SimulatedLightSensor Light { get; } = new(SimulatedLightSensor.DayLux);

    public PlaythroughRecord Record { get; } = new();

    /// <summary>Whether the player looks at each medium before reading on (see <see cref="MediaWatch"/>); a storm of taps does not.</summary>
    public bool PlayerWaitsForMedia { get; init; } = true;

    public PlayerHand Hand { get; private set; } = null!;

    /// <summary>The pointer and keys the game reads.</summary>
    public InputFeeder Feeder => _feeder ?? throw new InvalidOperationException("The game is not running.");

    public Runtime Runtime => _runtime ?? throw new InvalidOperationException("The game is not running.");

    /// <summary>The player's data folder (save, preferences under config/).</summary>
    public string DataFolder => _data.Path;

    public string PreferencesFile => Path.Combine(_data.Path, "config", "preferences.json");

    public string SaveFile => Path.Combine(_data.Path, KstSaveManager.SaveName);

    /// <summary>Simulated seconds since the launch.</summary>
    public float Now { get; private set; }

    /// <summary>The dialog media of the current launch: ordered, seen, ended.</summary>
    public MediaWatch? Media => _invariants?.Media;

    public List<string> AllowedErrors => _invariants?.AllowedErrors ?? [];

    /// <summary>What the sound did over the whole run, across launches.</summary>
    public PlaythroughSoundWatch Sound { get; } = new();

    /// <summary>The sound the game mixed in the last seconds of the launch.</summary>
    public PlaythroughMix Mix { get; } = new();

    /// <summary>What the story's smaller mechanisms showed and sounded over the whole run.</summary>
    public StoryMechanismsWatch Mechanisms { get; } = new();

    /// <summary>Starts the game from its first scene, as the executable does.</summary>
    public void Launch()
    {
        if (_runtime is not null) throw new InvalidOperationException("The game is already running.");
        Screen.Reset();
        SystemInfo.ProcRoot = _proc.Path;
        LightSensors.Use(Light);
        Assets.Use(DesktopAssets.Create(ContentFolder));
        SortingLayers.Use(DesktopAssets.LoadSortingLayers(ContentFolder));
        Physics3D.Use(DesktopPhysics.LoadSettings(ContentFolder));
        _invariants = new PlaythroughInvariants(_allowedErrors, PlayerWaitsForMedia);
        Now = 0f;
        Mix.Restart();
        _lastTap = _lastWalkTap = float.NegativeInfinity;
        _lastLine = _lastDialog = null;
        _lastScene = "";
        _runtime = Runtime.Start(new RuntimeOptions
        {
            FirstScene = "game",
            BuildList = DesktopScenes.CreateBuildList(ContentFolder),
            Paths = AppPaths.Under(_data.Path),
            HookAssemblies = DesktopScenes.ComponentAssemblies,
            ContentRoot = ContentFolder,
        });
        // The game's draws (surprise triggers, random sections, timer targets) from fixed seeds, set once the boot hooks have reset them,
        // so a scenario plays the same run every time.
        DialogController.random = new Random(Seed);
        ScriptableTimerParams.random = new Random(Seed);
        _feeder = new InputFeeder(_runtime);
        Hand = new PlayerHand(_feeder, Step, Record.Presses);
    }

    /// <summary>Quits as the window's close does: the quit hooks run, then everything is torn down.</summary>
    public void Quit()
    {
        if (_runtime is null) return;
        _invariants!.Finish();
        _runtime.RunQuitHooks();
        TearDown();
    }

    /// <summary>Runs frames, checking the invariants after each.</summary>
    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            WaitForLoaders();
            Runtime.RunFrame(Dt);
            Now += Dt;
            Mix.RenderUntil(Now);
            Observe();
            _invariants!.AfterTitle = Record.Scenes.Count > 0 && !GameView.IsTitleShown && GameView.Chapter is not null
                && !GameView.IsLoading && !GameView.IsSwapping;
            _invariants.Check(Now);
            Sound.Check(Now, _invariants.AfterTitle);
            Mechanisms.Check(Now, Mix, _invariants.AfterTitle);
            if (Sound.Failure is { } sound) throw new PlaythroughFailure(sound);
        }
    }

    // Streamed assets, the string tables and video frames load on worker threads: the simulated clock stands still until
    // they are done, so a run does not depend on the machine's speed.
    private static void WaitForLoaders()
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!Runtime.WaitForWorkerLoads() || IsAVideoPreparing())
        {
            // Only a hung loader gets this far: on a busy machine the workers may take many seconds.
            if (clock.Elapsed > TimeSpan.FromSeconds(120)) throw new PlaythroughFailure("streamed loads, the string tables or a video's first frame still not ready after 120 s of real time");
            Thread.Sleep(1);
        }
    }

    private static bool IsAVideoPreparing()
    {
        foreach (var video in SceneLookup<Kestrane.Platform.Video.VideoPlayer>.All)
            if (video.IsPreparing) return true;
        return false;
    }

    /// <summary>Plays (taps lines, answers choices, satisfies waiters) until <paramref name="done"/> holds.</summary>
    public void PlayUntil(Func<bool> done, string what, float maxSeconds = 120f, Func<bool>? onMap = null)
    {
        var start = Now;
        while (!done())
        {
            if (Now - start > maxSeconds) throw new PlaythroughFailure($"{what}: not reached within {maxSeconds} s [{GameView.Describe()}]; {Record.Describe()}");
            if (!Act() && onMap?.Invoke() != true) Step();
        }
    }

    /// <summary>Waits on the title screen, then presses its Start (or Resume) button.</summary>
    public void PressTitle(bool resume)
    {
        PlayUntil(() => GameView.IsTitleInteractive, "the title screen", 60f);
        var title = GameView.Menu!.startingHomePanel!;
        Hand.TapButton(resume ? title.resumeBtn : title.startBtn, resume ? "Resume" : "Start");
    }

    /// <summary>Plays until the map of <paramref name="scene"/> takes taps, after the dialog of <paramref name="afterVisit"/> when one is named.</summary>
    public void PlayUntilMap(string scene, string? afterVisit = null)
        => PlayUntil(() => GameView.IsMapPressable && GameView.SceneName == scene && (afterVisit is null || Record.Visits.Contains(afterVisit)),
            $"the map of {scene}{(afterVisit is null ? "" : " after " + afterVisit)}");

    /// <summary>Walks towards <paramref name="target"/> with taps on the map, playing what comes on the way, until
    /// <paramref name="done"/> holds.</summary>
    public void WalkTo(Vector3 target, string label, Func<bool> done, float maxSeconds = 60f)
        => PlayUntil(done, $"walking to {label}", maxSeconds, () => WalkTowards(target, label));

    /// <summary>Visits <paramref name="point"/> unless the run saw its dialog already.</summary>
    public void VisitOnce(MapProximityObject point)
    {
        if (Record.Visits.Contains(GameView.SceneName + "_" + point.Name) || IsDestroyedByAConsequence(point)) return;
        Visit(point);
    }

    // A ppf a consequence destroyed for the playing character has no dialog left to visit.
    private static bool IsDestroyedByAConsequence(MapProximityObject point) =>
        point is MapPassagePoint { ppType: KstPassagePoint.ePassagePointType.ppf } ppf
        && ChapterController.currentChapter is { } chapter
        && KstSaveManager.getSaveState()?.getDestroyedPps(chapter.thisChapter, chapter.thisPerso)
            .Any(p => p.pp.index == ppf.ppIndex) == true;

    /// <summary>Walks the avatar into <paramref name="point"/> and plays until its dialog is over and the map takes taps
    /// again, or until <paramref name="until"/> holds when given.</summary>
    public void Visit(MapProximityObject point, Func<bool>? until = null)
    {
        var label = point.Name;
        LeaveIfInside(point);
        var dialogsBefore = Record.Visits.Count;
        var linesBefore = Record.Lines.Count;
        var done = until ?? (() => Record.Visits.Count > dialogsBefore && GameView.IsMapPressable);
        // Surprise dialogs may play on the way: the player walks on until a line of the point's own dialog shows.
        var prefix = GameView.SceneName + "_" + label + "_";
        _idleInside = float.NegativeInfinity;
        PlayUntil(done, $"visiting {label}", 120f,
            () => !HasLineSince(linesBefore, prefix) && (WalkOutIfEntrySpent(point) || WalkTowards(point.Transform.Position, label)));
        if (until is null) Step((int)(0.5f / Dt));
    }

    private bool HasLineSince(int from, string prefix)
    {
        for (var i = from; i < Record.Lines.Count; i++)
            if (Record.Lines[i].StartsWith(prefix, StringComparison.Ordinal)) return true;
        return false;
    }

    private float _idleInside = float.NegativeInfinity;

    // An entry fires once per stay: one spent while another dialog ran (a surprise started on the way) leaves the point
    // disarmed with the avatar standing in it. After a while with nothing happening the player walks out and back in.
    private bool WalkOutIfEntrySpent(MapProximityObject point)
    {
        var exit = point.GameObject.GetComponentsInChildren<MapProximityObjectExitRadius>(true).FirstOrDefault()?.GetComponent<SphereCollider>();
        var inside = GameView.AvatarPosition is { } at && Vector3.Distance(Flat(at), Flat(point.Transform.Position)) <= (exit?.WorldRadius ?? 2f);
        var idle = GameView.IsMapPressable && GameView.Avatar?.agent is { } agent && !(agent.HasPath && agent.RemainingDistance > 0.3f);
        if (!inside || !idle || point.isReadyForEvts)
        {
            _idleInside = float.NegativeInfinity;
            return false;
        }
        if (float.IsNegativeInfinity(_idleInside)) _idleInside = Now;
        if (Now - _idleInside < SpentEntryPause) return false;
        _idleInside = float.NegativeInfinity;
        LeaveIfInside(point);
        return true;
    }

    /// <summary>Opens the menu with the HUD's Menu button and closes it with its X, which writes the saved game and the preferences.</summary>
    public void OpenAndCloseMenu()
    {
        var menu = OpenMenu();
        Step((int)(0.5f / Dt));
        Hand.TapButton(menu.xButton!.GameObject, "the menu's X");
        PlayUntil(() => !menu.IsMenuVisible && GameView.IsMapPressable, "the map after the menu", 10f);
    }

    /// <summary>Opens the menu from the HUD once the map takes taps (again, should a dialog that starts just then take
    /// the tap); returns it once its X is in reach.</summary>
    public MenuController OpenMenu()
    {
        PlayUntil(() => GameView.IsMapPressable, "the map, to open the menu");
        var menu = GameView.Menu!;
        var tapped = float.NegativeInfinity;
        PlayUntil(() => menu.IsMenuVisible && menu.xButton is { } x && GameView.IsReachable(x.GameObject), "the open menu", 30f, () =>
        {
            if (menu.IsMenuVisible || !GameView.IsMapPressable || Now - tapped < 2f) return false;
            tapped = Now;
            Hand.TapButton(menu.MainUIPanel?.menuBtn?.GameObject, "the HUD's Menu button");
            return true;
        });
        return menu;
    }

    /// <summary>Sets the light and plays until <paramref name="perso"/> plays on a set-up map.</summary>
    public void SwapByLight(float lux, eMainPerso perso)
    {
        Light.Lux = lux;
        PlayUntil(() => GameView.Chapter is { } cc && cc.thisPerso == perso && GameView.IsMapPressable, $"the swap to {perso} at {lux} lux", 60f);
    }

    // A point fires when the avatar walks into it: standing on it already (a chapter entered from the save puts the avatar
    // on ppo 0), the player first walks out past its exit radius.
    private void LeaveIfInside(MapProximityObject point)
    {
        var exit = point.GameObject.GetComponentsInChildren<MapProximityObjectExitRadius>(true).FirstOrDefault()?.GetComponent<SphereCollider>();
        var radius = exit?.WorldRadius ?? 2f;
        var centre = point.Transform.Position;
        if (GameView.AvatarPosition is not { } at || Vector3.Distance(Flat(at), Flat(centre)) > radius) return;
        var away = Vector3.Zero;
        foreach (var direction in new[] { Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitX, -Vector3.UnitZ })
        {
            if (!NavMesh.SamplePosition(centre + direction * (radius + 2f), out var hit, 0.5f)) continue;
            away = hit.Position;
            break;
        }
        if (away == Vector3.Zero) throw new PlaythroughFailure($"no walkable spot outside {point.Name}'s exit radius");
        PlayUntil(() => GameView.IsMapPressable && GameView.AvatarPosition is { } p && Vector3.Distance(Flat(p), Flat(centre)) > radius,
            $"walking out of {point.Name}", 60f, () => WalkTowards(away, $"outside {point.Name}"));
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    // One player action if one is due; false when the player has nothing to do this frame.
    private bool Act()
    {
        if (ActOnCalibration()) return true;
        if (GameView.NoticeButton is { } notice && Now - _lastTap > TapPause)
        {
            _lastTap = Now;
            Hand.TapButton(notice.GameObject, "the notice's button");
            return true;
        }
        // The player looks at the line's picture, and watches its animation or video to the end, before reading on.
        if (Media is { Holds: true }) return false;
        var choices = GameView.Choices;
        if (choices.Count > 0 && Now - _lastTap > TapPause)
        {
            var pick = _strategy.Pick(choices.Count);
            var bubble = choices[pick];
            if (GameView.Dialog?.lineHead is { } head)
                Record.Choices.Add($"{GameView.DialogUid(head)}_{head.dialogSectionIdx}_{bubble.Choice}");
            _lastTap = Now;
            // The game's last choice fills while held, and a tap does not fill it.
            if (GameView.DialogView is { IsLastChoice: true })
                Hand.Hold(bubble.GameObject, () => GameView.DialogView is not { IsLastChoice: true }, (int)(LastChoiceHoldSeconds / Dt), $"the last choice {bubble.Choice} ({_strategy})");
            else Hand.TapButton(bubble.GameObject, $"choice {bubble.Choice} ({_strategy})");
            return true;
        }
        // A waiter that has just ended leaves the wait flag set for a frame with no waiter.
        if (GameView.IsWaitingForInput) return GameView.InputWaiter is { } waiter && Satisfy(waiter);
        if (GameView.TapZone is { } zone && Now - _lastTap > TapPause)
        {
            _lastTap = Now;
            Hand.TapButton(zone.GameObject, $"the line {GameView.LineUid}");
            return true;
        }
        return false;
    }

    /// <summary>Plays the crystal games and spends the crystal charges.</summary>
    public CrystalHand Crystal => _crystal ??= new CrystalHand(this);

    private CrystalHand? _crystal;

    /// <summary>Opens the moon screen when a line asks for it.</summary>
    public MoonHand Moon => _moon ??= new MoonHand(this);

    private MoonHand? _moon;

    private bool Satisfy(Type waiter)
    {
        var current = GameView.DialogView?.InputWaitersManager?.currentInputWaiter;
        if (current is DialogCristalInputWaiter crystal) return Crystal.Play(crystal);
        if (current is DialogCristalBtnInputWaiter) return Crystal.SpendCharge();
        if (current is DialogMoonBtnInputWaiter moon) return Moon.Play(moon);
        if (Now - _lastTap < WalkTapPause) return false;
        _lastTap = Now;
        if (waiter == typeof(DialogMoveAvatarInputWaiter))
        {
            // The first tap puts the notice away; the next on the map walks.
            var avatar = GameView.AvatarPosition ?? Vector3.Zero;
            var target = NextMapSpot(avatar);
            Hand.TapWorld(GameView.MapCamera!, target, "the map, as the line asks", requireUncovered: false);
            return true;
        }
        if (waiter == typeof(DialogCalibrationInputWaiter))
        {
            // The line opens the calibration at the player's next touch, anywhere.
            Hand.Tap(new Vector2(Screen.Width / 2f, Screen.Height / 2f), "the screen, as the calibration line asks");
            return true;
        }
        if (current is DialogChangeLightInputWaiter light)
        {
            // A light locked from the HUD changes nothing: the player turns the lock off first.
            if (Crystal.UnlockTheLight()) return true;
            // The player brings the other character's light and keeps it: the waiter stays a few frames after the swap it
            // waited for, when the light state already is the one asked for.
            Light.Lux = light.startLightState == eLightState.JOUR ? SimulatedLightSensor.NightLux : SimulatedLightSensor.DayLux;
            return false;
        }
        throw new PlaythroughFailure($"the line {GameView.LineUid} waits for {waiter.Name}, which the player cannot do yet");
    }

    // A walkable spot a few units from the avatar that the player sees.
    private static Vector3 NextMapSpot(Vector3 from)
    {
        var camera = GameView.MapCamera!;
        for (var distance = 3f; distance >= 1f; distance -= 0.5f)
        {
            for (var k = 0; k < 8; k++)
            {
                var angle = k * MathF.PI / 4f;
                var candidate = from + new Vector3(MathF.Cos(angle), 0f, MathF.Sin(angle)) * distance;
                if (!NavMesh.SamplePosition(candidate, out var hit, 0.3f)) continue;
                var s = camera.WorldToScreenPoint(hit.Position);
                if (s.X > 40 && s.Y > 40 && s.X < Screen.Width - 40 && s.Y < Screen.Height - 40) return hit.Position;
            }
        }
        throw new PlaythroughFailure($"no walkable spot near the avatar at {from} is on screen");
    }

    private readonly NavMeshPath _path = new();
    private float _lastWalkTap = float.NegativeInfinity;

    /// <summary>One tap on the map towards <paramref name="target"/> when one is due; false when none is, or no spot of
    /// the way shows.</summary>
    public bool TapTowards(Vector3 target, string label) => WalkTowards(target, label, strict: false);

    // Taps the map at the farthest corner of the path to the point that is on screen and uncovered; false when no tap is due.
    // Strict, a way that cannot be tapped fails the run.
    private bool WalkTowards(Vector3 target, string label, bool strict = true)
    {
        if (!GameView.IsMapPressable || GameView.Avatar?.agent is not { } agent) return false;
        // A moon screen left open over the map is closed first.
        if (Moon.CloseIfOpen()) return true;
        // A surprise line over the map takes the taps first: the player moves it on, then walks. Its tap zone stays a
        // moment after the line: the player waits for it to go.
        if (GameView.TapZone is not null || IsDialogTapZoneUp()) return false;
        if (agent.HasPath && agent.RemainingDistance > 0.3f) return false;
        if (Now - _lastWalkTap < WalkTapPause) return false;
        if (!NavMesh.CalculatePath(agent.Transform.Position, target, NavMesh.AllAreas, _path) || _path.Corners.Count == 0)
            return strict ? throw new PlaythroughFailure($"walking to {label}: no navigation path from {agent.Transform.Position} to {target}") : false;
        // Standing at the target already, the player waits for what it brings.
        if (Vector3.Distance(Flat(agent.Transform.Position), Flat(target)) < 1f) return false;
        var camera = GameView.MapCamera!;
        // The farthest spot of the path that the player sees and can tap.
        for (var i = _path.Corners.Count - 1; i >= 1; i--)
        {
            var a = _path.Corners[i - 1];
            var b = _path.Corners[i];
            var length = Vector3.Distance(a, b);
            for (var d = length; d >= 0f; d -= 0.5f)
            {
                var spot = Vector3.Lerp(a, b, length > 0f ? d / length : 0f);
                if (Vector3.Distance(spot, agent.Transform.Position) < 1f) break;
                var s = camera.WorldToScreenPoint(spot);
                var at = new Vector2(s.X, s.Y);
                if (at.X < 40 || at.Y < 40 || at.X > Screen.Width - 40 || at.Y > Screen.Height - 40) continue;
                if (Kestrane.Platform.Ui.EventSystem.Current?.Raycast(at) is not null) continue;
                _lastWalkTap = Now;
                Hand.TapWorld(camera, spot, $"the map towards {label}");
                return true;
            }
        }
        return strict ? throw new PlaythroughFailure($"walking to {label}: no spot of the path from {agent.Transform.Position} to {target} is on screen and free [{GameView.Describe()}]") : false;
    }

    private static bool IsDialogTapZoneUp()
        => GameView.DialogView?.dialogInputCatcher?.button is { Interactable: true, IsActiveAndEnabled: true } zone && GameView.IsReachable(zone.GameObject);

    // Follows scenes, lines and dialog ends for the record.
    private void Observe()
    {
        var scene = GameView.SceneName;
        if (scene.Length > 0 && scene != _lastScene && GameView.Chapter is not null)
        {
            Record.Scenes.Add(scene);
            _lastScene = scene;
        }
        var line = GameView.LineUid;
        if (line is not null && line != _lastLine) Record.Lines.Add(line);
        if (GameView.Dialog is { ActiveDialog: true, lineHead: { } head })
            _lastDialog = head.dialogType is eDialogType.ppo or eDialogType.ppf or eDialogType.pr ? GameView.DialogUid(head) : null;
        else if (_lastDialog is not null)
        {
            // A dialog killed by a swap or a chapter change (the next chapter's flow ends it before the scene goes) is no visit.
            if (_lastDialog.StartsWith(_lastScene + "_", StringComparison.Ordinal) && scene == _lastScene && !GameView.IsSwapping
                && !ChapterController.IsNextChapterPending)
                Record.Visits.Add(_lastDialog);
            _lastDialog = null;
        }
        _lastLine = line;
    }

    private void TearDown()
    {
        _feeder?.Dispose();
        _feeder = null;
        _runtime?.Dispose();
        _runtime = null;
        _invariants?.Dispose();
        PointerInput.Reset();
    }

    public void Dispose()
    {
        TearDown();
        Sound.Dispose();
        Kestrane.Platform.Audio.Audio.Reset();
        Assets.Use(null);
        Physics3D.Use(null);
        SortingLayers.Use(null);
        LightSensors.Use(new SimulatedLightSensor());
        SystemInfo.ProcRoot = "/proc";
        Screen.Reset();
        DialogController.random = Random.Shared;
        ScriptableTimerParams.random = Random.Shared;
        _proc.Dispose();
        _data.Dispose();
    }

    // A first launch leaves a saved game at chapter 1 for Thesee, the tutorial over, as a player who got there would
    // (written once in the test process, copied for every later game).
    public void SaveChapter1ThenQuit() => FillPrepared("chapter 1 thesee, the tutorial over", WriteChapter1Save);

    private void WriteChapter1Save()
    {
        Launch();
        PlayUntil(() => GameView.IsTitleInteractive, "the title screen");
        var data = KstSaveManager.getSaveState()!.saveData;
        data.isTutorialOver = true;
        data.isExistingGameSave = true;
        data.currentChapter = eChapter.un;
        data.currentPerso = eMainPerso.thesee;
        KstSaveManager.manager.save(true);
        Quit();
    }
}
