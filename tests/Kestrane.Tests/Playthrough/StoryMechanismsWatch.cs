using Kestrane.Game.Engine;
using Kestrane.Game.Light;
using Kestrane.Game.Light.Crystal;
using Kestrane.Game.Media;
using Kestrane.Game.Sound;
using Kestrane.Game.State;
using Kestrane.Game.Story;
using Kestrane.Platform.Animation;
using Kestrane.Platform.Scenes;

namespace Kestrane.Tests.Playthrough;

/// <summary>
/// What the story's smaller mechanisms show and sound as a run goes, noted every frame: the tutorial's drums and
/// strings joining the home music, the chapter-end one-shots of the first phase and of the teleport, each chapter
/// map's own ambience in the key of its music (all judged in the recorded mix, <see cref="PlaythroughMix"/>); the
/// crystal and transformation variants of the dialog media, the trigger that opens chapter 1's gate, the first frame
/// an animation holds while it fades in, the last flash and the canvases' cameras.
/// </summary>
public sealed class StoryMechanismsWatch
{
    // A tone heard stands this far above its neighbours, and this far above what the same tone was before it began.
    public const double HeardRatio = 12;
    public const double RiseRatio = 6;
    private const float MapAmbienceSeconds = 1.5f;
    public const double DrumsHz = 55.0;
    public const double StringsHz = 3 * 277.18;
    public const double PhaseOneHz = 4 * 311.13;
    public const double TeleportHz = 4 * 277.18;

    private readonly List<(string What, float At, float Ready, Func<string?> Judge)> _pending = [];
    private bool _drumsSeen, _stringsSeen;
    private string? _lastAsset;
    private float _mapSince = float.NaN;
    private string? _mapLabel;
    private GameObject? _variantsInstance;
    private bool _heldFirstFrameChecked;
    private float _now;

    /// <summary>What was heard, by name ("drums", "strings", "phase 1 of ch1_the", "teleport of ch1_the", "map of ch2_the"), with the figures.</summary>
    public Dictionary<string, string> Heard { get; } = [];

    /// <summary>What was not heard where it should have been, with the figures.</summary>
    public List<string> Missed { get; } = [];

    /// <summary>Templates shown after a crystal game, with the outcome and the variant they showed ("ch2_the_anim_bridge: won, whole").</summary>
    public List<string> CrystalVariants { get; } = [];

    /// <summary>Dialog media and flashes shown with the transformation overlays of a character ("ch3_ast_anim_echo: level 1, 1 overlay").</summary>
    public List<string> TransformationOverlays { get; } = [];

    /// <summary>The best hearing of a chapter map's ambience that was not enough, by chapter.</summary>
    public Dictionary<string, string> MapNotes { get; } = [];

    /// <summary>Broken rules of the media (a variant that does not follow the saved story).</summary>
    public List<string> Faults { get; } = [];

    public bool GateOpenedByTrigger { get; private set; }
    public string? HeldFirstFrame { get; private set; }
    public bool NewGameStatePlayed { get; private set; }
    public const string NewGameState = "ch0_the_ppo0";
    public string? LastFlash { get; private set; }
    public bool VignetteCanvasBound { get; private set; }
    public bool DialogCanvasBound { get; private set; }
    public bool VignetteStartedByAnimation { get; private set; }

    /// <summary>Notes the frame that just ran; <paramref name="mix"/> holds its sound.</summary>
    public void Check(float now, PlaythroughMix mix, bool afterTitle)
    {
        if (now < _now)
        {
            // A new launch: what was timed in the last one is over.
            _pending.Clear();
            _mapSince = float.NaN;
            _drumsSeen = _stringsSeen = false;
        }
        _now = now;
        for (var i = _pending.Count - 1; i >= 0; i--)
        {
            var (what, at, ready, judge) = _pending[i];
            if (now < ready) continue;
            _pending.RemoveAt(i);
            if (judge() is { } missed) Missed.Add($"{what} at {at:0.00} s: {missed}");
        }
        WatchMusic(now, mix);
        WatchMedia(now, mix);
        WatchMap(now, mix, afterTitle);
        WatchCanvases();
    }

    // The tutorial: the drums join with the first point's sound set, the strings once its crystal glows.
    private void WatchMusic(float now, PlaythroughMix mix)
    {
        if (KstQueries.getSndController()?.SndMusic is not { } music) return;
        if (!_drumsSeen && music.homeMusicDrumsSrc is { IsPlaying: true })
        {
            _drumsSeen = true;
            // The drums beat: their tone spreads a few hertz around it, so their neighbours are taken further out, where
            // the low air of the meadow lies.
            Listen("drums", now, mix, DrumsHz, 0.5f, 3f, neighbourHz: 20, heardRatio: 5);
        }
        if (_drumsSeen && !_stringsSeen && KstQueries.getSndController()!.GlobalMixer?.GetFloat(SndMusic.ch0StringsVolParam, out var db) == true && db > -40f)
        {
            _stringsSeen = true;
            Listen("strings", now, mix, StringsHz, 2f, 4f);
        }
    }

    // A tone that rises at a moment: heard over its neighbours from <from> to <to> seconds after it, and well above what
    // the same tone was in the 1.5 s before.
    private void Listen(string what, float at, PlaythroughMix mix, double hz, float from, float to, double neighbourHz = PlaythroughMix.NeighbourHz,
        double heardRatio = HeardRatio)
        => _pending.Add((what, at, at + to, () =>
        {
            var (after, amplitude) = mix.Tone(at + from, at + to, hz, neighbourHz);
            var (before, _) = at >= 1.5f ? mix.Tone(at - 1.5f, at, hz, neighbourHz) : (0.0, 0.0);
            var figures = $"{hz:0.0} Hz at {after:0.0} times its neighbours (amplitude {amplitude:0.00000}), {before:0.0} before";
            if (after > heardRatio && after > RiseRatio * before)
            {
                Heard[what] = figures;
                return null;
            }
            return figures;
        }));

    private void WatchMedia(float now, PlaythroughMix mix)
    {
        var view = GameView.DialogView;
        var asset = GameView.Dialog is { ActiveDialog: true } ? view?.LastAsset : null;
        var label = GameView.Chapter?.Uid ?? "";
        if (asset != _lastAsset && asset is not null)
        {
            var c = label.Length >= 7 ? label[4..7] : "";
            if (asset == $"fin_{c}_1_et_2") Listen($"phase 1 of {label}", now, mix, PhaseOneHz, 1.0f, 2.5f);
        }
        _lastAsset = asset;
        var media = view?.DialogMediaContainer;
        if (media is null) return;
        // The sequence shows its steps itself: step 5's sound set carries the traveller away 3.2 s after it shows.
        var instance = media.dialogAnimPlayer?.AnimMasterPrefab;
        if (instance is not null && !ReferenceEquals(instance, _stepInstance) && instance.Name.StartsWith("fin_", StringComparison.Ordinal)
            && instance.Name.Length > 9 && instance.Name[8] == '5')
            Listen($"teleport of {label}", now, mix, TeleportHz, 3.2f, 4.4f);
        _stepInstance = instance;
        WatchAnimation(media, label);
        WatchFlash(media, label);
    }

    private void WatchAnimation(DialogMediaContainer media, string label)
    {
        var instance = media.dialogAnimPlayer?.AnimMasterPrefab;
        if (instance is null || !instance.ActiveInHierarchy) return;
        var shown = (media.animCanvasGroup?.Alpha ?? 0f) >= 0.99f;
        if (!ReferenceEquals(instance, _variantsInstance))
        {
            _heldFirstFrameChecked = false;
            if (shown) NoteVariants(instance, label, KstQueries.getCurrentPerso(), "dialog medium");
            else _variantsInstance = null;
            if (shown) _variantsInstance = instance;
        }
        // While it fades in, a template with a first frame to hold shows that frame, still.
        if (!_heldFirstFrameChecked && !shown && instance.GetComponent<AnimSetupFrame0>() is { } frame0
            && media.dialogAnimPlayer!.animsToPlayNext.Contains(frame0.AnimationName) && instance.GetComponent<Animator>() is { } root)
        {
            _heldFirstFrameChecked = true;
            if (root.Enabled && root.Speed == 0f && root.GetCurrentAnimatorStateInfo(0).IsName(frame0.AnimationName)) HeldFirstFrame = $"{instance.Name}: {frame0.AnimationName}";
            else Faults.Add($"{instance.Name} fades in without holding the first frame of {frame0.AnimationName}");
        }
        if (instance.Name.StartsWith("ch1_the_anim_gate", StringComparison.Ordinal) && instance.GetComponent<Animator>() is { } gate && gate.GetCurrentAnimatorStateInfo(0).IsName("gate_open"))
            GateOpenedByTrigger = true;
        // The night's door starts the vignette half a second into its state.
        if (instance.Name.StartsWith("ch0_ast_anim_door", StringComparison.Ordinal) && KstQueries.getVignettingController() is
            { CurrentVignettingState: VignettingController.VignettingState.Vignette, vignettingCanvasGroup.Alpha: 1f })
            VignetteStartedByAnimation |= instance.GetComponent<Animator>() is { Enabled: true } door && door.GetCurrentAnimatorStateInfo(0) is var state
                && state.IsName("door_idle") && state.NormalizedTime >= 0.5f / 3f;
        // The river's state waits for the new game to be under way, then plays.
        if (instance.Name.StartsWith("ch0_the_anim_river", StringComparison.Ordinal) && instance.GetComponent<Animator>() is { Enabled: true, Speed: 1f } river
            && river.GetCurrentAnimatorStateInfo(0).IsName(NewGameState) && !GameView.IsTitleShown && KstSaveManager.getSaveState() is { } save
            && save.getCurrentChapter() == eChapter.zero && save.getCurrentPerso() == eMainPerso.thesee)
            NewGameStatePlayed = true;
    }

    private GameObject? _flashInstance;
    private GameObject? _stepInstance;

    private void WatchFlash(DialogMediaContainer media, string label)
    {
        var flash = media.currentFlashMediaInstance;
        if (flash is null || !media.IsFlashFullyVisible || ReferenceEquals(flash, _flashInstance)) return;
        _flashInstance = flash;
        NoteVariants(flash, label, KstQueries.getOtherPerso(), "flash");
        if (flash.Name.Contains("_ppo0", StringComparison.Ordinal) && label.StartsWith("ch5_", StringComparison.Ordinal))
        {
            var passive = KstQueries.getOtherPerso();
            var bad = KstSaveManager.getSaveState()?.isBadCons(passive) ?? false;
            if (!bad) Faults.Add($"the last flash {flash.Name} is fully shown and {passive} is not under a bad consequence");
            LastFlash = $"{flash.Name}: {passive} under a bad consequence";
        }
    }

    // The variants of a shown medium follow the saved story: its character's overlays up to its transformation level,
    // the crystal of its point whole after a won game and broken after a lost one.
    private void NoteVariants(GameObject instance, string label, eMainPerso who, string kind)
    {
        var name = instance.Name.Replace("(Clone)", "", StringComparison.Ordinal);
        if (instance.Transform.Find("traveller") is { } traveller)
        {
            var level = KstSaveManager.getSaveState()?.getTransfoLevel(who) ?? 0;
            var shown = traveller.Children.Count(t => t.Find("overlay") is { GameObject.ActiveSelf: true });
            TransformationOverlays.Add($"{label} {kind} {name}: {who} at level {level}, {shown} overlay(s)");
            if (shown != Math.Clamp(level, 0, 4)) Faults.Add($"{name} shows {shown} transformation overlay(s) of {who} at level {level}");
        }
        if (instance.Transform.Find("sequence") is { } sequence && sequence.Find("passive_transfo1") is not null
            && ChapterController.currentChapter?.currentMapPassagePoint is { IsPpo: true, ppIndex: var index and (2 or 3) })
        {
            // An ending shows the other character's stages: all of them at ppo 3, the one two below its level at ppo 2.
            var other = KstSaveManager.getSaveState()?.getTransfoLevel(KstQueries.getOtherPerso()) ?? 0;
            var marks = Enumerable.Range(1, 4).Where(n => sequence.Find("passive_transfo" + n)?.Find("mark" + n) is { GameObject.ActiveSelf: true }).ToArray();
            var expected = index == 3 ? Enumerable.Range(1, Math.Min(other, 4)).ToArray() : other - 2 is var one and >= 1 and <= 4 ? [one] : [];
            TransformationOverlays.Add($"{label} ending {name} at ppo {index}: the other at level {other}, marks [{string.Join(",", marks)}]");
            if (!marks.SequenceEqual(expected)) Faults.Add($"{name} at ppo {index} shows the marks [{string.Join(",", marks)}] of the other character at level {other}");
        }
        if (instance.Transform.Find("crystal_won") is { } won && instance.Transform.Find("crystal_lost") is { } lost
            && ChapterController.currentChapter?.currentMapPassagePoint is { IsPpo: true })
        {
            var success = KstCristal.isLastCristalSuccessful;
            var whole = won.Find("crystal")!.GameObject.ActiveSelf;
            var broken = lost.Find("crystal")!.GameObject.ActiveSelf;
            CrystalVariants.Add($"{label} {name}: {(success ? "won" : "lost")}, {(whole ? "whole" : "")}{(broken ? "broken" : "")}");
            if (whole != success || broken == success) Faults.Add($"{name} after a {(success ? "won" : "lost")} crystal shows whole {whole}, broken {broken}");
        }
    }

    // Each chapter's map ambience sounds while the hub raises it (the open map of chapter 0; in later chapters as the
    // avatar enters a point, until the dialog's first bubble): once it has been up for a while, its tone is looked for
    // in the mix, and the best hearing of each chapter is kept.
    private void WatchMap(float now, PlaythroughMix mix, bool afterTitle)
    {
        var chapter = GameView.Chapter;
        var hub = KstQueries.getSndController();
        var level = hub?.GlobalMixer?.GetFloat(SndController.MapAmbVolParam, out var db) == true ? db : float.NaN;
        var up = afterTitle && chapter is { mapAmbience: not null } && !GameView.IsSwapping
            && hub?.mapAmbSource is { IsPlaying: true } src && ReferenceEquals(src.Clip, chapter.mapAmbience) && level > -6f;
        if (!up || chapter!.Uid != _mapLabel)
        {
            _mapSince = up ? now : float.NaN;
            _mapLabel = up ? chapter!.Uid : null;
            return;
        }
        var label = chapter.Uid;
        var what = "map of " + label;
        if (now - _mapSince < MapAmbienceSeconds || Heard.ContainsKey(what)) return;
        var hz = MapAmbienceHz(label);
        var (ratio, amplitude) = mix.Tone(now - MapAmbienceSeconds, now, hz);
        var figures = $"{hz:0.0} Hz at {ratio:0.0} times its neighbours (amplitude {amplitude:0.00000})";
        if (ratio > HeardRatio) Heard[what] = figures;
        else if (!MapNotes.TryGetValue(label, out var best) || !best.StartsWith("best", StringComparison.Ordinal) || ratio > double.Parse(best.Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture))
            MapNotes[label] = FormattableString.Invariant($"best {ratio:0.0} of {figures}");
        _mapSince = now;
    }

    /// <summary>The tone of a chapter map's ambience: the third of its key (minor by night), an octave down.</summary>
    public static double MapAmbienceHz(string label)
    {
        var chapter = label[2] - '0';
        double root = chapter switch { 0 => 220.0, 1 => 293.66, 2 => 329.63, 3 => 349.23, 4 => 392.0, _ => 440.0 };
        return root * Math.Pow(2, (label.EndsWith("_ast", StringComparison.Ordinal) ? 3 : 4) / 12.0) / 2;
    }

    private void WatchCanvases()
    {
        // The vignette canvas's controller has taken its canvas and given it the camera of "[camera]", which draws it.
        if (!VignetteCanvasBound && KstQueries.getVignettingController()?.vignettingCanvasGroup?.GameObject is { } vignette
            && vignette.GetComponent<VignettingCanvasController>() is { canvas: { } taken } && ReferenceEquals(taken, vignette.GetComponent<Kestrane.Platform.Ui.Canvas>()))
            VignetteCanvasBound = taken.WorldCamera is { } camera
                && ReferenceEquals(camera, GameObject.Find(VignettingCanvasController.CameraObjectName)?.GetComponent<Kestrane.Platform.Rendering.Camera>());
        if (!DialogCanvasBound && GameObject.Find("dialog-canvas")?.GetComponent<Kestrane.Platform.Ui.Canvas>() is { WorldCamera: { } dialogCamera })
            DialogCanvasBound = ReferenceEquals(dialogCamera, GameObject.FindWithTag(CanvasCameraBinding.MainCameraTag)?.GetComponent<Kestrane.Platform.Rendering.Camera>());
    }

    public string Describe()
        => $"heard [{string.Join("; ", Heard.Select(h => h.Key + ": " + h.Value))}]; missed [{string.Join("; ", Missed)}]; map notes [{string.Join("; ", MapNotes.Select(n => n.Key + ": " + n.Value))}]; crystal variants [{string.Join("; ", CrystalVariants)}]; "
           + $"overlays [{string.Join("; ", TransformationOverlays)}]; faults [{string.Join("; ", Faults)}]; gate by trigger {GateOpenedByTrigger}; first frame held {HeldFirstFrame}; new-game state played {NewGameStatePlayed}; "
           + $"last flash {LastFlash}; vignette canvas bound {VignetteCanvasBound}; dialog canvas bound {DialogCanvasBound}; vignette started by the door {VignetteStartedByAnimation}";
}
