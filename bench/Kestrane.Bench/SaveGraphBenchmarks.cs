using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kestrane.Platform;
using Kestrane.Platform.App;
using Kestrane.Platform.Files;
using Kestrane.Platform.Serialization.Nrbf;

namespace Kestrane.Bench;

/// <summary>Writing and reading a save-sized MS-NRBF graph (two characters, 300 records, texts and vectors), to memory and
/// atomically to a file.</summary>
[MemoryDiagnoser]
public class SaveGraphBenchmarks
{
    private Runtime _runtime = null!;
    private string _dir = "";
    private NrbfSerializer _serializer = null!;
    private State _state = null!;
    private byte[] _bytes = [];
    private string _path = "";

    [GlobalSetup]
    public void Setup()
    {
        _dir = Directory.CreateTempSubdirectory("kestrane-bench-").FullName;
        _runtime = Runtime.Start(new RuntimeOptions { Paths = AppPaths.Under(_dir) });
        _path = Path.Combine(Application.PersistentDataPath, "bench.save");
        var map = new NrbfTypeMap()
            .Add<State>("Assembly-CSharp", "BenchState")
            .Add<Perso>("Assembly-CSharp", "BenchState+Perso")
            .Add<Entry>("Assembly-CSharp", "BenchState+Entry")
            .Add<Side>("Assembly-CSharp", "BenchState+Side")
            .AddVectorSurrogates();
        _serializer = new NrbfSerializer(map);
        _state = new State();
        foreach (var side in new[] { Side.thesee, Side.asterion })
        {
            var perso = new Perso { position = new Vector3(1, 2, 3) };
            for (var i = 0; i < 150; i++) perso.entries.Add(new Entry { uid = $"ch{i % 6}_the_ppf{i}", index = i, done = i % 2 == 0 });
            _state.persos[side] = perso;
        }
        using var ms = new MemoryStream();
        _serializer.Serialize(ms, _state);
        _bytes = ms.ToArray();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _runtime.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    [Benchmark]
    public int Write()
    {
        using var ms = new MemoryStream(_bytes.Length);
        _serializer.Serialize(ms, _state);
        return (int)ms.Length;
    }

    [Benchmark]
    public State Read()
    {
        using var ms = new MemoryStream(_bytes, writable: false);
        return _serializer.Deserialize<State>(ms);
    }

    [Benchmark]
    public void WriteFileAtomically() => GameFiles.ReplaceAtomic(_path, stream => _serializer.Serialize(stream, _state));

    public enum Side { thesee, asterion }

    [Serializable]
    public sealed class State
    {
        public string version = "1";
        public Dictionary<Side, Perso> persos = [];
    }

    [Serializable]
    public sealed class Perso
    {
        public Vector3 position;
        public List<Entry> entries = [];
    }

    [Serializable]
    public sealed class Entry
    {
        public string uid = "";
        public int index;
        public bool done;
    }
}
