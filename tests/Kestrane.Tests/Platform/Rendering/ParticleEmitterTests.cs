/*
 * Checks how many particles an emitter holds and what colour they have as time passes. The tests
 * step the runtime in frames of 0.1 s, so the counts follow from rate times elapsed time, less the
 * particles that have outlived their lifetime.
 */
using Kestrane.Platform;
using Kestrane.Platform.Rendering;
using Kestrane.Platform.Scenes;

namespace Kestrane.Tests.Platform.Rendering;

public class ParticleEmitterTests
{
    private static readonly Color Red = new(1f, 0f, 0f);
    private static readonly Color Blue = new(0f, 0f, 1f);

    [Fact]
    public void Emitter_EmitsAtItsRate_AndSetColorRecoloursLiveAndNewParticles()
    {
        using var rt = Runtime.Start(new RuntimeOptions());
        var emitter = new GameObject("Sparks").AddComponent<ParticleEmitter>();
        // Ten a second over ten frames of 0.1 s make 10 particles, and five more frames make 15.
        // The life of 10 s is far longer than the test, so none dies.
        emitter.Rate = 10f;
        emitter.Lifetime = 10f;
        emitter.StartColor = Red;

        rt.StepFrames(10, 0.1f);
        Assert.Equal(10, emitter.ParticleCount);
        Assert.Equal(Red, emitter.GetParticle(0).Color);

        emitter.SetColor(Blue);
        rt.StepFrames(5, 0.1f);

        Assert.Equal(15, emitter.ParticleCount);
        Assert.All(Enumerable.Range(0, emitter.ParticleCount), i => Assert.Equal(Blue, emitter.GetParticle(i).Color));
    }

    [Fact]
    public void ColourOverLifetime_TintsEachParticleByItsAge()
    {
        using var rt = Runtime.Start(new RuntimeOptions());
        var emitter = new GameObject("Mist").AddComponent<ParticleEmitter>();
        emitter.Rate = 1f;
        emitter.Lifetime = 2f;
        emitter.StartColor = new Color(1f, 1f, 1f, 0.8f);
        emitter.ColorOverLifetime = new ColorGradient
        {
            Keys = [new ColorGradientKey { Time = 0f, Color = Color.White }, new ColorGradientKey { Time = 1f, Color = new Color(0f, 0f, 0f, 0f) }],
        };

        rt.StepFrames(10, 0.1f);
        rt.StepFrames(10, 0.1f);

        // The particle born at 1 s is 1 s old: halfway through its life.
        var p = emitter.GetParticle(0);
        // Halfway from white to transparent black the gradient gives 0.5 in each channel.
        // Multiplied by the start colour, red is 1 · 0.5 = 0.5 and alpha is 0.8 · 0.5 = 0.4.
        Assert.Equal(0.5f, p.Color.R, 2);
        Assert.Equal(0.4f, p.Color.A, 2);
    }

    [Fact]
    public void Emitter_StopLetsParticlesRunOut_ClearRemovesThem()
    {
        using var rt = Runtime.Start(new RuntimeOptions());
        var emitter = new GameObject("Sparks").AddComponent<ParticleEmitter>();
        emitter.Rate = 20f;
        emitter.Lifetime = 0.5f;
        rt.StepFrames(4, 0.1f);
        // 20 a second for 0.4 s make 8, and none has yet reached its life of 0.5 s.
        Assert.Equal(8, emitter.ParticleCount);

        emitter.Stop();
        // 0.6 s is longer than one life, so even the youngest particle is gone, and none has
        // followed it.
        rt.StepFrames(6, 0.1f);
        Assert.Equal(0, emitter.ParticleCount);

        emitter.Play();
        rt.StepFrames(2, 0.1f);
        Assert.True(emitter.ParticleCount > 0);
        // Clear takes effect at once, without a frame in between.
        emitter.Clear();
        Assert.Equal(0, emitter.ParticleCount);
    }
}
