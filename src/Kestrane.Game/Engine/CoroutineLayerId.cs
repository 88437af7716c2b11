/*
 * Values index the manager's layer array, so they run from 0 without gaps.
 */
namespace Kestrane.Game.Engine;

public enum CoroutineLayerId
{
    DEFAULT = 0,
}
