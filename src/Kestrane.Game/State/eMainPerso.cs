namespace Kestrane.Game.State;

/// <summary>A playable character; the key of the per-character records of the saved game.</summary>
public enum eMainPerso
{
    thesee = 0,
    asterion = 1,
}
