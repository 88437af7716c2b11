/// <summary>The dialog database.</summary>
public class DbDialogAtlas
{
}
