/// <summary>Base of the consequence controller.</summary>
public class UTObject : KstObject
{
}
