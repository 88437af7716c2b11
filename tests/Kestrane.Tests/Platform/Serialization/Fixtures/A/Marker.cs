/*
 * Shares its class name with B.Marker, so only the namespace separates them.
 */
using Kestrane.Platform.Scenes;

namespace Kestrane.Tests.Platform.Serialization.Fixtures.A;

public sealed class Marker : Component;
