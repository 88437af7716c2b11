/*
 * Stages of a routine; values above INTERRUPT count as finished.
 */
namespace Kestrane.Game.Engine;

public enum CoroutineState
{
    NONE = 0,
    START = 1,
    SKIP = 2,
    INTERRUPT = 3,
    DONE = 4,
    ERROR = 5,
}
