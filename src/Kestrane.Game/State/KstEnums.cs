/*
 * Translates between the game's enum values and the short texts that name them in labels and ids,
 * and between related enums. The switch-based conversions rest on the constants declared first;
 * they keep no state, and an input without a branch throws, with an exception type that differs
 * between methods. Speaker labels are read another way: a short label is first turned into its
 * long form, then the enum's own member names are searched. Chapter labels join a chapter digit
 * and a short character label, and are read back through DbDialogUidHelper.
 */
using System.ComponentModel;
using System.Globalization;
using Kestrane.Game.Dialog;
using Kestrane.Game.Engine;
using Kestrane.Game.Map.Points;

namespace Kestrane.Game.State;

/// <summary>Label constants and conversions between chapters, characters and their text labels.</summary>
public static class KstEnums
{
    /// <summary>
    /// The long labels must stay equal to the enum member names: tryMatchName turns "the" into this
    /// text and compares it with the member's name, so another spelling here would make the short
    /// label unreadable.
    /// </summary>
    public const string theseeLabel = "thesee";
    public const string asterionLabel = "asterion";
    public const string arianeLabel = "ariane";
    public const string systemLabel = "system";
    public const string noneLabel = "none";

    public const string theseeShortLabel = "the";
    public const string asterionShortLabel = "ast";
    public const string arianeShortLabel = "ari";
    /// <summary>
    /// Not a prefix of "system", so short labels cannot be had by cutting long ones; the
    /// conversions need their explicit tables.
    /// </summary>
    public const string systemShortLabel = "not";
    /// <summary>
    /// Same text as the long label, so tryMatchName finds it by member name without a short-to-long
    /// step.
    /// </summary>
    public const string noneShortLabel = "none";

    /// <summary>
    /// The chapter digit must stay at index 2, where isChapterLabelOfLastChapter reads it.
    /// </summary>
    public const string ch0TheId = "ch0_the";
    public const string ch1TheId = "ch1_the";
    public const string ch2TheId = "ch2_the";
    public const string ch3TheId = "ch3_the";
    public const string ch4TheId = "ch4_the";
    public const string ch5TheId = "ch5_the";

    public const string ch0AstId = "ch0_ast";
    public const string ch1AstId = "ch1_ast";
    public const string ch2AstId = "ch2_ast";
    public const string ch3AstId = "ch3_ast";
    public const string ch4AstId = "ch4_ast";
    public const string ch5AstId = "ch5_ast";

    /// <summary>
    /// Must follow the digit of the highest chapter id, here "ch5"; as a single character it can
    /// only stand for a one-digit chapter.
    /// </summary>
    public const char lastChapterChar = '5';

    /// <summary>
    /// Prints the numeric value, not the member name; an undefined value is printed too instead of
    /// throwing.
    /// </summary>
    public static string chToChIdxStr(eChapter chapter) => ((int)chapter).ToString(CultureInfo.InvariantCulture);

    public static string persoToShortPersoLabel(ePerso perso) => perso switch
    {
        ePerso.none => noneShortLabel,
        ePerso.asterion => asterionShortLabel,
        ePerso.thesee => theseeShortLabel,
        ePerso.ariane => arianeShortLabel,
        ePerso.system => systemShortLabel,
        _ => throw new ArgumentOutOfRangeException(nameof(perso), perso, null),
    };

    public static string mainPersoToLabel(eMainPerso perso) => perso switch
    {
        eMainPerso.thesee => theseeLabel,
        eMainPerso.asterion => asterionLabel,
        _ => throw new ArgumentOutOfRangeException(nameof(perso), perso, null),
    };

    public static string mainPersoToShortLabel(eMainPerso perso) => perso switch
    {
        eMainPerso.thesee => theseeShortLabel,
        eMainPerso.asterion => asterionShortLabel,
        _ => throw new ArgumentOutOfRangeException(nameof(perso), perso, null),
    };

    /// <summary>
    /// "none" has no branch and throws like any unknown text, although persoToShortPersoLabel can
    /// return it.
    /// </summary>
    public static string shortPersoLabelToPersoLabel(string shortPerso) => shortPerso switch
    {
        arianeShortLabel => arianeLabel,
        asterionShortLabel => asterionLabel,
        theseeShortLabel => theseeLabel,
        systemShortLabel => systemLabel,
        _ => throw new ArgumentOutOfRangeException(nameof(shortPerso), shortPerso, null),
    };

    /// <summary>The chapter label of a played chapter; any perso other than thesee gives the Asterion label.</summary>
    public static string chAndMainPersoToLabel(eChapter chapter, eMainPerso perso)
    {
        var isThesee = perso == eMainPerso.thesee;
        // Chapter trois gives "ch3_the" for thesee and "ch3_ast" for asterion.
        return chapter switch
        {
            eChapter.zero => isThesee ? ch0TheId : ch0AstId,
            eChapter.un => isThesee ? ch1TheId : ch1AstId,
            eChapter.deux => isThesee ? ch2TheId : ch2AstId,
            eChapter.trois => isThesee ? ch3TheId : ch3AstId,
            eChapter.quatre => isThesee ? ch4TheId : ch4AstId,
            eChapter.cinq => isThesee ? ch5TheId : ch5AstId,
            _ => throw new ArgumentOutOfRangeException(nameof(chapter), chapter, null),
        };
    }

    /// <summary>
    /// The type is formatted as its member name, so ppo with index 3 gives "ppo3"; the index is not
    /// range-checked.
    /// </summary>
    public static string ppTypeAndIdxToPpId(KstPassagePoint.ePassagePointType ppType, int index)
        => string.Format(CultureInfo.InvariantCulture, "{0}{1}", ppType, index);

    /// <summary>Reads a text that begins with a chapter label ("ch1_the", "ch1_the_ppo3"); the readers' errors pass through.</summary>
    public static (eChapter chapter, eMainPerso perso) labelToChAndMainPerso(string label)
    {
        ArgumentNullException.ThrowIfNull(label);
        // For "ch1_the_ppo3" the chapter reader gets only "ch1", while the character reader gets
        // the whole label, because the character stands after the first underscore. Without an
        // underscore both receive the full text.
        var chapterPart = label.Split('_')[0];
        return (DbDialogUidHelper.extractChapterFromUid(chapterPart), DbDialogUidHelper.extractMainPersoFromUid(label));
    }

    /// <summary>
    /// Tests the third character only: "ch5_ast" gives true, "ch4_ast" false. The length pattern
    /// guards the index, so null and texts of up to two characters give false.
    /// </summary>
    public static bool isChapterLabelOfLastChapter(string label) => label is { Length: > 2 } && label[2] == lastChapterChar;

    /// <summary>
    /// Narrows to the two playable characters: ariane, system and none throw. The exception is not
    /// the ArgumentOutOfRangeException of the reverse conversion; a handler for both has to catch
    /// their base, ArgumentException.
    /// </summary>
    public static eMainPerso persoToMainPerso(ePerso perso) => perso switch
    {
        ePerso.asterion => eMainPerso.asterion,
        ePerso.thesee => eMainPerso.thesee,
        _ => throw new InvalidEnumArgumentException(string.Format(CultureInfo.InvariantCulture, "Bad ePerso given: {0}", perso)),
    };

    public static ePerso mainPersoToPerso(eMainPerso perso) => perso switch
    {
        eMainPerso.thesee => ePerso.thesee,
        eMainPerso.asterion => ePerso.asterion,
        _ => throw new ArgumentOutOfRangeException(nameof(perso), perso, null),
    };

    /// <summary>
    /// Accepts short labels only, so "thesee" throws here, while persoLabelToMainPerso takes both
    /// forms.
    /// </summary>
    public static eMainPerso shortPersoLabelToMainPerso(string shortPersoLabel) => shortPersoLabel switch
    {
        theseeShortLabel => eMainPerso.thesee,
        asterionShortLabel => eMainPerso.asterion,
        _ => throw new FormatException("Bad short perso label given: " + shortPersoLabel),
    };

    /// <summary>The speaker named by a long or short label; an unknown label logs an error and gives none.</summary>
    public static ePerso persoLabelToPerso(string label)
    {
        // "none" is itself a member name and returns here without a log, so a result of none does
        // not by itself mean that the label was unknown.
        if (tryMatchName(label, out ePerso perso)) return perso;
        Debug.LogError("Could not convert uid : " + label + " to perso enum");
        return ePerso.none;
    }

    public static eMainPerso persoLabelToMainPerso(string label)
    {
        // A failed match throws, so the default value left in perso never reaches the caller.
        if (tryMatchName(label, out eMainPerso perso)) return perso;
        throw new FormatException("Could not convert uid : " + label + " to eMainPerso enum");
    }

    /// <summary>
    /// Paired with convertDialogTypeToPassagePointType: a new convertible type needs a branch in
    /// both, or the round trip throws on one side.
    /// </summary>
    public static eDialogType convertPassagePointTypeToDialogType(KstPassagePoint.ePassagePointType passagePointType) => passagePointType switch
    {
        KstPassagePoint.ePassagePointType.ppf => eDialogType.ppf,
        KstPassagePoint.ePassagePointType.ppo => eDialogType.ppo,
        _ => throw new ArgumentOutOfRangeException(nameof(passagePointType), passagePointType, null),
    };

    public static KstPassagePoint.ePassagePointType convertDialogTypeToPassagePointType(eDialogType dialogType) => dialogType switch
    {
        eDialogType.ppf => KstPassagePoint.ePassagePointType.ppf,
        eDialogType.ppo => KstPassagePoint.ePassagePointType.ppo,
        _ => throw new ArgumentOutOfRangeException(nameof(dialogType), dialogType, null),
    };

    // Names in value order; each accepts the label itself or, for one of the four short labels, its long label.
    private static bool tryMatchName<T>(string? label, out T value) where T : struct, Enum
    {
        // The test on the four labels keeps shortPersoLabelToPersoLabel from throwing on other
        // texts. For those, longLabel stays null and matches nothing, since a member name is not
        // null.
        string? longLabel = label is arianeShortLabel or asterionShortLabel or theseeShortLabel or systemShortLabel
            ? shortPersoLabelToPersoLabel(label)
            : null;
        foreach (var candidate in Enum.GetValues<T>())
        {
            var name = candidate.ToString();
            // Both comparisons are case-sensitive. "ast" fails the first but matches asterion
            // through its long label; "asterion" matches directly.
            if (name == label || name == longLabel)
            {
                value = candidate;
                return true;
            }
        }
        // The default is the enum's zero value, which can be a real member, so callers must go by
        // the returned bool.
        value = default;
        return false;
    }
}
