using Kestrane.Game.State;

namespace Kestrane.Game.Dialog;

/// <summary>One line of a dialog section: speaker, texts, media, condition, events and sound orders.</summary>
public class DbDialogLine
{
    public string uid = "";

    /// <summary>Position in the section, from 0.</summary>
    public int lineIndex;

    public ePerso character;

    /// <summary>French text, and the fallback of every other language.</summary>
    public string text = "";

    /// <summary>Media shown behind the bubble: a media name, "same", "map", a name containing "bruit"; empty for none.</summary>
    public string asset = "";

    /// <summary>Media conditions: key=value pairs joined by "&amp;".</summary>
    public string assetCond = "";

    /// <summary>Condition in the condition language; empty always plays; a leading "#" makes it a section condition.</summary>
    public string dialogCondition = "";

    public DbDialogEvent[] evts = [];
    public string textEn = "";
    public string textDe = "";
    public string textPt = "";
    public string textRu = "";

    /// <summary>Sound orders: order=clip pairs joined by "&amp;".</summary>
    public string snd = "";

    public bool hasEvents() => evts.Length > 0;

    public bool hasEventOfType(eDialogEventType type)
    {
        foreach (var evt in evts)
            if (evt.type == type) return true;
        return false;
    }

    public bool hasDestination() => hasEventOfType(eDialogEventType.dialog);

    public bool isDestinationAnotherDialog() => hasEventOfType(eDialogEventType.dialog);

    /// <summary>The value of the first <c>dialog</c> event: a section number of the running dialog or a full dialog uid; null when none.</summary>
    public string? getDestination()
    {
        foreach (var evt in evts)
            if (evt.type == eDialogEventType.dialog) return evt.value;
        return null;
    }

    /// <summary>Authoring: the line uid of a point's section.</summary>
    public void updateLineUid(DbDialogChapter parentChapter, DbDialogPassagePoint parentPp, DbDialogSection parentSection, int lineIdx)
    {
        ArgumentNullException.ThrowIfNull(parentChapter);
        ArgumentNullException.ThrowIfNull(parentPp);
        ArgumentNullException.ThrowIfNull(parentSection);
        uid = DbDialogUidHelper.generateLineUid(parentChapter.chapterIndex, parentChapter.chapterPerso,
            KstEnums.convertPassagePointTypeToDialogType(parentPp.ppType), parentPp.ppIndex, parentSection.sectionIndex, lineIdx);
    }

    /// <summary>Authoring: the line uid of an annexe section, which has no type index.</summary>
    public void updateLineUid(DbDialogChapter parentChapter, eDialogType dialogType, DbDialogSection parentSection, int lineIdx)
    {
        ArgumentNullException.ThrowIfNull(parentChapter);
        ArgumentNullException.ThrowIfNull(parentSection);
        uid = DbDialogUidHelper.generateLineUid(parentChapter.chapterIndex, parentChapter.chapterPerso, dialogType, parentSection.sectionIndex, lineIdx);
    }

    public override string ToString() => uid;
}
