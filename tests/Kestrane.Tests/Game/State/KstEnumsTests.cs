/*
 * Checks the KstEnums conversions between the game's enum values and the text labels built from
 * them, such as "ch2_ast" for chapter deux with asterion. The tested methods are static and the
 * class keeps no fields, so the cases depend on no order. Most theories compare one result per
 * row, while the two-way theories push a value through a conversion and back through its inverse.
 * Failures matter as much as results: depending on the method, bad input raises
 * ArgumentOutOfRangeException, FormatException or InvalidEnumArgumentException, or is logged and
 * replaced by a fallback value.
 */
using System.ComponentModel;
using Kestrane.Game.State;
using Kestrane.Tests.Support;
using PPType = Kestrane.Game.Map.Points.KstPassagePoint.ePassagePointType;

namespace Kestrane.Tests.Game.State;

public sealed class KstEnumsTests
{
    /// <summary>
    /// The text is the enum's number, not its name: X gives "10". Inserting or reordering members
    /// of eChapter would shift these numbers and break the labels built from them.
    /// </summary>
    [Theory]
    [InlineData(eChapter.zero, "0")]
    [InlineData(eChapter.cinq, "5")]
    [InlineData(eChapter.X, "10")]
    [InlineData(eChapter.none, "11")]
    public void ChToChIdxStr_WritesTheNumericValue(eChapter chapter, string expected)
        => Assert.Equal(expected, KstEnums.chToChIdxStr(chapter));

    /// <summary>
    /// The short label is not a plain cut of the name: system becomes "not", and none keeps its
    /// whole word.
    /// </summary>
    [Theory]
    [InlineData(ePerso.none, "none")]
    [InlineData(ePerso.asterion, "ast")]
    [InlineData(ePerso.thesee, "the")]
    [InlineData(ePerso.ariane, "ari")]
    [InlineData(ePerso.system, "not")]
    public void PersoToShortPersoLabel_GivesEachShortLabel(ePerso perso, string expected)
        => Assert.Equal(expected, KstEnums.persoToShortPersoLabel(perso));

    /// <summary>
    /// One row drives five conversions. The first three go from the character to its labels and
    /// speaker.
    /// </summary>
    [Theory]
    [InlineData(eMainPerso.thesee, "thesee", "the", ePerso.thesee)]
    [InlineData(eMainPerso.asterion, "asterion", "ast", ePerso.asterion)]
    public void MainPersoConversions_GiveLabelsAndSpeaker(eMainPerso perso, string label, string shortLabel, ePerso speaker)
    {
        Assert.Equal(label, KstEnums.mainPersoToLabel(perso));
        Assert.Equal(shortLabel, KstEnums.mainPersoToShortLabel(perso));
        Assert.Equal(speaker, KstEnums.mainPersoToPerso(perso));
        // The last two checks feed the short label and the speaker back in, so the row fails if a
        // conversion and its inverse stop agreeing.
        Assert.Equal(perso, KstEnums.shortPersoLabelToMainPerso(shortLabel));
        Assert.Equal(perso, KstEnums.persoToMainPerso(speaker));
    }

    /// <summary>
    /// Pairs the expected parameter name with a delayed call. The lambda matters: a direct call
    /// would throw while the table is being built, outside Assert.Throws. The casts make values the
    /// enums do not define. "none" is refused here although persoToShortPersoLabel produces it,
    /// "THE" shows that case counts, and back is a dialog type with no passage point type.
    /// </summary>
    public static TheoryData<string, Action> OutOfRangeCases => new()
    {
        { "perso", () => KstEnums.persoToShortPersoLabel((ePerso)5) },
        { "perso", () => KstEnums.mainPersoToLabel((eMainPerso)2) },
        { "perso", () => KstEnums.mainPersoToShortLabel((eMainPerso)(-1)) },
        { "perso", () => KstEnums.mainPersoToPerso((eMainPerso)2) },
        { "shortPerso", () => KstEnums.shortPersoLabelToPersoLabel("none") },
        { "shortPerso", () => KstEnums.shortPersoLabelToPersoLabel("") },
        { "shortPerso", () => KstEnums.shortPersoLabelToPersoLabel("THE") },
        { "chapter", () => KstEnums.chAndMainPersoToLabel(eChapter.six, eMainPerso.thesee) },
        { "chapter", () => KstEnums.chAndMainPersoToLabel(eChapter.none, eMainPerso.asterion) },
        { "passagePointType", () => KstEnums.convertPassagePointTypeToDialogType((PPType)2) },
        { "dialogType", () => KstEnums.convertDialogTypeToPassagePointType(eDialogType.back) },
    };

    [Theory]
    [MemberData(nameof(OutOfRangeCases))]
    public void Conversions_OfImpossibleValues_RaiseOutOfRangeNamingTheParameter(string parameter, Action convert)
    {
        // Assert.Throws wants this exact exception type, so a derived or more general one fails
        // the case.
        var error = Assert.Throws<ArgumentOutOfRangeException>(convert);
        Assert.Equal(parameter, error.ParamName);
        // The rejected value must travel with the exception; one built from the parameter name
        // alone would leave ActualValue null. The empty string case still passes, because an empty
        // string is not null.
        Assert.NotNull(error.ActualValue);
    }

    /// <summary>
    /// Inverse of the short label table for the four real speakers, with "not" leading back to
    /// "system". The label "none" belongs to the refused cases in OutOfRangeCases.
    /// </summary>
    [Theory]
    [InlineData("ari", "ariane")]
    [InlineData("ast", "asterion")]
    [InlineData("the", "thesee")]
    [InlineData("not", "system")]
    public void ShortPersoLabelToPersoLabel_GivesTheLongLabel(string shortLabel, string expected)
        => Assert.Equal(expected, KstEnums.shortPersoLabelToPersoLabel(shortLabel));

    /// <summary>
    /// The chapter is validated but the character is not: the undefined character 7 gives "ch3_ast"
    /// instead of an error, whereas mainPersoToLabel refuses the undefined 2.
    /// </summary>
    [Theory]
    [InlineData(eChapter.zero, eMainPerso.thesee, "ch0_the")]
    [InlineData(eChapter.deux, eMainPerso.asterion, "ch2_ast")]
    [InlineData(eChapter.cinq, eMainPerso.asterion, "ch5_ast")]
    [InlineData(eChapter.trois, (eMainPerso)7, "ch3_ast")]
    public void ChAndMainPersoToLabel_OfPlayedChapters(eChapter chapter, eMainPerso perso, string expected)
        => Assert.Equal(expected, KstEnums.chAndMainPersoToLabel(chapter, perso));

    /// <summary>
    /// The index follows the type name with no separator, so ppo with 3 reads "ppo3".
    /// </summary>
    [Theory]
    [InlineData(PPType.ppf, 0, "ppf0")]
    [InlineData(PPType.ppo, 3, "ppo3")]
    public void PpTypeAndIdxToPpId_JoinsTypeAndIndex(PPType type, int index, string expected)
        => Assert.Equal(expected, KstEnums.ppTypeAndIdxToPpId(type, index));

    /// <summary>
    /// Text after the character part is ignored: "ch5_ast_ppo3_2" yields cinq and asterion, so a
    /// longer id can be passed without trimming it first.
    /// </summary>
    [Theory]
    [InlineData("ch1_the", eChapter.un, eMainPerso.thesee)]
    [InlineData("ch5_ast_ppo3_2", eChapter.cinq, eMainPerso.asterion)]
    public void LabelToChAndMainPerso_ReadsChapterAndCharacter(string label, eChapter chapter, eMainPerso perso)
        => Assert.Equal((chapter, perso), KstEnums.labelToChAndMainPerso(label));

    /// <summary>
    /// Both a wrong character and a wrong chapter digit end in the same message about the perso,
    /// even though "chx_the" has a valid character. StartsWith leaves the rest of the message free.
    /// </summary>
    [Theory]
    [InlineData("ch1_ari")]
    [InlineData("chx_the")]
    public void LabelToChAndMainPerso_OfNoCharacter_PassesOnTheReaderError(string label)
        => Assert.StartsWith("Couldn't extract perso from uid: ", Assert.Throws<FormatException>(() => KstEnums.labelToChAndMainPerso(label)).Message);

    /// <summary>
    /// The answer hangs on the character at index 2: '5' in "ch5_ast" gives true, '1' in "ch1_ast"
    /// gives false. "ch" has no such character and must give false rather than an index error.
    /// </summary>
    [Theory]
    [InlineData("ch5_the_ppo3", true)]
    [InlineData("ch5_ast", true)]
    [InlineData("ch1_ast", false)]
    [InlineData("ch", false)]
    public void IsChapterLabelOfLastChapter_TestsTheThirdCharacter(string label, bool expected)
        => Assert.Equal(expected, KstEnums.isChapterLabelOfLastChapter(label));

    /// <summary>
    /// These speakers have no counterpart in eMainPerso. The exception derives from
    /// ArgumentException, not ArgumentOutOfRangeException, which is why the cases cannot join
    /// OutOfRangeCases.
    /// </summary>
    [Theory]
    [InlineData(ePerso.ariane)]
    [InlineData(ePerso.none)]
    [InlineData(ePerso.system)]
    public void PersoToMainPerso_OfNoMainCharacter_RaisesInvalidEnumArgument(ePerso perso)
        => Assert.Equal($"Bad ePerso given: {perso}", Assert.Throws<InvalidEnumArgumentException>(() => KstEnums.persoToMainPerso(perso)).Message);

    /// <summary>
    /// This conversion takes short labels alone: the long name "thesee" is refused here, while
    /// persoLabelToMainPerso accepts it.
    /// </summary>
    [Theory]
    [InlineData("ari")]
    [InlineData("")]
    [InlineData("thesee")]
    public void ShortPersoLabelToMainPerso_OfOtherLabels_RaisesFormatError(string label)
        => Assert.Equal("Bad short perso label given: " + label, Assert.Throws<FormatException>(() => KstEnums.shortPersoLabelToMainPerso(label)).Message);

    /// <summary>
    /// Two spellings lead to system, "not" and "system". Since "none" is a valid label too, the
    /// returned value alone cannot tell it from an unknown one.
    /// </summary>
    [Theory]
    [InlineData("thesee", ePerso.thesee)]
    [InlineData("ast", ePerso.asterion)]
    [InlineData("ari", ePerso.ariane)]
    [InlineData("not", ePerso.system)]
    [InlineData("none", ePerso.none)]
    [InlineData("system", ePerso.system)]
    public void PersoLabelToPerso_AcceptsNamesAndShortLabels(string label, ePerso expected)
        => Assert.Equal(expected, KstEnums.persoLabelToPerso(label));

    /// <summary>
    /// Unknown labels do not throw here: the caller gets none and the log holds the reason. The
    /// capital T is enough to make the label unknown, so matching is case-sensitive.
    /// </summary>
    [Fact]
    public void PersoLabelToPerso_OfUnknownLabel_LogsErrorAndGivesNone()
    {
        // Must exist before the conversion runs, or the logged error would be missed.
        using var log = new LogRecorder();

        Assert.Equal(ePerso.none, KstEnums.persoLabelToPerso("Thesee"));

        Assert.Equal("Could not convert uid : Thesee to perso enum", Assert.Single(log.Errors).Message);
    }

    [Theory]
    [InlineData("thesee", eMainPerso.thesee)]
    [InlineData("the", eMainPerso.thesee)]
    [InlineData("asterion", eMainPerso.asterion)]
    [InlineData("ast", eMainPerso.asterion)]
    public void PersoLabelToMainPerso_AcceptsNamesAndShortLabels(string label, eMainPerso expected)
        => Assert.Equal(expected, KstEnums.persoLabelToMainPerso(label));

    /// <summary>
    /// Unlike persoLabelToPerso, this conversion has no fallback value and throws. "ari" and "none"
    /// are valid speakers but not main characters, so they fail as well.
    /// </summary>
    [Theory]
    [InlineData("ari")]
    [InlineData("none")]
    public void PersoLabelToMainPerso_OfOtherLabels_RaisesFormatError(string label)
        => Assert.Equal("Could not convert uid : " + label + " to eMainPerso enum",
            Assert.Throws<FormatException>(() => KstEnums.persoLabelToMainPerso(label)).Message);

    /// <summary>
    /// Checks the mapping in both directions, so the two switch tables cannot drift apart for these
    /// types.
    /// </summary>
    [Theory]
    [InlineData(PPType.ppf, eDialogType.ppf)]
    [InlineData(PPType.ppo, eDialogType.ppo)]
    public void PassagePointAndDialogTypes_ConvertBothWays(PPType ppType, eDialogType dialogType)
    {
        Assert.Equal(dialogType, KstEnums.convertPassagePointTypeToDialogType(ppType));
        Assert.Equal(ppType, KstEnums.convertDialogTypeToPassagePointType(dialogType));
    }
}
