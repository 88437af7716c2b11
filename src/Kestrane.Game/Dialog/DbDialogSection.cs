namespace Kestrane.Game.Dialog;

/// <summary>One section of a dialog: its lines in play order and, optionally, the two choices shown after the last line.</summary>
public class DbDialogSection
{
    public string uid = "";

    /// <summary>Number of the section within its dialog, from 1.</summary>
    public int sectionIndex;

    public DbDialogLine[] lines = [];

    /// <summary>Empty, or the choices a then b.</summary>
    public DbDialogChoice[] choices = [];

    /// <summary>The first line, then the first choice, whose uid equals <paramref name="lineUid"/> or, with
    /// <paramref name="startWith"/>, begins with it; null when none.</summary>
    public DbDialogLine? getLineById(string lineUid, bool startWith)
    {
        ArgumentNullException.ThrowIfNull(lineUid);
        foreach (var line in lines)
            if (matches(line.uid, lineUid, startWith)) return line;
        foreach (var choice in choices)
            if (matches(choice.uid, lineUid, startWith)) return choice;
        return null;
    }

    public override string ToString() => uid;

    private static bool matches(string uid, string wanted, bool startWith)
        => startWith ? uid.StartsWith(wanted, StringComparison.Ordinal) : string.Equals(uid, wanted, StringComparison.Ordinal);
}
