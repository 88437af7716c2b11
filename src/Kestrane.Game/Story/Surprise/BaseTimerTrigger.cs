using System.Collections;
using Kestrane.Game.Dialog;
using Kestrane.Game.Engine;
using Kestrane.Game.State;
using Kestrane.Platform.Frames;

namespace Kestrane.Game.Story.Surprise;

/// <summary>
/// Resolves checked once <see cref="timerTarget"/> seconds of map time have passed after its timer was started: frame
/// time during which no dialog runs and no point dialog is requested.
/// </summary>
public class BaseTimerTrigger : SurpriseEventTrigger
{
    public float timerTarget;
    public float elapsedTime;
    public DialogController? dialControl;
    public bool isTimerActive;

    protected override void Awake()
    {
        base.Awake();
        dialControl = KstQueries.getDialogController();
        if (dialControl is null) Debug.LogError(getStamp() + " Missing DialogController", this);
    }

    public override void init()
    {
        base.init();
        isTimerActive = false;
    }

    public void setTimerTarget(float duration) => timerTarget = duration;

    public void startTimer() => isTimerActive = true;

    /// <summary>True when the count must go back to zero in this frame.</summary>
    public virtual bool checkForTimerReset() => false;

    protected override IEnumerator checkTriggerResolver()
    {
        while (!isTimerActive) yield return null;
        elapsedTime = 0f;
        while (true)
        {
            if (elapsedTime >= timerTarget) yield break;
            if (checkForTimerReset()) elapsedTime = 0f;
            if (isMapTime()) elapsedTime += FrameTime.DeltaTime;
            yield return null;
        }
    }

    private bool isMapTime()
    {
        if (dialControl is { ActiveDialog: true }) return false;
        return !ChapterController.isChapterOpened || ChapterController.currentChapter is not { } open || !open.isDialogActive();
    }
}
