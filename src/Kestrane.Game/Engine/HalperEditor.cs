namespace Kestrane.Game.Engine;

/// <summary>Editor utilities; empty in the game build.</summary>
public class HalperEditor
{
}
