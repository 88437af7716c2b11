namespace Kestrane.Game.State;

/// <summary>An optional playable character.</summary>
public enum eMainPersoNone
{
    Thesee = 0,
    Asterion = 1,
    None = 2,
}
