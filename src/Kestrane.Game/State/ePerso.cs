namespace Kestrane.Game.State;

/// <summary>The speaker of a dialog line.</summary>
public enum ePerso
{
    none = 0,
    asterion = 1,
    thesee = 2,
    ariane = 3,
    system = 4,
}
