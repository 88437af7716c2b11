using Kestrane.Game.Sound;
using Kestrane.Game.State;
using Kestrane.Game.Story;

namespace Kestrane.Tests.Playthrough;

/// <summary>
/// The sound of a destroyed ppf's dialog, checked every frame: once the point's destroyed sound set is made, its own
/// sources play what is left of the place and the main channel carries the ruin's air above the ambience threshold.
/// A destroyed dialog that ran for a while without both is a failure.
/// </summary>
public sealed class DestroyedPointSoundWatch
{
    private const float MinDialogSeconds = 4f;
    private string? _uid;
    private float _start;
    private bool _heard;

    /// <summary>The destroyed points whose dialogs were heard, by point uid.</summary>
    public HashSet<string> Heard { get; } = [];

    /// <summary>Checks the frame; gives the broken rule, or null.</summary>
    public string? Check(SndController hub, float now)
    {
        var dialog = GameView.Dialog;
        var uid = dialog is { ActiveDialog: true, lineHead.dialogType: eDialogType.destr }
                  && ChapterController.currentChapter?.CurrentMapPassagePointDuringBackOrDestr is { } point ? point.getUid() : null;
        string? failure = null;
        if (_uid is not null && _uid != uid)
        {
            if (!_heard && now - _start >= MinDialogSeconds && !GameView.IsSwapping && HasDestroyedSet(_uid))
                failure = $"the destroyed dialog of {_uid} played without its sound: the remains of the place and the ruin's air on the main channel";
            _uid = null;
        }
        if (uid is null) return failure;
        if (_uid is null)
        {
            _uid = uid;
            _start = now;
            _heard = false;
        }
        if (hub.PpSoundSet is { } set && set.GetComponent<SndPpDestroyed>() is { destroyedSources.Length: > 0 } destroyed
            && destroyed.destroyedSources.All(s => s is { IsPlaying: true })
            && set.GetComponent<SndPp>()?.startingMainAmbObjectParam is { } air && hub.mainAmbPpSource is { IsPlaying: true } main
            && ReferenceEquals(main.Clip, air) && hub.GlobalMixer!.GetFloat(SndPp.mainAmbVolParam, out var db) && db > PlaythroughSoundWatch.AmbienceDb)
        {
            _heard = true;
            Heard.Add(uid);
        }
        return failure;
    }

    private static bool HasDestroyedSet(string uid)
        => ChapterController.currentChapter?.dialogMediaChapterAtlas?.findAsset(uid + SndController.DestroyedPpSoundSetSuffix, out _) is Kestrane.Platform.Scenes.GameObject;
}
