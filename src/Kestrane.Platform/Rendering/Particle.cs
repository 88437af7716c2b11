using System.Numerics;

namespace Kestrane.Platform.Rendering;

/// <summary>One live particle of a <see cref="ParticleEmitter"/>: world position, velocity, age and lifetime in seconds, colour and size.</summary>
public record struct Particle(Vector3 Position, Vector3 Velocity, float Age, float Lifetime, Color Color, float Size);
