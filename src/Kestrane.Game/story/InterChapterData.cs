/// <summary>Data shared by all chapters.</summary>
public class InterChapterData
{
}
