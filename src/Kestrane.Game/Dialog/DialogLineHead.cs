using System.Globalization;
using System.Text;
using Kestrane.Game.Map.Points;
using Kestrane.Game.State;

namespace Kestrane.Game.Dialog;

/// <summary>
/// The cursor of the running dialog: one line of the dialog database addressed by character, chapter, kind, type index
/// (ppf/ppo/pr index or consequence pp index), section and line. Lookups go through the registry's dialog database.
/// </summary>
public class DialogLineHead
{
    private const int LogLabelWidth = 12;

    public eMainPerso dialogPerso = eMainPerso.thesee;
    public eChapter dialogChapter = eChapter.zero;
    public eDialogType dialogType = eDialogType.ppf;
    public int dialogTypeIdx = 1;
    public int dialogSectionIdx = 1;
    public int dialogLineIdx;
    public KstDialogChoice.eDialogChoice? dialogChoice;

    /// <summary>The uid of the passage point whose dialog this is, such as "ch1_the_ppo1".</summary>
    public string pointUid() => new KstPassagePoint(dialogChapter, dialogPerso, KstEnums.convertDialogTypeToPassagePointType(dialogType), dialogTypeIdx).uid();

    public bool hasLine() => atlas().hasLine(dialogPerso, dialogChapter, dialogType, dialogTypeIdx, dialogSectionIdx, dialogLineIdx);

    public DbDialogLine? getLine() => atlas().getLine(dialogPerso, dialogChapter, dialogType, dialogTypeIdx, dialogSectionIdx, dialogLineIdx);

    public DbDialogSection? getSection() => atlas().getSection(dialogPerso, dialogChapter, dialogType, dialogTypeIdx, dialogSectionIdx);

    /// <exception cref="InvalidOperationException">The cursor's section is not in the database.</exception>
    public bool hasCurrentSectionAnswers() => requireSection().choices.Length > 0;

    /// <summary>The first choice of the section with that letter; null when it has none.</summary>
    /// <exception cref="InvalidOperationException">The cursor's section is not in the database.</exception>
    public DbDialogChoice? getDbDialogChoice(KstDialogChoice.eDialogChoice choice)
    {
        foreach (var c in requireSection().choices)
            if (c != null && c.choice == choice) return c;
        return null;
    }

    public DbDialogChoice? getChoice() => dialogChoice is { } choice ? getDbDialogChoice(choice) : null;

    public bool isChoice() => dialogChoice.HasValue;

    /// <summary>True when <paramref name="lineIndex"/> is past the section's last line.</summary>
    /// <exception cref="InvalidOperationException">The cursor's section is not in the database.</exception>
    public bool isLineEndOfDialog(int lineIndex) => lineIndex >= requireSection().lines.Length;

    public string toLogString()
    {
        var builder = new StringBuilder();
        builder.Append(dialogLineIdx.ToString(CultureInfo.InvariantCulture)).Append(" / ")
            .Append(requireSection().lines.Length.ToString(CultureInfo.InvariantCulture));
        appendLogLine(builder, "chapt", dialogChapter.ToString());
        appendLogLine(builder, "perso", dialogPerso.ToString());
        appendLogLine(builder, "secTyp", dialogType.ToString());
        appendLogLine(builder, "secTypIdx", dialogTypeIdx.ToString(CultureInfo.InvariantCulture));
        appendLogLine(builder, "secIdx", dialogSectionIdx.ToString(CultureInfo.InvariantCulture));
        appendLogLine(builder, "lineIdx", dialogLineIdx.ToString(CultureInfo.InvariantCulture));
        return builder.ToString();
    }

    public string toEditorString() => toLogString();

    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "  L head => ch#{0}, {1}, {2}{3}_{4}_{5}",
        dialogChapter, dialogPerso, dialogType, dialogTypeIdx, dialogSectionIdx, dialogLineIdx);

    public void logUid()
    {
    }

    private static void appendLogLine(StringBuilder builder, string label, string value) =>
        builder.Append('\n').Append(label.PadRight(LogLabelWidth)).Append(value);

    private static DbDialogAtlas atlas() => KstQueries.getDialogAtlas()
        ?? throw new InvalidOperationException("The carried globals hold no dialog database; the dialog cursor cannot look lines up.");

    private DbDialogSection requireSection() => getSection()
        ?? throw new InvalidOperationException("The dialog database has no section for the cursor" + ToString() + ".");
}
