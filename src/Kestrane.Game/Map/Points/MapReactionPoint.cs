using Kestrane.Game.Dialog;
using Kestrane.Game.State;

namespace Kestrane.Game.Map.Points;

/// <summary>A small place of the chapter map whose remark plays once, possibly gated by a condition.</summary>
public class MapReactionPoint : MapProximityObject
{
    public int prIndex;
    public float timeBeforeActivation;
    public string cond = "";
    public bool setVolatileSaveDuringPr;
    public bool overrideAvatarOrientation;
    public AvatarSymbol.eAvatarOrientation avatarOrientation;
    public bool dontStopAvatarOnEnter;
    public DbDialogReactionPoint? dbDialogReactionPoint;
    public bool isVisited;

    public float TimeBeforeActivation => timeBeforeActivation;

    public bool DontStopAvatarOnEnter => dontStopAvatarOnEnter;

    public bool IsVisited
    {
        set => isVisited = value;
    }

    public override void setupChapter()
    {
        base.setupChapter();
        if (chapterControl is null) return;
        dbDialogReactionPoint = KstQueries.getDialogAtlas()?.getPr(chapterControl.thisChapter, chapterControl.thisPerso, prIndex);
    }

    public override void onEnterProximity()
    {
        if (chapterControl is null || (isVisited && isOneShot)) return;
        if (!string.IsNullOrEmpty(cond) && !KstQueries.solveCondition(cond)) return;
        if (HasMediaRefs) loadAsyncMediaRefs();
        // Only an armed, unlocked entry can bring the dialog; the mark is cleared again when none was requested.
        if (setVolatileSaveDuringPr && isEntryForDialog()) enterProximityWithVolatileSave();
        else enterProximity();
    }

    public string requestDialogId() => getNextDialogId();

    /// <summary>The record's uid, or empty once visited or while the first line's condition fails.</summary>
    public string getNextDialogId()
    {
        if (isVisited || dbDialogReactionPoint is null) return "";
        var sections = dbDialogReactionPoint.sections;
        var firstLine = sections.Length > 0 && sections[0].lines.Length > 0 ? sections[0].lines[0] : null;
        if (firstLine is not null && !KstQueries.solveCondition(firstLine.dialogCondition)) return "";
        return dbDialogReactionPoint.uid;
    }

    public bool hasAvatarOrientation(out AvatarSymbol.eAvatarOrientation orientation)
    {
        orientation = avatarOrientation;
        return overrideAvatarOrientation;
    }

    public override void onDialogEnded(DialogLineHead? lineHead)
    {
        if (setVolatileSaveDuringPr)
        {
            KstSaveManager.manager.setVolatileState(false);
            KstSaveManager.manager.save(true);
        }
        base.onDialogEnded(lineHead);
    }
}
