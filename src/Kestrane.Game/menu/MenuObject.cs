/// <summary>Common base of the menu components.</summary>
public class MenuObject : KstObject
{
}
