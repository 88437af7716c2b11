namespace Kestrane.Game.Light;

/// <summary>The moon mask's object; its glow animation calls <see cref="onGlowFull"/>.</summary>
public class ClepsydreMoonMask : ClepsydreObject
{
    public void onGlowFull() { }
}
