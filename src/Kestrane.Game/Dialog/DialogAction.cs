using Kestrane.Game.Engine;
using Kestrane.Game.State;
using Kestrane.Game.Story;
using Kestrane.Game.Story.Surprise;

namespace Kestrane.Game.Dialog;

/// <summary>Placed in a chapter scene: plays one of its surprise sections each time its trigger fires, until none is left.</summary>
public class DialogAction : SurpriseEventAction
{
    public List<DbDialogAnnexeSection> surpriseSections = [];
    public bool rearmAutomatically = true;
    public bool rearmAfterFailAutomatically = true;

    protected override void Awake()
    {
        isLocal = true;
        base.Awake();
    }

    public override void init()
    {
        base.init();
        if (surpriseSections.Exists(s => s.dialogType != eDialogType.surp)) Debug.LogError(getStamp() + " Mistype for surpriseSection", this);
    }

    public override void initLate()
    {
        base.initLate();
        if (!KstQueries.hasDialogController()) Debug.LogError(getStamp() + " Missing DialogController", this);
        if (!KstQueries.hasAvatarController()) Debug.LogError(getStamp() + " Missing AvatarController", this);
    }

    public override void doAction()
    {
        if (ChapterController.currentChapter?.isDialogActive() == true)
        {
            Debug.LogWarning(getStamp() + " Dialog is active, cannot start surprise dialog!", this);
            waitThenRearm();
            return;
        }
        if (DialogController.isSurpHeldByTitle())
        {
            Debug.LogWarning(getStamp() + " The title or the light test is up, the surprise dialog waits", this);
            waitThenRearm();
            return;
        }
        if (DialogController.isSurpHeldByEndScreen())
        {
            Debug.LogWarning(getStamp() + " The end screen is up, the surprise dialog waits", this);
            waitThenRearm();
            return;
        }
        if (DialogController.isSurpHeldByFlash())
        {
            // The trigger has resolved already: the section plays once the flash and the dialog after it are over rather than being lost.
            Debug.LogWarning(getStamp() + " A flash is on, the surprise dialog waits", this);
            waitThenDoAction(() => IsDestroyed || (!DialogController.isSurpHeldByFlash() && ChapterController.currentChapter?.isDialogActive() != true), () =>
            {
                if (!IsDestroyed) doAction();
            });
            return;
        }
        var section = removeRandomSection();
        if (section is null)
        {
            Debug.LogWarning("Destroying dialog action, should have happened sooner", this);
            destroyOnNextFrame(eSurpriseEventDestroyScope.localIncludingGates);
            return;
        }
        if (section.stopAvatar) KstQueries.getAvatarController()?.stopAvatar();
        KstQueries.getDialogController()?.launchSurpriseDialog(section.sectionIndex);
        if (surpriseSections.Count > 0 && rearmAutomatically) rearm();
        else destroyOnNextFrame(eSurpriseEventDestroyScope.localIncludingGates);
    }

    public override void doActionWhenTriggerFailed()
    {
        base.doActionWhenTriggerFailed();
        if (rearmAfterFailAutomatically) rearm();
        else destroyOnNextFrame(eSurpriseEventDestroyScope.localIncludingGates);
    }

    /// <summary>Takes a uniformly drawn section out of the list; null when it is empty.</summary>
    public DbDialogAnnexeSection? removeRandomSection()
    {
        if (surpriseSections.Count == 0) return null;
        // A single section needs no draw: the shared source keeps its sequence for the draws that choose.
        var index = surpriseSections.Count == 1 ? 0 : randomSource.Next(surpriseSections.Count);
        var section = surpriseSections[index];
        surpriseSections.RemoveAt(index);
        return section;
    }

    /// <summary>Waits for the trigger again at the end of the current frame.</summary>
    public void waitThenRearm() => KstObject.waitEndOfFrameThenDoAction(rearm, DestroyCancellationToken);
}
