/*
 * Puts an interrupted passage-point dialog back on screen from the saved game.
 * resumeDialogFromSaveState builds a cursor for the saved point, then resumeDialogBubbles marks
 * the dialog as active, has popDialogLinesWithoutAnim move the cursor through the saved lines, and
 * shows pending choices again. After a full replay the cursor rests on the last line, from which
 * the next tap goes on.
 */
using Kestrane.Game.Engine;
using Kestrane.Game.Map.Points;
using Kestrane.Game.State;
using Kestrane.Platform.Frames;

namespace Kestrane.Game.Dialog;

// Replays the last lines of an interrupted passage-point dialog from the saved game.
public partial class DialogController
{
    private const int ResumeFramesBetweenLines = 2;

    /// <summary>Rebuilds the cursor from the saved game and replays its last lines as bubbles, without animations.</summary>
    public void resumeDialogFromSaveState()
    {
        if (KstSaveManager.getSaveState() is not { } state) return;
        var lines = state.getLastDialogLines();
        var point = state.getCurrentPp();
        if (point is null)
        {
            Debug.LogError(getStamp() + " No current passage point in the saved game: no dialog to resume", this);
            return;
        }
        // Section and line are left unset here; the replay fills them in from each saved record.
        lineHead = new DialogLineHead
        {
            dialogChapter = state.getCurrentChapter(),
            dialogPerso = state.getCurrentPerso(),
            dialogType = point.type == KstPassagePoint.ePassagePointType.ppo ? eDialogType.ppo : eDialogType.ppf,
            dialogTypeIdx = point.index,
        };
        // A resume does not pass through launchDialog, so the point's sound set has to be opened
        // here.
        if (hasSndControl) sndControl!.openPpSoundSet(lineHead.pointUid());
        resumeDialogBubbles(lines).Forget(this);
    }

    public async Task resumeDialogBubbles(IReadOnlyList<KstDialogLine> lastDialogLines)
    {
        IsResumingDialog = true;
        ActiveDialog = true;
        var state = KstSaveManager.getSaveState();
        // Read before the replay, so that nothing done by the replay can change the answer.
        var hadPendingChoices = state?.isPendingChoices() ?? false;
        // No replayed line counts as the playing character's first line.
        IsFirstCurrentPersoLineOfDialog = false;
        if (state?.isAvatarIcon() == true && dialogView?.DialogBubblesManager?.DialogBubblesBuffer is { Count: > 0 } ring) ring[0].forceAvatarIcon = true;
        try
        {
            await popDialogLinesWithoutAnim(lastDialogLines);
            // The section is the one of the last record replayed. No choices are shown if the
            // dialog was ended meanwhile.
            if (hadPendingChoices && lineHead?.getSection() is { } section)
            {
                dialogView?.skipAnims();
                dialogView?.displayNewChoiceBubbles(section.choices);
            }
        }
        finally
        {
            IsResumingDialog = false;
        }
    }

    public async Task popDialogLinesWithoutAnim(IReadOnlyList<KstDialogLine> dialogLines)
    {
        var token = DestroyCancellationToken;
        foreach (var record in dialogLines)
        {
            // The dialog was ended during the replay.
            if (lineHead is not { } head) return;
            if (dialogView is not null) dialogView.IsCurrentAssetHandled = false;
            dialogView?.skipAnims();
            head.dialogSectionIdx = record.section;
            head.dialogLineIdx = record.line;
            // A saved choice finds its text among the section's choices, any other record by its
            // line index.
            DbDialogLine? line = record is KstDialogChoice choice
                ? (head.getSection() is null ? null : head.getDbDialogChoice(choice.choice))
                : head.getLine();
            // A record that matches nothing in the database stops the replay, and the records
            // after it are not shown.
            if (line is null)
            {
                Debug.LogError(getStamp() + " Couldn't find line for lineHead: " + (head.getSection() is null ? head.ToString() : head.toEditorString()), this);
                return;
            }
            // The input wait is started again, but the replay does not go through showLine: it
            // does not save the line again or run its sound orders and volatile markers.
            checkForUserInput(line);
            dialogView?.displayNewDialogBubble(line);
            await FrameTasks.Frames(ResumeFramesBetweenLines, token);
        }
        dialogView?.skipAnims();
    }
}
