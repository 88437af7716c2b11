using Kestrane.Game.Dialog;
using Kestrane.Game.Media;
using Kestrane.Game.Story;
using Kestrane.Platform.Ui;
using static Kestrane.Game.Media.DialogMediaChapterAtlas;

namespace Kestrane.Tests.Playthrough;

/// <summary>
/// Follows the dialog media a playthrough orders: each medium a line names (not the map, the noise or "same") must be
/// found in its chapter's catalogue and be seen on screen before it is replaced, its dialog ends or
/// <see cref="ShowSeconds"/> pass (the container faded in, its layer showing that medium: the catalogued picture on a
/// visible image, or the template's instance drawn through the animation camera's texture); an animation or a video
/// played must send its end before it is replaced or its dialog ends (within <see cref="EndSeconds"/>); the player waits
/// for both (<see cref="Holds"/>). Media set to a frame without playing (a resumed
/// dialog, a last frame) owe no end.
/// </summary>
public sealed class MediaWatch : IDisposable
{
    public const float ShowSeconds = 10f;
    public const float EndSeconds = 15f;
    private const float Visible = 0.99f;

    private readonly Action<string> _fail;
    private bool _subscribed;
    private string? _lastAsset;
    private Pending? _pending;
    private int _ends;

    private readonly IReadOnlyList<string> _damaged;
    private readonly bool _playerWaits;

    /// <summary><paramref name="damaged"/>: media the scenario damaged on purpose, which the game plays without.
    /// <paramref name="playerWaits"/>: the player looks at each medium and watches it end before reading on; without it (a
    /// storm of taps) a medium left before it showed or ended is no fault, and only the catalogue and the show time count.</summary>
    public MediaWatch(Action<string> fail, IReadOnlyList<string>? damaged = null, bool playerWaits = true)
    {
        _fail = fail;
        _damaged = damaged ?? [];
        _playerWaits = playerWaits;
    }

    /// <summary>A medium was ordered and is not on screen yet: a player looks at it before reading on.</summary>
    public bool AwaitingShow => _pending is { Seen: false };

    /// <summary>An animation or video plays on screen and has not ended: a player watches it to its end before reading on.</summary>
    public bool AwaitingEnd => _pending is { Seen: true, OwesEnd: true, EndReceived: false };

    /// <summary>The player waits for the medium of the line, to be shown or to end.</summary>
    public bool Holds => AwaitingShow || AwaitingEnd;

    /// <summary>Media seen on screen, in order ("ch1_the_anim_stairs", ...).</summary>
    public List<string> Shown { get; } = [];

    /// <summary>Animations and videos whose end arrived while they were on screen.</summary>
    public List<string> Ended { get; } = [];

    private sealed class Pending(string name, eMediaType? type, float since, bool owesEnd)
    {
        public string Name { get; } = name;
        public eMediaType? Type { get; } = type;
        public float Since { get; } = since;
        public bool OwesEnd { get; set; } = owesEnd;
        public bool Seen { get; set; }
        public bool EndReceived { get; set; }
        public string Why { get; set; } = "";
        public float ShownAt { get; set; }
    }

    /// <summary>Checks the frame that just ran.</summary>
    public void Check(float now)
    {
        // The game's boot clears the static events: subscribe once it is up.
        if (!_subscribed && GameView.Dialog is not null)
        {
            DialogAnimationPlayer.OnAnimEnd += OnEnd;
            DialogVideoPlayer.OnVideoEnd += OnEnd;
            _subscribed = true;
        }
        var view = GameView.DialogView;
        var active = GameView.Dialog is { ActiveDialog: true };
        var asset = active ? view?.LastAsset : null;
        if (asset != _lastAsset)
        {
            Close(asset is null ? "its dialog ended" : $"{asset} replaced it");
            if (asset is not null && IsMedium(asset)) Open(asset, now);
            _lastAsset = asset;
        }
        if (_pending is { Seen: false } p)
        {
            if (IsOnScreen(p, out var why))
            {
                p.Seen = true;
                p.ShownAt = now;
                Shown.Add(p.Name);
            }
            else
            {
                p.Why = why;
                if (now - p.Since > ShowSeconds) _fail($"the medium {p.Name} ({p.Type}) was not on screen {ShowSeconds} s after its line asked for it: {why}");
            }
        }
        if (_pending is { EndReceived: false } q && _ends > 0)
        {
            q.EndReceived = true;
            if (q.OwesEnd) Ended.Add(q.Name);
        }
        _ends = 0;
        if (_pending is { } r && AwaitingEnd && now - r.ShownAt > EndSeconds) _fail($"the {r.Type} {r.Name} has played {EndSeconds} s without its end");
    }

    /// <summary>The game quits: the medium on screen must have been seen; one still playing owes no end.</summary>
    public void Finish()
    {
        if (_pending is { } p) p.OwesEnd = false;
        Close("the game quit");
        _lastAsset = null;
    }

    public void Dispose()
    {
        if (!_subscribed) return;
        DialogAnimationPlayer.OnAnimEnd -= OnEnd;
        DialogVideoPlayer.OnVideoEnd -= OnEnd;
        _subscribed = false;
    }

    private void OnEnd() => _ends++;

    private static bool IsMedium(string name) =>
        name != DialogView.MapMedia && !name.Contains("bruit", StringComparison.Ordinal) && name != DialogViewDialogBubblesManager.sameAssetIdentifier;

    private static bool IsLastFlash(string name)
        => ChapterController.currentChapter is { } chapter && chapter.thisChapter.isLastChapter() && name.EndsWith("_ppo0", StringComparison.Ordinal);

    private void Open(string name, float now)
    {
        var atlas = ChapterController.currentChapter?.dialogMediaChapterAtlas;
        var found = atlas?.findAsset(name, out _);
        eMediaType? type = null;
        if (found is null && _damaged.Contains(name)) return;
        if (found is null) _fail($"the medium {name} is not in the catalogue of {ChapterController.currentChapter?.Uid}");
        else atlas!.findAsset(name, out type);
        var dialog = GameView.Dialog;
        // A medium set to its last frame or looping ("l=") never ends.
        var cond = dialog?.lineHead?.getLine()?.assetCond ?? "";
        // The last flash ends through the dialog's bubbles, not through the animation's end.
        var owesEnd = type is eMediaType.Animation or eMediaType.Video && dialog is { IsResumingDialog: false, IsFlashDialog: false } && !IsLastFlash(name)
            && !cond.Contains("lastFrame=", StringComparison.Ordinal) && !cond.Split('&').Any(c => c.StartsWith("l=", StringComparison.Ordinal));
        _pending = new Pending(name, type, now, owesEnd);
        _ends = 0;
    }

    private void Close(string why)
    {
        if (_pending is not { } p) return;
        _pending = null;
        if (!_playerWaits) return;
        if (!p.Seen) _fail($"the medium {p.Name} ({p.Type}) was never on screen before {why} (last seen: {p.Why})");
        else if (p.OwesEnd && !p.EndReceived) _fail($"the {p.Type} {p.Name} sent no end before {why}");
    }

    /// <summary>The medium the dialog shows now (its last asset), when it is a medium and on screen: what a player
    /// looks at while the line waits for it.</summary>
    public static bool IsCurrentMediumOnScreen()
    {
        if (GameView.DialogView?.LastAsset is not { } name || !IsMedium(name)) return false;
        var atlas = ChapterController.currentChapter?.dialogMediaChapterAtlas;
        if (atlas?.findAsset(name, out var type) is null) return false;
        return IsOnScreen(name, type, out _);
    }

    private static bool IsOnScreen(Pending p, out string why) => IsOnScreen(p.Name, p.Type, out why);

    // What the container shows of the medium; why not when it does not.
    private static bool IsOnScreen(string name, eMediaType? type, out string why)
    {
        why = "";
        var media = GameView.DialogView?.DialogMediaContainer;
        if (media is null)
        {
            why = "no media container";
            return false;
        }
        if (media.CurrentAssetName != name)
        {
            why = $"the container holds {media.CurrentAssetName ?? "nothing"}";
            return false;
        }
        if (GameView.Dialog is { IsFlashDialog: true } || IsLastFlash(name))
        {
            why = "the flash is not shown";
            return media.IsFlashVisible;
        }
        var container = media.canvasGroup?.Alpha ?? 0f;
        if (container < Visible)
        {
            why = $"the container is at alpha {container:0.00}";
            return false;
        }
        var asset = ChapterController.currentChapter?.dialogMediaChapterAtlas?.findAsset(name, out _);
        switch (type)
        {
            case eMediaType.Illustration:
                if (Shows(media.illusImage, asset) || Shows(media.newIllusImage, asset)) return true;
                why = "neither illustration image shows its picture";
                return false;
            case eMediaType.Animation:
                return AnimationShown(media, out why);
            case eMediaType.Video:
                if ((media.videoCanvasGroup?.Alpha ?? 0f) >= Visible && media.dialogVideoPlayer?.rawImage?.Texture is not null) return true;
                why = "the video layer shows no frame";
                return false;
            default:
                why = "unknown media type";
                return false;
        }
    }

    private static bool Shows(Image? image, object? sprite) =>
        image is { IsActiveAndEnabled: true } && sprite is not null && ReferenceEquals(image.Sprite, sprite) && image.Color.A >= Visible;

    private static bool AnimationShown(DialogMediaContainer media, out string why)
    {
        why = "";
        var player = media.dialogAnimPlayer;
        if ((media.animCanvasGroup?.Alpha ?? 0f) < Visible)
        {
            why = $"the animation layer is at alpha {media.animCanvasGroup?.Alpha ?? 0f:0.00}";
            return false;
        }
        if (player?.AnimMasterPrefab is not { ActiveInHierarchy: true })
        {
            why = "no active instance of the template";
            return false;
        }
        var texture = player.rawImage?.Texture;
        var camera = media.AnimCamera;
        if (texture is null || camera is not { ActiveInHierarchy: true }
            || !ReferenceEquals(camera.GetComponent<Kestrane.Platform.Rendering.Camera>()?.TargetTexture, texture))
        {
            why = "the animation camera does not draw into the layer's texture";
            return false;
        }
        return true;
    }
}
