using System.Numerics;
using Kestrane.Game.Menu;
using Kestrane.Game.State;
using Kestrane.Game.Story;
using Kestrane.Platform.Audio;
using Kestrane.Platform.Cameras;
using Kestrane.Platform.Logging;
using Kestrane.Platform.Scenes;

namespace Kestrane.Tests.Playthrough;

/// <summary>
/// The rules every frame of a playthrough keeps: no error or exception outside the allow-list; never more than
/// <see cref="StallSeconds"/> of simulated time with nothing for the player to do and nothing moving; no camera blend
/// longer than its time by more than <see cref="BlendGraceSeconds"/>; after the title, the ambience, interface and music
/// groups audible (not held at −80 dB for more than <see cref="MuteGraceSeconds"/>) and a music source playing in a chapter,
/// except the music once a chapter's end sequence is over (its closing line is heard over the chapter-end ambience).
/// The first broken rule is kept with what was seen and thrown after the frame.
/// </summary>
public sealed class PlaythroughInvariants : IDisposable
{
    public const float StallSeconds = 20f;
    public const float BlendGraceSeconds = 1f;
    public const float MuteGraceSeconds = 3f;
    private const float SilentDb = -79f;

    private readonly IReadOnlyList<string> _allowed;
    private readonly Dictionary<CameraBrain, float> _blendStarts = [];
    private readonly Dictionary<string, float> _mutedSince = [];
    private object? _lastSignature;
    private ChapterController? _endingChapter;
    private float _idleSince;
    private float _now;

    public PlaythroughInvariants(IReadOnlyList<string> allowedErrors, bool playerWaitsForMedia = true)
    {
        _allowed = allowedErrors;
        Media = new MediaWatch(Fail, allowedErrors, playerWaitsForMedia);
        Log.MessageReceived += OnLog;
    }

    /// <summary>The first broken rule, or null.</summary>
    public string? Failure { get; private set; }

    /// <summary>Errors that the allow-list let through, with why.</summary>
    public List<string> AllowedErrors { get; } = [];

    /// <summary>The dialog media ordered, seen and ended.</summary>
    public MediaWatch Media { get; }

    /// <summary>Whether the audibility rule applies (after the title, outside the swap and chapter-end sequences).</summary>
    public bool AfterTitle { get; set; }

    /// <summary>Checks the frame that just ran; <paramref name="now"/> is the simulated time.</summary>
    public void Check(float now)
    {
        _now = now;
        CheckStall();
        CheckBlends();
        if (AfterTitle) CheckSound();
        Media.Check(now);
        if (Failure is not null) throw new PlaythroughFailure(Failure);
    }

    /// <summary>The run is over (the game quits): judges the medium still on screen.</summary>
    public void Finish()
    {
        Media.Finish();
        if (Failure is not null) throw new PlaythroughFailure(Failure);
    }

    public void Dispose()
    {
        Log.MessageReceived -= OnLog;
        Media.Dispose();
    }

    private void Fail(string what) => Failure ??= $"at {_now:0.00} s: {what} [{GameView.Describe()}]";

    private void OnLog(LogEntry entry)
    {
        if (entry.Type is LogType.Warning && entry.Message.Contains("Media not found", StringComparison.Ordinal))
        {
            // A medium the scenario damaged is missing by design.
            if (PlaythroughAllowList.Allows(entry, _allowed, out var expected)) AllowedErrors.Add($"{entry.Message} ({expected})");
            else Fail($"warning logged: {entry.Message}");
            return;
        }
        if (entry.Type is not (LogType.Error or LogType.Exception)) return;
        if (PlaythroughAllowList.Allows(entry, _allowed, out var why))
        {
            AllowedErrors.Add($"{entry.Message} ({why})");
            return;
        }
        Fail($"{entry.Type} logged: {entry.Message}{(entry.Exception is { } e ? " " + e : "")}\n{entry.StackTrace}");
    }

    // Something moves (line, avatar, load, fade, scene) or the player has something to do.
    private void CheckStall()
    {
        var signature = Signature();
        // An open menu with its way out in sight leaves the player something to do: close it.
        var playerCanAct = GameView.IsTitleInteractive || GameView.NoticeButton is not null || GameView.TapZone is not null || GameView.Choices.Count > 0
            || GameView.IsWaitingForInput || GameView.IsMapPressable || GameView.MenuWayOut is not null;
        if (playerCanAct || GameView.IsBackgroundLoading || !Equals(signature, _lastSignature)) _idleSince = _now;
        _lastSignature = signature;
        if (_now - _idleSince > StallSeconds) Fail($"stalled: nothing moved and nothing was there to do for {StallSeconds} s");
    }

    private static object Signature()
    {
        var vignette = KstQueries.getVignettingController();
        var pos = GameView.AvatarPosition ?? Vector3.Zero;
        return (GameView.LineUid, GameView.SceneName, ChapterController.isChapterSetup(), GameView.IsLoading,
            new Vector3(MathF.Round(pos.X, 2), MathF.Round(pos.Y, 2), MathF.Round(pos.Z, 2)),
            vignette?.CurrentVignettingState, MathF.Round(vignette?.progressVignetting ?? 0f, 3),
            GameView.Menu?.startingHomePanel?.canvasGroup?.Alpha, MediaAlpha(), (GameView.Menu?.endScreenPanel as MenuEndScreenPanel)?.currMediaGameObj?.Name);
    }

    private static float MediaAlpha() => GameView.DialogView?.DialogMediaContainer?.GetComponent<Kestrane.Platform.Ui.CanvasGroup>()?.Alpha ?? -1f;

    private void CheckBlends()
    {
        foreach (var brain in GameObject.FindObjectsOfType<CameraBrain>())
        {
            if (!brain.IsBlending)
            {
                _blendStarts.Remove(brain);
                continue;
            }
            if (!_blendStarts.TryGetValue(brain, out var start)) _blendStarts[brain] = start = _now;
            var length = brain.DefaultBlend.Time;
            // A blend of no finite time never ends.
            if (!float.IsFinite(length) || _now - start > length + BlendGraceSeconds)
                Fail($"the camera blend of {brain.Name} to {brain.ActiveVirtualCamera?.Name} has run {_now - start:0.0} s, its time is {length} s");
        }
    }

    private void CheckSound()
    {
        if (KstQueries.getSndController() is not { globalMixer: { } mixer } snd) return;
        Audible(mixer, "ambience", "fx", "ambVol");
        Audible(mixer, "interface", "fx", "uiOtherVol");
        // The chapter-end loader covers the swap with the moon's sound only; the game end fades the chapter's music out
        // and the end screen plays its own.
        if (KstChapterEndLoader.Instance is { IsVisible: true } || GameView.Dialog is { IsOnGameEndTransition: true } || ChapterController.IsDuringEndCredits)
        {
            Held(false, "music", () => "");
            Held(false, "music source", () => "");
            return;
        }
        // The chapter end fades the chapter's music out and its last step the chapter-end loop: the closing line that
        // follows, however long the player leaves it, is heard over the chapter-end ambience until the next chapter opens.
        if (GameView.Dialog is { IsOnChapterEndTransition: true }) _endingChapter = GameView.Chapter;
        if (_endingChapter is not null && _endingChapter == GameView.Chapter && GameView.DialogView is { isChapterEndAnimationOver: true })
        {
            Held(false, "music", () => "");
            Held(false, "music source", () => "");
            return;
        }
        var inChapter0 = GameView.Chapter is { } cc && cc.isChapter0();
        var chapterEnd = snd.sndMusic?.chapterEndLoopSrc is { IsPlaying: true };
        if (inChapter0) Audible(mixer, "music", "music", "musicHomeVol");
        else if (chapterEnd) Audible(mixer, "music", "music", "chapterEndLoopTrackVol");
        else if (GameView.Chapter is not null) Audible(mixer, "music", "music", "chapterMusicVol");
        if (GameView.Chapter is null || snd.sndMusic is not { } music) return;
        var playing = music.trackSources.Append(music.homeMusicSrc).Append(music.homeMusicDrumsSrc).Append(music.homeMusicStringsSrc)
            .Append(music.chapterEndLoopSrc).Any(s => s is { IsPlaying: true, Mute: false });
        // The last chapter's ppo 2 stops its map layers, and its dialog layer ends: the map is silent, every slot off, until
        // a ppf or ppo 1 brings the layers back.
        if (KstEnums.isChapterLabelOfLastChapter(music.CurrChId) && !music.trackStates.Any(on => on)) playing = true;
        Held(!playing, "music source", () => $"no music source plays in {GameView.SceneName}");
    }

    private void Audible(AudioMixer mixer, string group, params string[] parameters)
    {
        var db = 0f;
        foreach (var p in parameters)
            if (mixer.GetFloat(p, out var v)) db += v;
        Held(db <= SilentDb, group, () => $"the {group} group is held at {db:0} dB ({string.Join(" + ", parameters)})");
    }

    private void Held(bool bad, string key, Func<string> what)
    {
        if (!bad)
        {
            _mutedSince.Remove(key);
            return;
        }
        if (!_mutedSince.TryGetValue(key, out var since)) _mutedSince[key] = since = _now;
        if (_now - since > MuteGraceSeconds) Fail(what());
    }
}
