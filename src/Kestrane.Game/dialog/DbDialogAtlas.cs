/// <summary>The root of the dialog database: every chapter of each main character. Only the chapter lookups exist so far.</summary>
public class DbDialogAtlas
{
    public DbDialogChapter[] theseeChapters = [];
    public DbDialogChapter[] asterionChapters = [];

    public DbDialogChapter[] getChaptersOfPerso(eMainPerso perso) => perso switch
    {
        eMainPerso.thesee => theseeChapters,
        eMainPerso.asterion => asterionChapters,
        _ => throw new ArgumentOutOfRangeException(nameof(perso), perso, null),
    };

    /// <summary>The first chapter of the character with that chapter index; null when none.</summary>
    public DbDialogChapter? getChapter(eMainPerso perso, eChapter chapter)
    {
        foreach (var c in getChaptersOfPerso(perso))
            if (c != null && c.chapterIndex == chapter) return c;
        return null;
    }
}
