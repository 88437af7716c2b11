using BenchmarkDotNet.Attributes;

namespace Kestrane.Bench;

/// <summary>1,000 steady frames of the real game booted headless: the title screen (fresh, and with a saved game whose
/// chapter loads behind it), the chapter 1 map, a dialog line. Steady frames allocate nothing.</summary>
[MemoryDiagnoser]
public class FrameAllocationBenchmarks
{
    private const int Frames = 1000;
    private SteadyGame _game = null!;

    [Params("game", SteadyGame.SavedTitle, "map-dev", "dev-dialog")]
    public string Scene { get; set; } = "game";

    [GlobalSetup]
    public void Setup()
    {
        _game = new SteadyGame(Scene);
        var bytes = _game.AllocatedOver(Frames);
        Console.WriteLine($"// {Scene}: {bytes} bytes allocated over {Frames} steady frames ({bytes / (double)Frames:0.#} a frame)");
    }

    [GlobalCleanup]
    public void Cleanup() => _game.Dispose();

    [Benchmark(OperationsPerInvoke = Frames)]
    public long ThousandFrames() => _game.AllocatedOver(Frames);
}
