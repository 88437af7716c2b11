/// <summary>The dialog content of one chapter for one main character. Only the zones exist so far.</summary>
public class DbDialogChapter
{
    public string uid = "";
    public eChapter chapterIndex;
    public eMainPerso chapterPerso;
    public DbMapZone[] zones = [];

    public override string ToString() => uid;
}
