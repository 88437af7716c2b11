/*
 * Leaves 2 to 4 undefined, so numbers inside the range can still be invalid.
 */
namespace Kestrane.Tests.Platform.Serialization.Fixtures;

public enum Mood
{
    Calm = 0,
    Restless = 1,
    Bright = 5,
}
