using Kestrane.Platform.Frames;
using Kestrane.Platform.Assets;
using Kestrane.Platform.Rendering;
using Kestrane.Platform.Scenes;

/// <summary>The avatar on the map; registers itself in the registry when built. Its symbol is the picture of the
/// playing character, streamed from "avatar/thesee" or "avatar/asterion".</summary>
public class AvatarController : KstObject
{
    public const string SymbolAddressPrefix = "avatar/";

    /// <summary>What passage points may do with the avatar: noDialog keeps them from opening dialogs.</summary>
    public enum eDialogLocker
    {
        dialog = 0,
        noDialog = 1,
        onResumingFromSave = 2,
    }

    public eDialogLocker dialogLocker;

    private GameObject? _symbol;
    private AssetHandle<Sprite> _symbolHandle;
    private bool _isSymbolLoading;

    /// <summary>A symbol is loaded and in place.</summary>
    public bool HasSymbol { get; private set; }

    /// <summary>The symbol's renderer is on.</summary>
    public bool IsSymbolVisible => _symbol?.GetComponent<SpriteRenderer>() is { Enabled: true };

    /// <summary>The crystal thread trail is shown.</summary>
    public bool isCristalTrailActive;

    public bool IsCristalTrailActive => isCristalTrailActive;

    public override void build()
    {
        base.build();
        KstQueries.setAvatarController(this);
    }

    public override void destroy()
    {
        base.destroy();
        releaseSymbol();
    }

    /// <summary>Replaces the symbol by the one of <paramref name="newPerso"/>, without waiting for it.</summary>
    public void swapPersoSymbol(eMainPerso newPerso)
    {
        if (_isSymbolLoading)
        {
            Debug.LogWarning(getStamp(false) + " L  Symbol is already loading, aborting", this);
            return;
        }
        destroyCurrentSymbol();
        loadSymbol(newPerso).Forget(this);
    }

    /// <summary>Removes the avatar's symbol.</summary>
    public void destroyCurrentSymbol()
    {
        HasSymbol = false;
        if (_symbol is not null) Destroy(_symbol);
        _symbol = null;
        releaseSymbol();
    }

    public void hideAvatar()
    {
        if (!HasSymbol || !IsSymbolVisible) return;
        _symbol!.GetComponent<SpriteRenderer>()!.Enabled = false;
    }

    public void showAvatar(bool tpFx)
    {
        if (!HasSymbol || IsSymbolVisible) return;
        _symbol!.GetComponent<SpriteRenderer>()!.Enabled = true;
    }

    /// <summary>Stops the avatar where it stands.</summary>
    public virtual void stopAvatar() { }

    /// <summary>Moves the avatar to <paramref name="dest"/>.</summary>
    public virtual void moveAvatar(System.Numerics.Vector3 dest, bool teleport, bool visualHint, System.Numerics.Vector3? finalOrientation) { }

    /// <summary>Teleports the avatar onto a passage point; with <paramref name="disableDialog"/> the point opens no dialog.</summary>
    public virtual void teleportToPp(MapPassagePoint? mpp, bool disableDialog)
    {
        if (mpp is null)
        {
            Debug.LogError("No mpp given for teleport?", this);
            return;
        }
        if (disableDialog) dialogLocker = eDialogLocker.noDialog;
        moveAvatar(mpp.Transform.Position, true, false, null);
    }

    public void hideCristalTrail()
    {
        if (!isCristalTrailActive) return;
        isCristalTrailActive = false;
    }

    private async Task loadSymbol(eMainPerso perso)
    {
        _isSymbolLoading = true;
        var address = SymbolAddressPrefix + perso;
        Sprite? sprite = null;
        try
        {
            _symbolHandle = Assets.LoadAssetAsync<Sprite>(address);
            sprite = await _symbolHandle;
        }
        catch (Exception ex)
        {
            // The avatar still takes its place so that the chapter goes on; the picture is missing.
            Debug.LogError(getStamp(false) + " the symbol '" + address + "' could not be loaded (" + ex.Message + "); the avatar has no picture", this);
        }
        finally
        {
            _isSymbolLoading = false;
        }
        if (IsDestroyed) return;
        _symbol = new GameObject("symbol_" + perso);
        _symbol.Transform.SetParent(Transform, false);
        var renderer = _symbol.AddComponent<SpriteRenderer>();
        renderer.Sprite = sprite;
        renderer.SortingLayerName = "Avatar";
        renderer.Enabled = false;
        HasSymbol = true;
    }

    private void releaseSymbol()
    {
        if (!_symbolHandle.IsValid || !Assets.IsReady) return;
        Assets.Release(_symbolHandle);
        _symbolHandle = default;
    }
}
