using System.Collections;
using System.Globalization;
using Kestrane.Game.Media;
using Kestrane.Platform;
using Kestrane.Platform.Assets;
using Kestrane.Platform.Frames;
using Kestrane.Platform.Rendering;
using Kestrane.Platform.Scenes;
using Kestrane.Platform.Video;

namespace Kestrane.Game.Engine;

/// <summary>
/// The game's streamed-asset loads. One routine, <see cref="loadAssets{T}"/>, polls a request once per frame, counts the
/// loads running for more than <see cref="LoadingSpinnerTimeout"/> seconds (the loading spinner shows while there is one),
/// abandons a load whose progress has not moved for <see cref="LoadingTimeout"/> seconds, logs failures and keeps the
/// caller's loaded and loading flags. A call made while the flags say loaded or loading does nothing. The layer keeps
/// no list of loads: the caller keeps the handle and releases it through <see cref="unloadAsset"/>.
/// </summary>
public static class KstAddressables
{
    public enum eLoadMode
    {
        single = 0,
        multiple = 1,
        multiple_same_type = 2,
    }

    /// <summary>A mutable box through which a caller shares a flag with a running load.</summary>
    public sealed class Ref<T>(T value)
    {
        public T Value { get; set; } = value;
    }

    public const float LoadingTimeout = 15f;
    public const float LoadingSpinnerTimeout = 5f;

    private static int _loadingInstances;

    /// <summary>Loads running for more than <see cref="LoadingSpinnerTimeout"/> seconds; the spinner shows while it is above 0.</summary>
    public static int LoadingInstances
    {
        get => _loadingInstances;
        set
        {
            var old = _loadingInstances;
            _loadingInstances = value;
            var spinner = KstLoadingSpinner.Instance;
            if (!PlatformObject.Exists(spinner)) return;
            if (value == 0) spinner!.hideSpinner();
            else if (old == 0 && value >= 1) spinner!.showSpinner();
        }
    }

    [RuntimeHook(RuntimeHookStage.BeforeFirstScene)]
    public static void initDomain() => _loadingInstances = 0;

    public static string getStamp(bool showFrame = false)
        => (showFrame ? FrameTime.FrameCount.ToString(CultureInfo.InvariantCulture) : "") + " <color=#a01be3>KstAddressables::</color>";

    /// <summary>
    /// Loads by <paramref name="mode"/>: an address text or an asset reference (<see cref="eLoadMode.single"/>), or a key
    /// sequence of texts and references. Completes with the handle on success, otherwise with the invalid handle. The loading
    /// flag is cleared and the request released whatever way the load ends; an error of <paramref name="onLoaded"/> and a
    /// cancellation reach the caller.
    /// </summary>
    public static async Task<AssetHandle> loadAssets<T>(string label, Ref<bool> isLoadedFlag, Ref<bool> isLoadingFlag, eLoadMode mode,
        object? assetNameOrRefOrKeys, Action<AssetHandle>? onLoaded = null, CancellationToken token = default)
    {
        if (isLoadedFlag.Value || isLoadingFlag.Value) return default;
        isLoadingFlag.Value = true;
        AssetHandle handle;
        try
        {
            handle = request<T>(mode, assetNameOrRefOrKeys);
        }
        catch (Exception ex)
        {
            Debug.LogError(ex.ToString());
            isLoadingFlag.Value = false;
            return default;
        }

        var t = 0f;
        var lastPercentComplete = 0f;
        var spinnerT = 0f;
        var isLoadingInstancesInc = false;
        var abandoned = false;
        try
        {
            while (!isDone(handle))
            {
                var dt = FrameTime.DeltaTime;
                spinnerT += dt;
                if (spinnerT > LoadingSpinnerTimeout && !isLoadingInstancesInc)
                {
                    LoadingInstances += 1;
                    isLoadingInstancesInc = true;
                }
                var percent = handle.PercentComplete;
                if (MathF.Abs(percent - lastPercentComplete) < float.Epsilon)
                {
                    t += dt;
                    if (t > LoadingTimeout)
                    {
                        abandoned = true;
                        break;
                    }
                }
                else
                {
                    t = 0f;
                }
                lastPercentComplete = percent;
                await FrameTasks.NextFrame(token);
            }
        }
        catch (OperationCanceledException)
        {
            lowerCount(isLoadingInstancesInc);
            isLoadingFlag.Value = false;
            release(handle);
            throw;
        }

        if (abandoned)
        {
            Debug.LogWarning(string.Format(CultureInfo.InvariantCulture, "{0}<b>{1}</b> took more than {2:F}s to complete, ", getStamp(false), label, LoadingTimeout)
                + string.Format(CultureInfo.InvariantCulture, "staying at {0:F} completion, aborting now", lastPercentComplete));
        }
        lowerCount(isLoadingInstancesInc);

        if (!abandoned && statusOf(handle) == AssetStatus.Succeeded)
        {
            try
            {
                onLoaded?.Invoke(handle);
            }
            catch
            {
                isLoadingFlag.Value = false;
                release(handle);
                throw;
            }
            isLoadingFlag.Value = false;
            isLoadedFlag.Value = true;
            return handle;
        }

        Debug.LogError(failureReport(label, handle));
        isLoadingFlag.Value = false;
        release(handle);
        return default;
    }

    /// <summary>One asset reference as a <typeparamref name="T"/>; <paramref name="onAssetLoaded"/> gets the asset on success.</summary>
    public static async Task<AssetHandle<T>> loadAsyncAsset<T>(AssetReference? assetRef, string label, Ref<bool> isLoadedFlag, Ref<bool> isLoadingFlag,
        Action<T>? onAssetLoaded = null)
    {
        var handle = await loadAssets<T>(label, isLoadedFlag, isLoadingFlag, eLoadMode.single, assetRef, h =>
        {
            var asset = (T)h.Result!;
            onAssetLoaded?.Invoke(asset);
        });
        return handle.IsValid ? handle.Convert<T>() : default;
    }

    /// <summary>Every asset the keys designate, as generic assets.</summary>
    public static async Task<AssetHandle<IList<object>>> loadAsyncAssets(IEnumerable assetsRuntimeKeys, string label, Ref<bool> isLoadedFlag,
        Ref<bool> isLoadingFlag, CancellationToken token = default)
    {
        var handle = await loadAssets<object>(label, isLoadedFlag, isLoadingFlag, eLoadMode.multiple, assetsRuntimeKeys, null, token);
        return handle.IsValid ? handle.Convert<IList<object>>() : default;
    }

    /// <summary>Every asset of type <typeparamref name="T"/> the keys designate.</summary>
    public static async Task<AssetHandle<IList<T>>> loadAsyncAssets<T>(IEnumerable assetsRuntimeKeys, string label, Ref<bool> isLoadedFlag,
        Ref<bool> isLoadingFlag, CancellationToken token = default)
    {
        var handle = await loadAssets<T>(label, isLoadedFlag, isLoadingFlag, eLoadMode.multiple_same_type, assetsRuntimeKeys, null, token);
        return handle.IsValid ? handle.Convert<IList<T>>() : default;
    }

    /// <summary>One medium by address, filed into <paramref name="mediaAtlas"/> once loaded.</summary>
    public static async Task<AssetHandle<T>> loadAsyncMediaAsset<T>(string assetName, string label, Ref<bool> isLoadedFlag, Ref<bool> isLoadingFlag,
        DialogMediaChapterAtlas mediaAtlas, CancellationToken token = default)
    {
        var handle = await loadAssets<T>(label, isLoadedFlag, isLoadingFlag, eLoadMode.single, assetName, h => addAssetToAtlas((T)h.Result!, mediaAtlas), token);
        return handle.IsValid ? handle.Convert<T>() : default;
    }

    /// <summary>Every medium the keys designate, filed into <paramref name="mediaAtlas"/> in list order once loaded.</summary>
    public static async Task<AssetHandle<IList<object>>> loadAsyncMediaAssets(IEnumerable assetsRuntimeKeys, string label, Ref<bool> isLoadedFlag,
        Ref<bool> isLoadingFlag, DialogMediaChapterAtlas mediaAtlas, CancellationToken token = default)
    {
        var handle = await loadAssets<object>(label, isLoadedFlag, isLoadingFlag, eLoadMode.multiple, assetsRuntimeKeys, h =>
        {
            foreach (var asset in (IList)h.Result!) addAssetToAtlas(asset, mediaAtlas);
        }, token);
        return handle.IsValid ? handle.Convert<IList<object>>() : default;
    }

    /// <summary>Files a medium by its exact type: an object template, a sprite or a video clip.</summary>
    /// <exception cref="ArgumentException">For a texture or any other type.</exception>
    public static void addAssetToAtlas(object? asset, DialogMediaChapterAtlas mediaAtlas)
    {
        ArgumentNullException.ThrowIfNull(mediaAtlas);
        var type = asset?.GetType();
        if (type == typeof(GameObject)) mediaAtlas.AnimatedPrefabs.Add((GameObject)asset!);
        else if (type == typeof(Sprite)) mediaAtlas.Illustrations.Add((Sprite)asset!);
        else if (type == typeof(VideoClip)) mediaAtlas.VideoClips.Add((VideoClip)asset!);
        else if (type == typeof(Texture2D)) throw new ArgumentException("Cannot 'save' texture " + ((Texture2D)asset!).Name + " to media atlas, should be 'Sprite'!");
        else throw new ArgumentException(string.Format(CultureInfo.InvariantCulture, "Cannot 'save' asset to media atlas, type is {0}", type?.Name ?? "null"));
    }

    /// <summary>Releases <paramref name="handle"/>; without <paramref name="isLoaded"/> only warns. The caller clears its own flag.</summary>
    public static void unloadAsset(string label, bool isLoaded, AssetHandle handle)
    {
        if (!isLoaded)
        {
            Debug.LogWarning(getStamp(false) + label + " not loaded, cannot unload");
            return;
        }
        Assets.Release(handle);
    }

    public static void unloadAssets(string label, bool isLoaded, AssetHandle handle) => unloadAsset(label, isLoaded, handle);

    public static void unloadMediaAsset(string label, bool isLoaded, AssetHandle handle) => unloadAsset(label, isLoaded, handle);

    private static AssetHandle request<T>(eLoadMode mode, object? designation)
    {
        switch (mode)
        {
            case eLoadMode.single:
                return designation switch
                {
                    string address => Assets.LoadAssetAsync<T>(address),
                    AssetReference reference => reference.LoadAssetAsync<T>(),
                    _ => throw new ArgumentException("Bad type for passed assetNameOrRefOrKeys"),
                };
            case eLoadMode.multiple:
                return Assets.LoadAssetsAsync<object>(keysOf(designation));
            case eLoadMode.multiple_same_type:
                return Assets.LoadAssetsAsync<T>(keysOf(designation));
            default:
                throw new ArgumentOutOfRangeException(nameof(mode), mode, "Unknown load mode.");
        }
    }

    // A key list holds address or label texts and asset references.
    private static List<string> keysOf(object? designation)
    {
        if (designation is string or null || designation is not IEnumerable sequence)
            throw new ArgumentException("Bad type for passed assetNameOrRefOrKeys");
        var keys = new List<string>();
        foreach (var key in sequence)
        {
            keys.Add(key switch
            {
                string text => text,
                AssetReference reference => reference.RuntimeKey,
                _ => throw new ArgumentException("Bad type for passed assetNameOrRefOrKeys: a key is a " + (key?.GetType().Name ?? "null")),
            });
        }
        return keys;
    }

    // A request the facility handed back no operation for (an asset reference that still holds one) counts as done at once.
    private static bool isDone(AssetHandle handle) => !handle.IsValid || handle.IsDone;

    private static AssetStatus statusOf(AssetHandle handle) => handle.IsValid ? handle.Status : AssetStatus.None;

    private static string failureReport(string label, AssetHandle handle)
    {
        var error = handle.IsValid ? handle.OperationException : null;
        var percent = handle.IsValid ? handle.PercentComplete : 0f;
        return getStamp(false) + "Couldn't load " + label
            + "\nstatus: " + statusOf(handle)
            + "\nException? " + (error is not null ? "True" : "False")
            + "\nExceptionDetail: " + (error?.ToString() ?? "[Empty]")
            + "\nPercentComplete: " + percent.ToString(CultureInfo.InvariantCulture);
    }

    private static void lowerCount(bool raised)
    {
        if (raised) LoadingInstances -= 1;
    }

    private static void release(AssetHandle handle)
    {
        if (handle.IsValid) Assets.Release(handle);
    }
}
