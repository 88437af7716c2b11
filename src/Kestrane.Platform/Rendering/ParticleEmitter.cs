using System.Numerics;
using Kestrane.Platform.Frames;

namespace Kestrane.Platform.Rendering;

/// <summary>
/// A minimal particle system: while playing it emits <see cref="Rate"/> particles a second at its object, each flying
/// in a random direction of the XY plane at <see cref="StartSpeed"/> for <see cref="Lifetime"/> seconds, drawn as squares
/// of <see cref="StartSize"/> in <see cref="StartColor"/> (with the material's main texture when it has one).
/// The random sequence comes from <see cref="Seed"/>, so runs repeat.
/// </summary>
public sealed class ParticleEmitter : Renderer
{
    /// <summary>Particles per second.</summary>
    public float Rate = 10f;

    /// <summary>Seconds each particle lives.</summary>
    public float Lifetime = 1f;

    /// <summary>Colour of new particles.</summary>
    public Color StartColor = Color.White;

    /// <summary>Multiplies each particle's start colour along its life; null keeps the start colour.</summary>
    public ColorGradient? ColorOverLifetime;

    /// <summary>Side of new particles in world units.</summary>
    public float StartSize = 0.1f;

    /// <summary>Speed of new particles in world units per second.</summary>
    public float StartSpeed = 1f;

    /// <summary>Most particles alive at once.</summary>
    public int MaxParticles = 256;

    /// <summary>Seed of the random directions.</summary>
    public int Seed = 1;

    /// <summary>Whether it starts playing when enabled.</summary>
    public bool PlayOnAwake = true;

    private Particle[] _particles = [];
    private int _count;
    private float _pending;
    private Random _random = new(1);
    private bool _started;

    /// <summary>Whether it is emitting.</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>Number of live particles.</summary>
    public int ParticleCount => _count;

    /// <summary>A live particle.</summary>
    /// <exception cref="ArgumentOutOfRangeException">When <paramref name="index"/> is not below <see cref="ParticleCount"/>.</exception>
    public Particle GetParticle(int index)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual((uint)index, (uint)_count, nameof(index));
        return _particles[index];
    }

    /// <summary>Sets the colour of new particles and of every live one.</summary>
    public void SetColor(Color color)
    {
        StartColor = color;
        for (var i = 0; i < _count; i++) _particles[i].Color = color;
    }

    /// <summary>Starts emitting.</summary>
    public void Play() => IsPlaying = true;

    /// <summary>Stops emitting; live particles run out, unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        IsPlaying = false;
        if (clear) Clear();
    }

    /// <summary>Removes every live particle.</summary>
    public void Clear()
    {
        _count = 0;
        _pending = 0f;
    }

    /// <summary>Runs the simulation by <paramref name="seconds"/> (what Update does each frame with the frame's game time).</summary>
    public void Simulate(float seconds)
    {
        if (seconds <= 0f) return;
        EnsureCapacity();
        for (var i = 0; i < _count;)
        {
            ref var p = ref _particles[i];
            p.Age += seconds;
            if (p.Age >= p.Lifetime)
            {
                _particles[i] = _particles[--_count];
                continue;
            }
            p.Position += p.Velocity * seconds;
            if (ColorOverLifetime is { } gradient)
            {
                var g = gradient.Evaluate(p.Age / p.Lifetime);
                p.Color = new Color(StartColor.R * g.R, StartColor.G * g.G, StartColor.B * g.B, StartColor.A * g.A);
            }
            i++;
        }
        if (!IsPlaying || Rate <= 0f) return;
        _pending += Rate * seconds;
        var origin = Transform.Position;
        while (_pending >= 1f)
        {
            _pending -= 1f;
            if (_count >= _particles.Length) continue;
            var angle = (float)(_random.NextDouble() * MathF.Tau);
            var (sin, cos) = MathF.SinCos(angle);
            _particles[_count++] = new Particle(origin, new Vector3(cos, sin, 0f) * StartSpeed, 0f, Lifetime, StartColor, StartSize);
        }
    }

    /// <inheritdoc />
    public override Bounds Bounds
    {
        get
        {
            var b = new Bounds(Transform.Position, Vector3.Zero);
            for (var i = 0; i < _count; i++) b = b.Encapsulate(_particles[i].Position);
            return b;
        }
    }

    protected internal override void OnEnable()
    {
        if (_started) return;
        _started = true;
        _random = new Random(Seed);
        if (PlayOnAwake) IsPlaying = true;
    }

    protected internal override void Update() => Simulate(FrameTime.DeltaTime);

    /// <inheritdoc />
    protected internal override void Draw(RenderContext context)
    {
        if (_count == 0) return;
        var texture = SharedMaterial?.MainTexture;
        if (texture is { IsDisposed: true }) texture = null;
        context.BeginTriangles();
        for (var i = 0; i < _count; i++)
        {
            var p = _particles[i];
            var h = p.Size / 2f;
            var tl = context.Vertex(p.Position + new Vector3(-h, h, 0f), Vector2.Zero, p.Color);
            var tr = context.Vertex(p.Position + new Vector3(h, h, 0f), new Vector2(1f, 0f), p.Color);
            var br = context.Vertex(p.Position + new Vector3(h, -h, 0f), Vector2.One, p.Color);
            var bl = context.Vertex(p.Position + new Vector3(-h, -h, 0f), new Vector2(0f, 1f), p.Color);
            context.Add(tl); context.Add(tr); context.Add(br);
            context.Add(tl); context.Add(br); context.Add(bl);
        }
        context.FlushTriangles(texture, SharedMaterial);
    }

    private void EnsureCapacity()
    {
        var max = Math.Max(0, MaxParticles);
        if (_particles.Length == max) return;
        Array.Resize(ref _particles, max);
        _count = Math.Min(_count, max);
    }
}
