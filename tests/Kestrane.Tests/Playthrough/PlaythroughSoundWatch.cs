using Kestrane.Game.Sound;
using Kestrane.Game.State;
using Kestrane.Game.Story;
using Kestrane.Platform.Logging;

namespace Kestrane.Tests.Playthrough;

/// <summary>
/// What the sound does as the run goes, checked every frame after the title: the dialog of a passage point with a sound
/// set in a chapter after the tutorial raises the point's ambience on the main channel and, but for ppo 0 whose dialog opens the chapter, moves the hub's passage-point steps (entered
/// or started during it, ended at its end); each sound order of a shown line completes (no order is refused, a "play"
/// sounds on the one-shot channel, a "playAmb" plays its clip); the playing character's footsteps sound while the avatar
/// walks and fall silent once it stands; a destroyed ppf's dialog plays its destroyed sound set
/// (<see cref="DestroyedPointSoundWatch"/>).
/// </summary>
public sealed class PlaythroughSoundWatch : IDisposable
{
    public const float AmbienceDb = -12f;
    public const float OrderSeconds = 5f;
    public const float WalkSeconds = 1f;
    private const float MinDialogSeconds = 4f;
    private const float QuietSeconds = 4f;
    private const float QuietDb = -40f;
    private float _quietBy = float.PositiveInfinity;

    private readonly List<string> _refusals = [];
    private readonly List<(string Line, string Order, string Clip, float Since)> _pendingOrders = [];
    private PointDialog? _dialog;
    private string? _lastLine;
    private float _walkingSince = float.NaN, _standingSince = float.NaN, _lastStepAt = float.NegativeInfinity;
    private object? _lastStep, _lastLadderStep;
    private float _now;

    public PlaythroughSoundWatch() => Log.MessageReceived += OnLog;

    /// <summary>The first broken rule, or null.</summary>
    public string? Failure { get; private set; }

    /// <summary>The points whose dialogs raised their ambience, by uid.</summary>
    public HashSet<string> PointsHeard { get; } = [];

    /// <summary>The points whose sound sets crossfaded their own sources to their dialog volumes, by uid.</summary>
    public HashSet<string> NearSoundsHeard { get; } = [];

    /// <summary>The points whose sound sets' child objects played a one-shot through them, by uid.</summary>
    public HashSet<string> DripsHeard { get; } = [];

    /// <summary>The dialogs of destroyed ppfs and what was heard of them.</summary>
    public DestroyedPointSoundWatch Destroyed { get; } = new();

    /// <summary>Sound orders that completed, as "line: order=clip".</summary>
    public List<string> OrdersDone { get; } = [];

    /// <summary>Footsteps heard, on the ground and on ladders.</summary>
    public int Steps { get; private set; }

    public void Dispose() => Log.MessageReceived -= OnLog;

    private void OnLog(LogEntry entry)
    {
        if (entry.Type != LogType.Warning) return;
        if (entry.Message.Contains("Missing currentSndPp", StringComparison.Ordinal) || entry.Message.Contains("  L Couldn't find", StringComparison.Ordinal))
            _refusals.Add(entry.Message);
    }

    private void Fail(string what) => Failure ??= $"at {_now:0.00} s: {what} [{GameView.Describe()}]";

    /// <summary>Checks the frame that just ran; <paramref name="afterTitle"/> as the invariants have it.</summary>
    public void Check(float now, bool afterTitle)
    {
        // A new launch starts its clock again: what was timed in the last one is over.
        if (now < _now)
        {
            _walkingSince = _standingSince = float.NaN;
            _lastStepAt = float.NegativeInfinity;
            _quietBy = float.PositiveInfinity;
            _pendingOrders.Clear();
            _dialog = null;
        }
        _now = now;
        if (_refusals.Count > 0) Fail("a sound order was refused: " + _refusals[0]);
        if (KstQueries.getSndController() is not { } hub) return;
        WatchPointDialog(hub);
        if (Destroyed.Check(hub, now) is { } destroyed) Fail(destroyed);
        WatchOrders(hub);
        WatchFootsteps(hub, afterTitle);
    }

    private sealed class PointDialog(string uid, float start, bool counts)
    {
        public string Uid { get; } = uid;
        public float Start { get; } = start;
        public bool Counts { get; } = counts;
        public bool AmbienceUp { get; set; }
        public bool StepMoved { get; set; }
        public bool RunsSteps { get; init; } = true;
    }

    private void WatchPointDialog(SndController hub)
    {
        var dialog = GameView.Dialog;
        var head = dialog is { ActiveDialog: true } ? dialog.lineHead : null;
        var uid = head is { dialogType: eDialogType.ppo or eDialogType.ppf } ? head.pointUid() : null;
        if (_dialog is not null && _dialog.Uid != uid)
        {
            EndPointDialog(hub, _dialog);
            _dialog = null;
        }
        if (uid is null)
        {
            if (_quietBy < _now && hub.GlobalMixer!.GetFloat(SndPp.mainAmbVolParam, out var level) && level > QuietDb)
                Fail($"the main ambience still sounds at {level:0} dB {QuietSeconds} s after the dialog of a point of chapter 0 ended");
            if (_quietBy < _now) _quietBy = float.PositiveInfinity;
            return;
        }
        _quietBy = float.PositiveInfinity;
        // The dialog of ppo 0 plays when the chapter is entered for it, not when the avatar walks in: it runs no steps.
        _dialog ??= new PointDialog(uid, _now, head!.dialogChapter != eChapter.zero && HasSoundSet(uid))
        {
            RunsSteps = head.dialogType != eDialogType.ppo || head.dialogTypeIdx != 0,
        };
        if (hub.currentPpStep != SndController.ePpSteps.exited) _dialog.StepMoved = true;
        if (hub.PpSoundSet?.GetComponent<SndPpCrossfade>() is { datas.Length: > 0 } crossfade
            && crossfade.datas.All(d => d.src is { IsPlaying: true } src && MathF.Abs(src.Volume - d.volumeRange.Y) < 1e-3f))
            NearSoundsHeard.Add(uid);
        if (hub.PpSoundSet?.GetComponentInChildren<SndPpChild>(true) is not null && hub.sfxPpSource is { IsPlaying: true }) DripsHeard.Add(uid);
        var ambience = (hub.PpSoundSet?.GetComponent<SndPp>())?.startingMainAmbObjectParam;
        if (ambience is not null && hub.mainAmbPpSource is { IsPlaying: true } main && ReferenceEquals(main.Clip, ambience)
            && hub.GlobalMixer!.GetFloat(SndPp.mainAmbVolParam, out var db) && db > AmbienceDb)
        {
            _dialog.AmbienceUp = true;
            PointsHeard.Add(uid);
        }
    }

    // Points of chapters without sound sets yet have nothing to be heard.
    private static bool HasSoundSet(string uid)
        => ChapterController.currentChapter?.dialogMediaChapterAtlas?.findAsset(uid + SndController.PpSoundSetSuffix, out _) is Kestrane.Platform.Scenes.GameObject;

    private void EndPointDialog(SndController hub, PointDialog dialog)
    {
        // Chapter 0 runs no passage-point steps: the point's ambience leaves with its sound set.
        if (!dialog.Counts && dialog.Uid.StartsWith("ch0_", StringComparison.Ordinal) && HasSoundSet(dialog.Uid)) _quietBy = _now + QuietSeconds;
        // A dialog cut short by a swap or a chapter change proves nothing about its sound.
        if (!dialog.Counts || _now - dialog.Start < MinDialogSeconds || GameView.IsSwapping || GameView.Chapter is null) return;
        if (!dialog.AmbienceUp) Fail($"the dialog of {dialog.Uid} never raised its ambience above {AmbienceDb} dB on the main channel");
        if (dialog.RunsSteps && !dialog.StepMoved) Fail($"the dialog of {dialog.Uid} moved no passage-point sound step");
        if (hub.currentPpStep is not (SndController.ePpSteps.ended or SndController.ePpSteps.exited))
            Fail($"the dialog of {dialog.Uid} ended with the passage-point sound step at {hub.currentPpStep}");
    }

    private void WatchOrders(SndController hub)
    {
        var line = GameView.Dialog is { ActiveDialog: true, lineHead: { } head } ? head.getLine() : null;
        var lineUid = GameView.LineUid;
        if (line is not null && lineUid is not null && lineUid != _lastLine && !string.IsNullOrWhiteSpace(line.snd))
            foreach (var item in line.snd.Split('&'))
            {
                var (order, clip) = item.IndexOf('=') is var eq and >= 0 ? (item[..eq], item[(eq + 1)..]) : (item, "");
                if (order != "stopAmb") _pendingOrders.Add((lineUid, order, clip, _now));
                else OrdersDone.Add($"{lineUid}: {item}");
            }
        _lastLine = lineUid;
        for (var i = _pendingOrders.Count - 1; i >= 0; i--)
        {
            var (uid, order, clip, since) = _pendingOrders[i];
            var done = order == "play"
                ? hub.sfxPpSource is { IsPlaying: true }
                : new[] { hub.mainAmbPpSource, hub.amb1PpSource, hub.amb2PpSource }.Any(s => s is { IsPlaying: true } && s.Clip?.Name == clip);
            if (done)
            {
                OrdersDone.Add($"{uid}: {order}={clip}");
                _pendingOrders.RemoveAt(i);
            }
            else if (_now - since > OrderSeconds)
            {
                // An order of a line the run skipped past with its dialog is no failure of the sound.
                if (GameView.Dialog is { ActiveDialog: true }) Fail($"the sound order {order}={clip} of {uid} did not complete within {OrderSeconds} s");
                _pendingOrders.RemoveAt(i);
            }
        }
    }

    private void WatchFootsteps(SndController hub, bool afterTitle)
    {
        var avatar = GameView.Avatar;
        var symbol = avatar?.symbol;
        var player = GameView.Chapter is { } cc ? hub.getFootstepsPlayer(cc.thisPerso) : null;
        var step = player is { stepsBufferClips.Count: > 0 } ? player.stepsBufferClips[^1] : null;
        var ladderStep = player is { ladderStepsBufferClips.Count: > 0 } ? player.ladderStepsBufferClips[^1] : null;
        if ((step is not null && !ReferenceEquals(step, _lastStep)) || (ladderStep is not null && !ReferenceEquals(ladderStep, _lastLadderStep)))
        {
            Steps++;
            _lastStepAt = _now;
        }
        _lastStep = step;
        _lastLadderStep = ladderStep;
        var watching = afterTitle && avatar is not null && symbol is { IsVisible: true } && GameView.Dialog is not { ActiveDialog: true } && !GameView.IsSwapping;
        if (!watching)
        {
            _walkingSince = _standingSince = float.NaN;
            return;
        }
        if (avatar!.isAvatarMoving())
        {
            _standingSince = float.NaN;
            if (float.IsNaN(_walkingSince)) _walkingSince = _now;
            if (_now - _walkingSince > WalkSeconds && _lastStepAt < _now - WalkSeconds)
                Fail($"the avatar has walked {_now - _walkingSince:0.0} s without a footstep");
        }
        else
        {
            _walkingSince = float.NaN;
            if (float.IsNaN(_standingSince)) _standingSince = _now;
            if (_now - _standingSince > WalkSeconds && _lastStepAt > _standingSince + WalkSeconds / 2)
                Fail($"a footstep sounded {_lastStepAt - _standingSince:0.0} s after the avatar stopped");
        }
    }
}
