using Kestrane.Game.Engine;
using Kestrane.Platform.Assets;
using Kestrane.Platform.Frames;
using Kestrane.Platform.Input;
using Kestrane.Platform.Logging;
using Kestrane.Platform.Rendering;
using Kestrane.Platform.Scenes;

namespace Kestrane.Desktop;

/// <summary>
/// K starts a slow streamed load of the demo's slow asset (and --slow-load starts one once the engine is live): after five
/// seconds the loading spinner shows until the load ends. The asset is released and unloaded afterwards, so the next
/// load is slow again; K while a load runs is refused by its loading flag.
/// </summary>
internal sealed class DemoSlowLoad : Behaviour
{
    private const string Label = "slow demo sprite";
    private readonly KstAddressables.Ref<bool> _loaded = new(false);
    private readonly KstAddressables.Ref<bool> _loading = new(false);
    private bool _startPending = StartAtBoot;

    /// <summary>Start a load as soon as the engine is live.</summary>
    public static bool StartAtBoot { get; set; }

    protected override void Update()
    {
        var start = PointerInput.GetKeyUp(Key.K) || (_startPending && EngineManager.isLive());
        if (!start) return;
        _startPending = false;
        if (!Assets.HasSystem || !Assets.System.Catalog.TryGet(DemoSlowLoader.Address, out _))
        {
            Log.Warning($"No asset '{DemoSlowLoader.Address}' in the catalogue: the slow demo load needs the demo sprite.");
            return;
        }
        run().Forget(this);
    }

    private async Task run()
    {
        if (_loading.Value) Log.Info("A slow demo load is already running.");
        var handle = await KstAddressables.loadAssets<Sprite>(Label, _loaded, _loading, KstAddressables.eLoadMode.single, DemoSlowLoader.Address,
            token: DestroyCancellationToken);
        if (!handle.IsValid) return;
        Log.Info($"Slow demo load done after {DemoSlowLoader.Seconds} s.");
        KstAddressables.unloadAsset(Label, _loaded.Value, handle);
        _loaded.Value = false;
        Assets.UnloadUnusedAssets();
    }
}
