/// <summary>Editor utilities; empty in the game build.</summary>
public class HalperEditor
{
}
