namespace Kestrane.Game.State;

/// <summary>A chapter; zero to cinq are played, cinq is the last.</summary>
public enum eChapter
{
    zero = 0,
    un = 1,
    deux = 2,
    trois = 3,
    quatre = 4,
    cinq = 5,
    six = 6,
    sept = 7,
    huit = 8,
    neuf = 9,
    X = 10,
    none = 11,
}
