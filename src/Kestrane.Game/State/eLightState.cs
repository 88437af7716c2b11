namespace Kestrane.Game.State;

/// <summary>The light state of the world: day is Thesee's, night is Asterion's.</summary>
public enum eLightState
{
    NONE = 0,
    JOUR = 1,
    JTN = 2,
    NTJ = 3,
    NUIT = 4,
}
