using Kestrane.Game.State;

namespace Kestrane.Game.Dialog;

/// <summary>Authoring aid: the names of the spreadsheet tabs of one chapter per character. Not used in play.</summary>
public class DbDialogChapterSheetTabs
{
    public eChapter chapter;
    public string[] theseeTabs = [];
    public string[] asterionTabs = [];
}
