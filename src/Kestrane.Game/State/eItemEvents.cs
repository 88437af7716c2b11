namespace Kestrane.Game.State;

/// <summary>Item event kinds; declared with the shared enumerations and unused.</summary>
public enum eItemEvents
{
    spriteUpdater = 0,
    particlesController = 1,
}
