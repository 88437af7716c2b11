/*
 * Checks that ObjectShake moves an object around its resting position and brings it back. Each
 * test builds one object, steps the harness in frames of 0.05 seconds and reads the transform
 * between steps.
 */
using System.Numerics;
using Kestrane.Game.Engine;
using Kestrane.Platform.Scenes;
using Kestrane.Tests.Support;

namespace Kestrane.Tests.Game.Engine;

public sealed class ObjectShakeTests : IDisposable
{
    private const float Dt = 0.05f;
    private readonly GameHarness _game = new();

    public void Dispose() => _game.Dispose();

    private static ObjectShake Make(Vector3 at)
    {
        var go = new GameObject("crystal");
        go.Transform.Position = at;
        return go.AddComponent<ObjectShake>();
    }

    [Fact]
    public void Defaults_MoveOnlyX_WithinAShrinkingAmplitude_AndRestAfterTheDuration()
    {
        var rest = new Vector3(3f, 4f, 5f);
        var shake = Make(rest);
        _game.Step(1, Dt);
        shake.shake();
        for (var step = 0; step < 6; step++)
        {
            var offset = shake.Transform.Position - rest;
            Assert.Equal(0f, offset.Y);
            Assert.Equal(0f, offset.Z);
            // The bound shrinks linearly over 0.3 seconds: 12 * 1.2 = 14.4 at step 0 and a sixth
            // of that, 2.4, at step 5. The small extra term absorbs float error.
            Assert.InRange(MathF.Abs(offset.X), 0f, 12f * 1.2f * (1f - step * Dt / 0.3f) + 1e-3f);
            _game.Step(1, Dt);
        }
        _game.Step(2, Dt);
        Assert.Equal(rest, shake.Transform.Position);
        Assert.Equal(rest, shake.originalPosition);
    }

    [Fact]
    public void SecondShake_RestsWhereTheObjectWasAtTheSecondCall()
    {
        var shake = Make(Vector3.Zero);
        _game.Step(1, Dt);
        shake.shake();
        _game.Step(2, Dt);
        // This position is in the middle of the first shake and off zero. The second call takes it
        // as the new resting place, so the object does not return to where it began.
        var atSecondCall = shake.Transform.Position;
        Assert.NotEqual(Vector3.Zero, atSecondCall);
        shake.shake();
        _game.Step(10, Dt);
        Assert.Equal(atSecondCall, shake.Transform.Position);
    }

    [Fact]
    public void ShakeOnEnable_ShakesWhenTheComponentStarts()
    {
        var go = new GameObject("crystal");
        var shake = go.AddComponent<ObjectShake>();
        // Both fields are set before the first step, in which the component starts and begins to
        // shake without a call to shake.
        shake.shakeOnEnable = true;
        shake.amp = 100;
        _game.Step(1, Dt);
        Assert.NotEqual(0f, go.Transform.Position.X);
        _game.Step(10, Dt);
        Assert.Equal(Vector3.Zero, go.Transform.Position);
    }
}
