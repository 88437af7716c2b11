/*
 * Shares its class name with A.Marker, so only the namespace separates them.
 */
using Kestrane.Platform.Scenes;

namespace Kestrane.Tests.Platform.Serialization.Fixtures.B;

public sealed class Marker : Component;
