using Kestrane.Game.Map.Points;
using Kestrane.Game.Story;
using Kestrane.Platform;
using Kestrane.Platform.Rendering;

namespace Kestrane.Game.State;

/// <summary>
/// The static hub of global notifications. Listeners subscribe when enabled and unsubscribe when disabled; a raise calls
/// them synchronously in subscription order on the listener list as it was when the raise began, and a failing listener
/// ends the raise. The hub also records the last chapter scene that came up, to report a switch to the other character.
/// </summary>
public static class KstEvents
{
    public static event Action<eMainPerso, bool>? OnMenuPersoChanged;
    public static event Action? OnTutoCalibrationDone;
    public static event Action? OnMenuOpening;
    public static event Action<eLocale>? OnLocaleChanged;
    public static event Action? OnCameraPermissionSolved;
    public static event Action<bool>? OnCameraPermissionChanged;
    public static event Action<Texture2D>? OnCameraReady;
    public static event Action<bool>? OnIsUsingCameraChanged;
    public static event Action<eLightState>? OnLightStateChanged;
    public static event Action? OnCristalLoaded;
    public static event Action? OnCristalUnloaded;

    // The record of the last chapter scene lives as long as the process: initDomain leaves it alone.
    private static eChapter _lastChapter = eChapter.zero;
    private static eMainPerso _lastPerso = eMainPerso.thesee;
    private static bool _chapterSwitchedOnce;

    public static event Action<eChapter, eMainPerso>? ChapterUnloadedEvt;
    public static event Action<ChapterController>? OnChapterChanged;
    public static event Action<ChapterController>? OnChapterSwitched;
    public static event Action<MapPassagePoint>? OnPpVisited;
    public static event Action? OnAnimationStarting;
    public static event Action<float>? OnMinoMoonChanged;
    public static event Action<eDeviceType>? DeviceTypeChangedEvt;
    public static event Action<eGameEnd>? GameEndedEvt;

    /// <summary>Empties every listener list; the chapter record is kept.</summary>
    [RuntimeHook(RuntimeHookStage.BeforeFirstScene)]
    public static void initDomain()
    {
        OnMenuPersoChanged = null;
        OnTutoCalibrationDone = null;
        OnLocaleChanged = null;
        OnCameraPermissionSolved = null;
        OnCameraPermissionChanged = null;
        OnCameraReady = null;
        OnIsUsingCameraChanged = null;
        OnLightStateChanged = null;
        OnCristalLoaded = null;
        OnCristalUnloaded = null;
        ChapterUnloadedEvt = null;
        OnChapterChanged = null;
        OnChapterSwitched = null;
        OnPpVisited = null;
        OnAnimationStarting = null;
        OnMinoMoonChanged = null;
        DeviceTypeChangedEvt = null;
        GameEndedEvt = null;
    }

    public static void sendMenuPersoChangedEvt(eMainPerso newMenuPerso, bool shouldFade) => OnMenuPersoChanged?.Invoke(newMenuPerso, shouldFade);

    public static void sendMenuOpeningEvt() => OnMenuOpening?.Invoke();

    public static void sendTutoCalibrationDoneEvt() => OnTutoCalibrationDone?.Invoke();

    public static void sendLocaleChangedEvt(eLocale newLocale) => OnLocaleChanged?.Invoke(newLocale);

    public static void sendCameraPermissionSolvedEvt() => OnCameraPermissionSolved?.Invoke();

    public static void sendCameraPermissionChangedEvt(bool hasPermission) => OnCameraPermissionChanged?.Invoke(hasPermission);

    public static void sendCameraReadyEvt(Texture2D cameraTexture) => OnCameraReady?.Invoke(cameraTexture);

    public static void sendIsUsingCameraChanged(bool isUsingCamera) => OnIsUsingCameraChanged?.Invoke(isUsingCamera);

    public static void sendLightStateChangedEvt(eLightState lightState) => OnLightStateChanged?.Invoke(lightState);

    public static void sendCristalLoadedEvt() => OnCristalLoaded?.Invoke();

    public static void sendCristalUnloadedEvt() => OnCristalUnloaded?.Invoke();

    public static void sendChapterUnloadedEvt(eChapter chapter, eMainPerso perso) => ChapterUnloadedEvt?.Invoke(chapter, perso);

    /// <summary>Raises the chapter change, then the switch when the same chapter came up with the other character.
    /// The first chapter scene of the process never counts as a switch.</summary>
    public static void sendChapterChangedEvt(ChapterController cc)
    {
        ArgumentNullException.ThrowIfNull(cc);
        OnChapterChanged?.Invoke(cc);
        if (_chapterSwitchedOnce && cc.thisChapter == _lastChapter && cc.thisPerso != _lastPerso)
            sendChapterSwitchedEvt(cc);
        _lastChapter = cc.thisChapter;
        _lastPerso = cc.thisPerso;
        _chapterSwitchedOnce = true;
    }

    public static void sendChapterSwitchedEvt(ChapterController cc) => OnChapterSwitched?.Invoke(cc);

    public static void sendPpVisitedEvt(MapPassagePoint mpp) => OnPpVisited?.Invoke(mpp);

    public static void sendAnimationStartingEvt() => OnAnimationStarting?.Invoke();

    public static void sendMinoMoonChangedEvt(float minoTheseeRatio) => OnMinoMoonChanged?.Invoke(minoTheseeRatio);

    public static void sendDeviceTypeChangedEvt(eDeviceType deviceType) => DeviceTypeChangedEvt?.Invoke(deviceType);

    public static void sendGameEndedEvt(eGameEnd gameEnd) => GameEndedEvt?.Invoke(gameEnd);

    // For tests: the record otherwise lives as long as the process.
    internal static void resetChapterRecord()
    {
        _lastChapter = eChapter.zero;
        _lastPerso = eMainPerso.thesee;
        _chapterSwitchedOnce = false;
    }
}
