/*
 * Checks that nine mixer fades running together allocate no managed memory once their first frames
 * are past.
 */
using Kestrane.Game.Sound;
using Kestrane.Platform.Frames;

namespace Kestrane.Tests.Game.Sound;

public sealed class SteadyFadesTests : IDisposable
{
    private readonly SoundRig _rig = new();

    public void Dispose() => _rig.Dispose();

    private long AllocatedOver(int frames)
    {
        // Counts the calling thread's allocations only, so work done on other threads does not
        // disturb the result.
        var before = GC.GetAllocatedBytesForCurrentThread();
        _rig.Step(frames);
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    [Fact]
    public void RunningFades_AllocateNothingPerFrame()
    {
        string[] names = ["musicTrack0Vol", "musicTrack1Vol", "musicTrack2Vol", "musicTrack3Vol", "musicTrack4Vol", "ppMainAmbVol", "ppSupAmb1Vol", "mapAmbVol"];
        // Fades of 60 s outlast the test: 80 warm-up and 64 measured frames of 1/8 s take 18 s.
        foreach (var name in names) SndHelpers.startFade(_rig.Mixer, name, 60f, 0f).Forget();
        SndHelpers.startParamFade(_rig.Mixer, SndController.cutoffParam, 60f, 500f).Forget();
        // Warm-up frames (first calls, queue growth), then steady frames with nine fades running.
        _rig.Step(80);
        var steady = AllocatedOver(64);
        Assert.True(steady == 0, $"{steady} bytes over 64 frames with 9 fades running.");
    }
}
