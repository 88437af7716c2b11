/*
 * Fixes the grammar of dialog uids from both sides: the builders that write them and the readers
 * that take them apart. A full uid runs from chapter and character through kind and point index to
 * section and then a line number or choice letter, as in ch1_the_ppo3_2_a. Bad arguments to a
 * builder raise an out-of-range error, while a text a reader cannot use raises a format error that
 * in most cases is checked for the uid. A round trip ties the two sides together, and two regular
 * expressions for point ids are checked at the end.
 */
using Kestrane.Game.Dialog;
using Kestrane.Game.State;
using Kestrane.Tests.Support;
using Choice = Kestrane.Game.Dialog.KstDialogChoice.eDialogChoice;
using PPType = Kestrane.Game.Map.Points.KstPassagePoint.ePassagePointType;

namespace Kestrane.Tests.Game.Dialog;

public sealed class DbDialogUidHelperTests
{
    private const eChapter Ch0 = eChapter.zero, Ch1 = eChapter.un;
    private const eMainPerso The = eMainPerso.thesee, Ast = eMainPerso.asterion;

    public static TheoryData<string, Func<string>> BuilderCases => new()
    {
        { "ch0_the", () => DbDialogUidHelper.generateChapterUid(Ch0, The) },
        { "ch1_ast", () => DbDialogUidHelper.generateChapterUid(Ch1, Ast) },
        { "ch0_the_ppo0", () => DbDialogUidHelper.generateDialogTypeUid(Ch0, The, eDialogType.ppo, 0) },
        { "ch1_the_back", () => DbDialogUidHelper.generateDialogTypeUid(Ch1, The, eDialogType.back, -1) },
        { "ch1_ast_pr2", () => DbDialogUidHelper.generateDialogTypeUid(Ch1, Ast, eDialogType.pr, 2) },
        { "ch1_the_ppf3", () => DbDialogUidHelper.generatePpUid(Ch1, The, PPType.ppf, 3) },
        { "ch1_the_ppo3", () => DbDialogUidHelper.generatePpUid(Ch1, The, PPType.ppo, 3) },
        { "ch1_the_pr3", () => DbDialogUidHelper.generatePrUid(Ch1, The, 3) },
        { "ch1_the_pr", () => DbDialogUidHelper.generatePrUid(Ch1, The, -1) },
        { "ch0_the_ppo0_1", () => DbDialogUidHelper.generateSectionUid(Ch0, The, eDialogType.ppo, 0, 1) },
        { "ch1_the_pr3_2", () => DbDialogUidHelper.generateSectionUid(Ch1, The, eDialogType.pr, 3, 2) },
        { "ch0_the_specific_1", () => DbDialogUidHelper.generateSectionUid(Ch0, The, eDialogType.specific, -1, 1) },
        { "ch1_the_ppf3_2_0", () => DbDialogUidHelper.generateLineUid(Ch1, The, eDialogType.ppf, 3, 2, 0) },
        { "ch1_the_back_2_0", () => DbDialogUidHelper.generateLineUid(Ch1, The, eDialogType.back, 2, 0) },
        { "ch1_the_ppo3_2_a", () => DbDialogUidHelper.generateChoiceUid(Ch1, The, eDialogType.ppo, 3, 2, Choice.a) },
        { "ch1_the_ppf3_2_b", () => DbDialogUidHelper.generateChoiceUid(Ch1, The, PPType.ppf, 3, 2, Choice.b) },
        { "ppf3", () => DbDialogUidHelper.generatePpId(PPType.ppf, 3) },
        { "ppo0", () => DbDialogUidHelper.generatePpId(PPType.ppo, 0) },
    };

    [Theory]
    [MemberData(nameof(BuilderCases))]
    public void Builders_WriteTheUidForms(string expected, Func<string> build) => Assert.Equal(expected, build());

    /// <summary>
    /// The enum values are cast from numbers outside the two characters and the two point types.
    /// The string names the parameter the exception must carry.
    /// </summary>
    public static TheoryData<string, Action> BuilderRangeCases => new()
    {
        { "perso", () => DbDialogUidHelper.generateChapterUid(Ch1, (eMainPerso)2) },
        { "perso", () => DbDialogUidHelper.generateSectionUid(Ch1, (eMainPerso)(-1), eDialogType.ppo, 0, 1) },
        { "passagePointType", () => DbDialogUidHelper.generatePpUid(Ch1, The, (PPType)2, 0) },
        { "passagePointType", () => DbDialogUidHelper.generatePpId((PPType)5, 0) },
    };

    [Theory]
    [MemberData(nameof(BuilderRangeCases))]
    public void Builders_OfOtherCharactersOrPpTypes_RaiseOutOfRange(string parameter, Action build)
        => Assert.Equal(parameter, Assert.Throws<ArgumentOutOfRangeException>(build).ParamName);

    /// <summary>
    /// A section of -1 means that none was read, as for ch1_the_ppf3, which stops at the point. An
    /// annexe uid has no point index, so that reader returns 0 and warns, and a caller cannot tell
    /// this 0 from a real ppo0 by the value alone.
    /// </summary>
    [Theory]
    [InlineData("ch0_the_ppo0_1", eChapter.zero, eMainPerso.thesee, eDialogType.ppo, 0, 1, false)]
    [InlineData("ch1_ast_pr3_2", eChapter.un, eMainPerso.asterion, eDialogType.pr, 3, 2, false)]
    [InlineData("ch1_the_ppf3", eChapter.un, eMainPerso.thesee, eDialogType.ppf, 3, -1, false)]
    [InlineData("ch2_ast_back_4", eChapter.deux, eMainPerso.asterion, eDialogType.back, 0, 4, true)]
    [InlineData("ch1_the_cons_long_none_3", eChapter.un, eMainPerso.thesee, eDialogType.cons_long_none, 0, -1, true)]
    public void Readers_ReadTheWorkedUids(string uid, eChapter chapter, eMainPerso perso, eDialogType kind, int typeIdx, int section, bool warns)
    {
        // Opened before the readers run, so that it records the warnings of all five.
        using var log = new LogRecorder();

        Assert.Equal(chapter, DbDialogUidHelper.extractChapterFromUid(uid));
        Assert.Equal(perso, DbDialogUidHelper.extractMainPersoFromUid(uid));
        Assert.Equal(kind, DbDialogUidHelper.extractDialogTypeFromUid(uid));
        Assert.Equal(typeIdx, DbDialogUidHelper.extractPpOrPrIdxFromUid(uid));
        Assert.Equal(section, DbDialogUidHelper.extractSectionIdxFromUid(uid));

        // Exactly one warning is allowed for the five reads, so the readers of chapter, character,
        // kind and section must stay silent on an annexe uid.
        if (warns)
            Assert.Equal("Couldn't parse pp index from uid: " + uid + " (should be annexe dialog?)", Assert.Single(log.Warnings).Message);
        else
            Assert.Empty(log.Warnings);
    }

    /// <summary>
    /// The chapter reader accepts "chx" in any letter case. The character reader does not, so even
    /// chx_the_ppo0, which contains "the", raises a format error.
    /// </summary>
    [Theory]
    [InlineData("chx_the_ppo0")]
    [InlineData("CHX_ast")]
    [InlineData("cHx")]
    public void ExtractChapterFromUid_OfChx_InAnyCase_IsChapterX_AndHasNoCharacter(string uid)
    {
        Assert.Equal(eChapter.X, DbDialogUidHelper.extractChapterFromUid(uid));
        Assert.Equal("Couldn't extract perso from uid: " + uid,
            Assert.Throws<FormatException>(() => DbDialogUidHelper.extractMainPersoFromUid(uid)).Message);
    }

    /// <summary>
    /// The digit must come directly after "ch"; in chy1_the a letter stands between them.
    /// </summary>
    [Theory]
    [InlineData("ch_the")]
    [InlineData("chy1_the")]
    [InlineData("ch")]
    public void ExtractChapterFromUid_WithoutDigitAfterCh_RaisesFormatError(string uid)
        => Assert.Throws<FormatException>(() => DbDialogUidHelper.extractChapterFromUid(uid));

    /// <summary>
    /// The character is matched with its case and from the start of the uid: "The" is refused, and
    /// so is a valid uid with "x_" in front.
    /// </summary>
    [Theory]
    [InlineData("ch1_ari_ppo0")]
    [InlineData("ch1_The_ppo0")]
    [InlineData("x_ch1_the")]
    public void ExtractMainPersoFromUid_WithoutCharacter_RaisesFormatError(string uid)
        => Assert.Equal("Couldn't extract perso from uid: " + uid,
            Assert.Throws<FormatException>(() => DbDialogUidHelper.extractMainPersoFromUid(uid)).Message);

    /// <summary>
    /// The message tells two failures apart. "Extract" means no lower-case kind word was found
    /// after the character, as in ch1_the_3. "Parse" means a word was found but is no kind: pp and
    /// cons_long only begin like real ones.
    /// </summary>
    [Theory]
    [InlineData("ch1_the", "Couldn't extract dialog type from uid: ")]
    [InlineData("ch1_the_3", "Couldn't extract dialog type from uid: ")]
    [InlineData("ch1_the_Ppo3", "Couldn't extract dialog type from uid: ")]
    [InlineData("ch1_the_pp3", "Couldn't parse dialog type from uid: ")]
    [InlineData("ch1_the_cons_long_3", "Couldn't parse dialog type from uid: ")]
    public void ExtractDialogTypeFromUid_OfNoKind_RaisesFormatError(string uid, string message)
        => Assert.Equal(message + uid, Assert.Throws<FormatException>(() => DbDialogUidHelper.extractDialogTypeFromUid(uid)).Message);

    /// <summary>
    /// The letter is read after the section number, for annexe kinds as well as for points.
    /// </summary>
    [Theory]
    [InlineData("ch1_the_ppo3_2_b", KstDialogChoice.eDialogChoice.b)]
    [InlineData("ch1_the_ppf3_2_a", KstDialogChoice.eDialogChoice.a)]
    [InlineData("ch2_ast_back_4_a", KstDialogChoice.eDialogChoice.a)]
    public void ExtractChoiceFromUid_ReadsTheLetter(string uid, KstDialogChoice.eDialogChoice expected)
        => Assert.Equal(expected, DbDialogUidHelper.extractChoiceFromUid(uid));

    /// <summary>
    /// The first uid has an unknown letter, the second a line number in place of the letter, and
    /// the third a letter without the section number before it.
    /// </summary>
    [Theory]
    [InlineData("ch1_the_ppo3_2_c")]
    [InlineData("ch1_the_ppo3_2_0")]
    [InlineData("ch1_the_ppo3_a")]
    public void ExtractChoiceFromUid_WithoutLetter_RaisesFormatError(string uid)
        => Assert.Equal("Couldn't parse choice from uid: " + uid,
            Assert.Throws<FormatException>(() => DbDialogUidHelper.extractChoiceFromUid(uid)).Message);

    /// <summary>
    /// 99999999999 is above the int maximum of 2147483647. The readers must report this as a format
    /// error with the uid in it, not as an overflow error.
    /// </summary>
    [Fact]
    public void Readers_OfAnOverflowingIndex_RaiseFormatErrorNamingTheUid()
    {
        const string bigPp = "ch1_the_ppo99999999999_2", bigSection = "ch1_the_ppo3_99999999999";

        Assert.Contains(bigPp, Assert.Throws<FormatException>(() => DbDialogUidHelper.extractPpOrPrIdxFromUid(bigPp)).Message);
        Assert.Contains(bigSection, Assert.Throws<FormatException>(() => DbDialogUidHelper.extractSectionIdxFromUid(bigSection)).Message);
    }

    /// <summary>
    /// The type index is not compared, because -1 is never written and so cannot be read back: surp
    /// with section 7 becomes ch3_ast_surp_7. The pr case has a two-digit index, ch5_ast_pr12_3.
    /// </summary>
    [Theory]
    [InlineData(eChapter.zero, eMainPerso.thesee, eDialogType.ppo, 0, 1)]
    [InlineData(eChapter.cinq, eMainPerso.asterion, eDialogType.pr, 12, 3)]
    [InlineData(eChapter.trois, eMainPerso.asterion, eDialogType.surp, -1, 7)]
    public void SectionUid_ReadsBackWhatWasBuilt(eChapter chapter, eMainPerso perso, eDialogType kind, int typeIdx, int section)
    {
        var uid = DbDialogUidHelper.generateSectionUid(chapter, perso, kind, typeIdx, section);

        Assert.Equal(chapter, DbDialogUidHelper.extractChapterFromUid(uid));
        Assert.Equal(perso, DbDialogUidHelper.extractMainPersoFromUid(uid));
        Assert.Equal(kind, DbDialogUidHelper.extractDialogTypeFromUid(uid));
        Assert.Equal(section, DbDialogUidHelper.extractSectionIdxFromUid(uid));
    }

    /// <summary>
    /// The pattern finds a point anywhere in the text, with or without the chapter prefix, and
    /// takes all digits of its index.
    /// </summary>
    [Theory]
    [InlineData("ppo3", "ppo", "3")]
    [InlineData("ch1_the_ppf12", "ppf", "12")]
    public void PpRegExp_ReadsTypeAndIndex(string text, string type, string index)
    {
        var match = KstRegExp.PpRegExp.Match(text);
        Assert.Equal((type, index), (match.Groups[1].Value, match.Groups[2].Value));
    }

    /// <summary>
    /// Only the first digit after "ppf" is captured, so ppf12 gives 1; for indexes above 9 PpRegExp
    /// is the one that reads the whole number. In the first uid the 3 comes from ppf3, not from the
    /// section number behind it.
    /// </summary>
    [Theory]
    [InlineData("ch1_the_cons_flash_pp_ppf3_1", "3")]
    [InlineData("ch1_the_ppf12", "1")]
    public void PpfIdxRegExp_ReadsOneDigit(string uid, string index) => Assert.Equal(index, KstRegExp.PpfIdxRegExp.Match(uid).Groups[1].Value);
}
