/// <summary>The authored data of one chapter.</summary>
public class ChapterData : KstSettings
{
    /// <summary>Map tiles (column, row) never loaded while Thesee plays.</summary>
    public List<int[]> theseeExcludedTiles = [];

    /// <summary>Map tiles (column, row) never loaded while Asterion plays.</summary>
    public List<int[]> asterionExcludedTiles = [];
}
