using BenchmarkDotNet.Attributes;
using Kestrane.Game.Media;
using Kestrane.Platform;
using Kestrane.Platform.Animation;
using Kestrane.Platform.Assets;
using Kestrane.Platform.Scenes;
using Kestrane.Platform.Ui;

namespace Kestrane.Bench;

/// <summary>The shipped stairs animation of chapter 1: an instance of its streamed template made under the animation
/// layer (and destroyed), and that with its first frame played: the state started and one frame of 1/30 s run.</summary>
[MemoryDiagnoser]
public class MediaTemplateBenchmarks
{
    private Runtime _runtime = null!;
    private GameObject _template = null!;
    private Transform _layer = null!;

    [GlobalSetup]
    public void Setup()
    {
        _runtime = Runtime.Start(new RuntimeOptions());
        var content = FindContent();
        var assets = new AssetSystem(AssetCatalog.Load(Path.Combine(content, "catalog.json"), content));
        assets.RegisterLoader(new ObjectTemplateLoader([typeof(DialogAnimationPlayer).Assembly]));
        Assets.Use(assets);
        _template = (GameObject)assets.LoadNow("templates/ch1_the_anim_stairs");
        var canvas = new GameObject("canvas");
        RectTransform.Of(canvas);
        canvas.AddComponent<Canvas>();
        var layer = new GameObject("animation");
        layer.Transform.SetParent(canvas.Transform, false);
        RectTransform.Of(layer);
        _layer = layer.Transform;
        _runtime.StepFrames(2);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _runtime.Dispose();
        Assets.Use(null);
    }

    [Benchmark]
    public void InstantiateTemplate()
    {
        var instance = PlatformObject.Instantiate(_template, _layer);
        PlatformObject.DestroyImmediate(instance);
    }

    [Benchmark]
    public void InstantiateAndPlayTheFirstFrame()
    {
        var instance = PlatformObject.Instantiate(_template, _layer);
        instance.GetComponent<Animator>()!.Play("stairs_down", 0, 0f);
        _runtime.RunFrame(1f / 30f);
        PlatformObject.DestroyImmediate(instance);
    }

    // The benchmark runs from a copy of its build output, so the content folder is found from this source file too.
    private static string FindContent([System.Runtime.CompilerServices.CallerFilePath] string sourceFile = "")
    {
        foreach (var start in new[] { AppContext.BaseDirectory, Path.GetDirectoryName(sourceFile) ?? "" })
        {
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "content");
                if (File.Exists(Path.Combine(candidate, "catalog.json"))) return candidate;
            }
        }
        throw new DirectoryNotFoundException("No content folder with catalog.json above " + AppContext.BaseDirectory);
    }
}
