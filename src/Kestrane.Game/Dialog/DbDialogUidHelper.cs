using System.Globalization;
using Kestrane.Game.Engine;
using Kestrane.Game.Map.Points;
using Kestrane.Game.State;

namespace Kestrane.Game.Dialog;

/// <summary>Builds dialog uids ("ch0_the_ppo0_1") and reads them back.</summary>
public static class DbDialogUidHelper
{
    public static string generateChapterUid(eChapter chapter, eMainPerso perso)
        => "ch" + KstEnums.chToChIdxStr(chapter) + "_" + KstEnums.mainPersoToShortLabel(perso);

    /// <summary>The dialog-kind uid; a negative index (annexe sections) adds none.</summary>
    public static string generateDialogTypeUid(eChapter chapter, eMainPerso perso, eDialogType dialType, int dialTypeIdx)
        => generateChapterUid(chapter, perso) + "_" + dialType + indexText(dialTypeIdx);

    public static string generatePpUid(eChapter chapter, eMainPerso perso, KstPassagePoint.ePassagePointType ppType, int dialTypeIdx)
        => generateDialogTypeUid(chapter, perso, KstEnums.convertPassagePointTypeToDialogType(ppType), dialTypeIdx);

    public static string generatePrUid(eChapter chapter, eMainPerso perso, int prIndex)
        => generateChapterUid(chapter, perso) + "_pr" + indexText(prIndex);

    public static string generateSectionUid(eChapter chapter, eMainPerso perso, eDialogType dialType, int dialTypeIdx, int sectionIdx)
        => generateDialogTypeUid(chapter, perso, dialType, dialTypeIdx) + "_" + sectionIdx.ToString(CultureInfo.InvariantCulture);

    public static string generateLineUid(eChapter chapter, eMainPerso perso, eDialogType dialType, int dialTypeIdx, int sectionIdx, int lineIdx)
        => generateSectionUid(chapter, perso, dialType, dialTypeIdx, sectionIdx) + "_" + lineIdx.ToString(CultureInfo.InvariantCulture);

    /// <summary>The line uid of an annexe section, which has no type index.</summary>
    public static string generateLineUid(eChapter chapter, eMainPerso perso, eDialogType dialType, int sectionIdx, int lineIdx)
        => generateLineUid(chapter, perso, dialType, -1, sectionIdx, lineIdx);

    public static string generateChoiceUid(eChapter chapter, eMainPerso perso, eDialogType dialType, int dialTypeIdx, int sectionIdx,
        KstDialogChoice.eDialogChoice choice)
        => generateSectionUid(chapter, perso, dialType, dialTypeIdx, sectionIdx) + "_" + choice;

    public static string generateChoiceUid(eChapter chapter, eMainPerso perso, KstPassagePoint.ePassagePointType ppType, int dialTypeIdx,
        int sectionIdx, KstDialogChoice.eDialogChoice choice)
        => generateChoiceUid(chapter, perso, KstEnums.convertPassagePointTypeToDialogType(ppType), dialTypeIdx, sectionIdx, choice);

    public static string generatePpId(KstPassagePoint.ePassagePointType ppType, int ppIndex)
    {
        // Rejects a pp type other than ppf or ppo.
        KstEnums.convertPassagePointTypeToDialogType(ppType);
        return KstEnums.ppTypeAndIdxToPpId(ppType, ppIndex);
    }

    /// <summary>Chapter X for a uid beginning with "chx" in any case; otherwise the one digit after "ch".</summary>
    /// <exception cref="FormatException">When the character after "ch" is not a digit.</exception>
    public static eChapter extractChapterFromUid(string uid)
    {
        ArgumentNullException.ThrowIfNull(uid);
        if (uid.StartsWith("chx", StringComparison.OrdinalIgnoreCase)) return eChapter.X;
        if (uid.Length < 3) throw new FormatException("Couldn't extract chapter from uid: " + uid);
        return (eChapter)int.Parse(uid.AsSpan(2, 1), NumberStyles.None, CultureInfo.InvariantCulture);
    }

    public static eMainPerso extractMainPersoFromUid(string uid)
    {
        ArgumentNullException.ThrowIfNull(uid);
        var match = KstRegExp.ChPersoFromUidRegExp.Match(uid);
        if (!match.Success) throw new FormatException("Couldn't extract perso from uid: " + uid);
        return match.Groups[1].Value == KstEnums.theseeShortLabel ? eMainPerso.thesee : eMainPerso.asterion;
    }

    public static eDialogType extractDialogTypeFromUid(string uid)
    {
        ArgumentNullException.ThrowIfNull(uid);
        var match = KstRegExp.DialogTypeFromUidRegExp.Match(uid);
        if (!match.Success) throw new FormatException("Couldn't extract dialog type from uid: " + uid);
        // The group holds only letters and "_", so a successful parse is always a name, never a number.
        if (!Enum.TryParse(match.Groups[1].Value, ignoreCase: false, out eDialogType dialogType))
            throw new FormatException("Couldn't parse dialog type from uid: " + uid);
        return dialogType;
    }

    /// <summary>The index of a ppf, ppo or pr uid; 0 with a warning for other uids (annexes).</summary>
    public static int extractPpOrPrIdxFromUid(string uid)
    {
        ArgumentNullException.ThrowIfNull(uid);
        var match = KstRegExp.PpOrPrIdxFromUidRegExp.Match(uid);
        if (!match.Success)
        {
            Debug.LogWarning("Couldn't parse pp index from uid: " + uid + " (should be annexe dialog?)");
            return 0;
        }
        return parseIndex(match.Groups[1].Value, uid);
    }

    /// <summary>The section number, or -1 when the uid names none (callers read it as section 1).</summary>
    public static int extractSectionIdxFromUid(string uid)
    {
        ArgumentNullException.ThrowIfNull(uid);
        var match = KstRegExp.SectionIdxFromUidRegExp.Match(uid);
        return match.Success ? parseIndex(match.Groups[1].Value, uid) : -1;
    }

    public static KstDialogChoice.eDialogChoice extractChoiceFromUid(string uid)
    {
        ArgumentNullException.ThrowIfNull(uid);
        var match = KstRegExp.ChoiceFromUidRegExp.Match(uid);
        if (!match.Success || !Enum.TryParse(match.Groups[1].Value, ignoreCase: false, out KstDialogChoice.eDialogChoice choice))
            throw new FormatException("Couldn't parse choice from uid: " + uid);
        return choice;
    }

    private static string indexText(int index) => index >= 0 ? index.ToString(CultureInfo.InvariantCulture) : "";

    // \d also matches non-ASCII digits, and long runs overflow; both are malformed uids.
    private static int parseIndex(string digits, string uid)
    {
        if (int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out var index)) return index;
        throw new FormatException("Couldn't parse index '" + digits + "' from uid: " + uid);
    }
}
