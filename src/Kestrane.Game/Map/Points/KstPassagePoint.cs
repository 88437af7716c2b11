/*
 * Names a passage point by four values and turns them into the label that serves as its uid.
 * ToString builds that label and isLabel checks a text against it piece by piece in a stack
 * buffer, so a change to the format must be made in both. Copying goes through Override or Clone,
 * which carry the same four values.
 */
using System.Globalization;
using Kestrane.Game.State;
using Kestrane.Game.Story;

namespace Kestrane.Game.Map.Points;

/// <summary>A passage point named by chapter, character, kind and index; its label is the point's dialog uid ("ch1_the_ppf3").</summary>
[Serializable]
public class KstPassagePoint : KstSaveEntity, ICloneable, IValuesOverridable<KstPassagePoint>
{
    /// <summary>The passage-point type.</summary>
    public enum ePassagePointType
    {
        /// <summary>
        /// The member names are written into the label, so renaming one changes the uid of its
        /// points.
        /// </summary>
        ppf = 0,
        ppo = 1,
    }

    public eChapter chapter;
    public eMainPerso perso;
    public ePassagePointType type;
    public int index;

    /// <summary>A ppf 0 of the open chapter and its character; chapter 0 and Thesee while no chapter is open.</summary>
    public KstPassagePoint()
    {
        var open = ChapterController.isChapterOpened ? ChapterController.currentChapter : null;
        if (open != null)
        {
            chapter = open.thisChapter;
            perso = open.thisPerso;
        }
        else
        {
            chapter = eChapter.zero;
            perso = eMainPerso.thesee;
        }
        type = ePassagePointType.ppf;
        index = 0;
    }

    /// <summary>
    /// Chapter and character come from the open chapter through the parameterless constructor.
    /// </summary>
    public KstPassagePoint(ePassagePointType type, int index) : this()
    {
        this.type = type;
        this.index = index;
    }

    public KstPassagePoint(eChapter chapter, eMainPerso perso, ePassagePointType type, int index)
    {
        this.chapter = chapter;
        this.perso = perso;
        this.type = type;
        this.index = index;
    }

    public KstPassagePoint(KstPassagePoint src)
    {
        ArgumentNullException.ThrowIfNull(src);
        Override(src);
    }

    public bool isPpo0() => type == ePassagePointType.ppo && index == 0;

    public string uid() => getLabel();

    public override string ToString() => string.Concat(
        "ch", KstEnums.chToChIdxStr(chapter), "_", KstEnums.mainPersoToShortLabel(perso), "_",
        type.ToString(), index.ToString(CultureInfo.InvariantCulture));

    /// <summary>Whether the text is exactly this point's label, compared without building the label.</summary>
    public bool isLabel(ReadOnlySpan<char> text)
    {
        // Constant names spare the enum's own text conversion; a value outside the enum gives null
        // and falls back to comparing with the built label.
        var typeName = type switch
        {
            ePassagePointType.ppf => nameof(ePassagePointType.ppf),
            ePassagePointType.ppo => nameof(ePassagePointType.ppo),
            _ => null,
        };
        if (typeName is null) return text.SequenceEqual(getLabel());
        // For "ch1_the_ppf3" the length grows 2, 3, 4, 7, 8, 11, 12 as the pieces go in. A piece
        // that does not fit the 48 characters makes the answer false.
        Span<char> label = stackalloc char[48];
        var length = 0;
        if (!append(label, ref length, "ch")
            || !((int)chapter).TryFormat(label[length..], out var written, default, CultureInfo.InvariantCulture)) return false;
        length += written;
        if (!append(label, ref length, "_")
            || !append(label, ref length, KstEnums.mainPersoToShortLabel(perso))
            || !append(label, ref length, "_")
            || !append(label, ref length, typeName)
            || !index.TryFormat(label[length..], out written, default, CultureInfo.InvariantCulture)) return false;
        length += written;
        return text.SequenceEqual(label[..length]);
    }

    private static bool append(Span<char> buffer, ref int length, string text)
    {
        // On failure the length is left as it was, and the caller gives up.
        if (!text.AsSpan().TryCopyTo(buffer[length..])) return false;
        length += text.Length;
        return true;
    }

    /// <summary>
    /// Overwrites this point in place, so whoever holds it sees the new values; a null source
    /// throws before anything changes.
    /// </summary>
    public void Override(KstPassagePoint src)
    {
        ArgumentNullException.ThrowIfNull(src);
        chapter = src.chapter;
        perso = src.perso;
        type = src.type;
        index = src.index;
    }

    public object Clone() => new KstPassagePoint(chapter, perso, type, index);
}
