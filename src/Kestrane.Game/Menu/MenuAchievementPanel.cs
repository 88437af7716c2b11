using System.Globalization;
using System.Numerics;
using Kestrane.Game.Engine;
using Kestrane.Game.State;
using Kestrane.Platform.Files;
using Kestrane.Platform.Frames;
using Kestrane.Platform.Physics;
using Kestrane.Platform.Rendering;
using Kestrane.Platform.Scenes;
using Kestrane.Platform.Services;
using Kestrane.Platform.Ui;

namespace Kestrane.Game.Menu;

/// <summary>
/// The statistics of the saved game: endings, places of each character, crystals, threads and kilometres, each a
/// coloured value with a bar where it has a maximum. Share hands a picture to the sharing service: the panel drawn
/// through <see cref="shareCamera"/> (a copy of the panel on the "ShareScreenshot" layer, as a world-space canvas, into an
/// 800 × 1600 render texture), or the screen without one; Rate opens the game's store page.
/// </summary>
public class MenuAchievementPanel : MenuPanel
{
    public enum eAchievement { endings = 0, placesAst = 1, placesThe = 2, crystals = 3, threads = 4, distance = 5 }

    public const string ShareImageName = "shared_img.png";
    public const string ShareSubject = "My score on Kestrane";
    public const string ShareLayerName = "ShareScreenshot";
    public const float ShareCanvasScale = 0.01801802f;
    public static readonly Vector2 ShareCanvasSize = new(1665f, 3330f);
    public const int ShareImageWidth = 800, ShareImageHeight = 1600;
    private static readonly string[] ShareHiddenNames = ["Close_Btn", "Share_Btn", "Rate_Btn"];

    public RectTransform? slidersContainer;
    public Color blueColor = new(0x2F / 255f, 0x5F / 255f, 0xA8 / 255f, 1f);
    public MenuAchievement[] achievements = [];
    public Button? shareBtn, rateBtn;
    /// <summary>Says under the buttons where the last share went, or that it failed.</summary>
    public TextLabel? shareStatusLabel;
    public Camera? shareCamera;
    public string blueColorHex = "";
    private CancellationTokenSource? shareCts;

    /// <summary>Where the last share put its picture; none before a share or when it failed.</summary>
    public string? LastSharedPath { get; private set; }

    public override int getPanelDepth() => 2;

    public override void build()
    {
        base.build();
        blueColorHex = hex(blueColor);
        shareBtn?.OnClick.AddListener(onShareBtnTouched);
        rateBtn?.OnClick.AddListener(onRateBtnTouched);
    }

    public override void beforePanelShown()
    {
        base.beforePanelShown();
        updateAchievements();
    }

    public override void showPanel(bool fade, Action? onDone = null)
    {
        base.showPanel(fade, onDone);
        waitThenDoAction(() => IsVisible, () =>
        {
            if (slidersContainer is not null) LayoutRebuilder.ForceRebuildLayoutImmediate(slidersContainer);
        }, DestroyCancellationToken);
    }

    private static string hex(Color c) => string.Format(CultureInfo.InvariantCulture, "{0:X2}{1:X2}{2:X2}",
        (int)MathF.Round(c.R * 255f), (int)MathF.Round(c.G * 255f), (int)MathF.Round(c.B * 255f));

    public override void onMenuPersoChangedDone(eMainPerso perso)
    {
        base.onMenuPersoChangedDone(perso);
        updateAchievements();
    }

    public void updateAchievements()
    {
        // The values take the blue of the menu's character, so they read on either backdrop.
        blueColorHex = hex(valuesCharacterSettings()?.blueColor ?? blueColor);
        var data = KstSaveManager.getSaveState()?.saveData;
        foreach (var row in achievements)
        {
            if (row is null) continue;
            var (value, completion) = figure(row.Achievement, data);
            row.updateTextAndLayout("<color=#" + blueColorHex + ">" + value + "</color>", completion);
        }
    }

    /// <summary>The character whose blue the values take: the menu's.</summary>
    protected virtual MenuCharacterSettings? valuesCharacterSettings()
        => menuController?.CurrentMenuPerso == eMainPerso.thesee ? menuController?.TheseeSettings : menuController?.AsterionSettings;

    /// <summary>A statistic's text and its bar's completion (−1 for none).</summary>
    public (string value, float completion) figure(eAchievement kind, KstSaveState.KstSaveData? data)
    {
        data ??= new KstSaveState.KstSaveData();
        switch (kind)
        {
            case eAchievement.endings:
                data.achievementEndings ??= [];
                return (text(data.achievementEndings.Count), data.achievementEndings.Count * 0.125f);
            case eAchievement.placesAst: return (text(data.achievementPlacesAst), data.achievementPlacesAst / 40f);
            case eAchievement.placesThe: return (text(data.achievementPlacesThe), data.achievementPlacesThe / 40f);
            case eAchievement.crystals: return (text(data.achievementCrystals), data.achievementCrystals * 0.0625f);
            case eAchievement.threads: return (text(data.achievementThreads), -1f);
            case eAchievement.distance:
                var km = KstAchievements.kmOf(data.achievementSqrDistance, settings ?? menuController?.mainSettings);
                return (km.ToString("F1", CultureInfo.CurrentCulture), -1f);
            default:
                throw new ArgumentOutOfRangeException(nameof(kind), kind, null);
        }
    }

    private static string text(int value) => value.ToString(CultureInfo.InvariantCulture);

    public void onRateBtnTouched()
    {
        menuController?.playMenuBtnSound();
        var page = settings?.storePageAddress ?? MenuMainSettings.DefaultStorePageAddress;
        UrlOpener.Open(string.Format(CultureInfo.InvariantCulture, page, Uri.EscapeDataString(KstQueries.getAppId())));
    }

    public void onShareBtnTouched()
    {
        menuController?.playMenuBtnSound();
        if (shareStatusLabel is not null) shareStatusLabel.Text = "";
        shareCts?.Cancel();
        shareCts?.Dispose();
        shareCts = CancellationTokenSource.CreateLinkedTokenSource(DestroyCancellationToken);
        takeScreenshotAndShare(shareCts.Token).Forget(this);
    }

    /// <summary>At the end of the frame, writes the share picture as a PNG in the cache folder (drawn through
    /// <see cref="shareCamera"/> a frame later, or the screen without one) and hands it to the sharing service.</summary>
    public async Task takeScreenshotAndShare(CancellationToken token)
    {
        await FrameTasks.EndOfFrame(token);
        var path = Path.Combine(Kestrane.Platform.App.Application.TemporaryCachePath, ShareImageName);
        try
        {
            GameFiles.CreateDirectory(Kestrane.Platform.App.Application.TemporaryCachePath);
            if (shareCamera is not null) await renderThroughShareCamera(shareCamera, path, token);
            else ScreenCapture.CaptureScreenshot(path);
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            Debug.LogError(getStamp() + " the picture to share could not be made: " + e.Message, this);
            LastSharedPath = null;
            showShareStatus(ShareFailedKey);
            return;
        }
        LastSharedPath = ImageShare.SharePng(path, ShareSubject);
        showShareStatus(LastSharedPath is null ? ShareFailedKey : SharedKey);
    }

    public const string ShareFailedKey = "menu.statistics.shareFailed";
    public const string SharedKey = "menu.statistics.shared";

    /// <summary>The text under the buttons after the last share; empty before one.</summary>
    public string ShareStatus => shareStatusLabel?.Text ?? "";

    private void showShareStatus(string key)
    {
        if (shareStatusLabel is null) return;
        shareStatusLabel.Text = Kestrane.Platform.Localization.LocalizedStrings.IsInitialized ? Kestrane.Platform.Localization.LocalizedStrings.GetString("ui", key) : key;
    }

    // A copy of the panel unfolded at full height on a world-space canvas only the share camera sees, drawn into a render
    // texture by the next frame's cameras and read back at its end. The copy, the texture and the camera's target go
    // whatever happens, a restarted share included.
    private async Task renderThroughShareCamera(Camera camera, string path, CancellationToken token)
    {
        var layer = PhysicsLayers.NameToLayer(ShareLayerName);
        if (layer < 0) throw new InvalidOperationException($"there is no layer \"{ShareLayerName}\" for the share camera to see");
        var clone = PlatformObject.Instantiate(GameObject);
        RenderTexture? target = null;
        try
        {
            clone.Name = GameObject.Name + " (share)";
            setLayerRecursively(clone, layer);
            var canvas = clone.GetComponent<Canvas>() ?? clone.AddComponent<Canvas>();
            canvas.RenderMode = CanvasRenderMode.WorldSpace;
            var rect = RectTransform.Of(clone);
            rect.AnchoredPosition = Vector2.Zero;
            clone.Transform.Position = Vector3.Zero;
            clone.Transform.LocalScale = new Vector3(ShareCanvasScale);
            rect.SizeDelta = ShareCanvasSize;
            if (clone.GetComponent<CanvasGroup>() is { } group) group.Alpha = 1f;
            unfoldForShare(clone);

            target = new RenderTexture(ShareImageWidth, ShareImageHeight, ShareImageName)
            {
                DepthBufferBits = 0,
                UseMipMap = false,
                UseDynamicScale = false,
                WrapMode = TextureWrapMode.Clamp,
                FilterMode = TextureFilterMode.Point,
                AnisoLevel = 0,
            };
            // The picture's backdrop is the menu's, so that the panel's colours read on it as they do on screen.
            if (valuesCharacterSettings() is { } character) camera.BackgroundColor = character.backgroundColor;
            camera.TargetTexture = target;
            camera.GameObject.SetActive(true);
            RefreshLayoutGroupsImmediateAndRecursive(clone);

            await FrameTasks.EndOfFrame(token);
            DumpRenderTexture(target, path);
        }
        finally
        {
            // A share started again may already hold the camera.
            if (ReferenceEquals(camera.TargetTexture, target))
            {
                camera.TargetTexture = null;
                camera.GameObject.SetActive(false);
            }
            target?.Dispose();
            Destroy(clone);
        }
    }

    private static void setLayerRecursively(GameObject go, int layer)
    {
        go.Layer = layer;
        var t = go.Transform;
        for (var i = 0; i < t.ChildCount; i++) setLayerRecursively(t.GetChild(i).GameObject, layer);
    }

    // The picture has no buttons, and a scroll view shows its whole list.
    private void unfoldForShare(GameObject clone)
    {
        var copy = clone.GetComponent<MenuAchievementPanel>();
        foreach (var button in new[] { copy?.shareBtn, copy?.rateBtn })
            if (button is not null) button.GameObject.SetActive(false);
        foreach (var t in clone.GetComponentsInChildren<Transform>(true))
        {
            if (Array.IndexOf(ShareHiddenNames, t.GameObject.Name) >= 0) t.GameObject.SetActive(false);
            else if (t.GameObject.Name == "Scroll View") unfoldScrollView(t.GameObject);
        }
    }

    private static void unfoldScrollView(GameObject view)
    {
        if (view.GetComponent<ScrollRect>() is { } scroll) scroll.Enabled = false;
        fitVertically(view, withLayout: true);
        if (view.Transform.ChildCount == 0) return;
        var viewport = view.Transform.GetChild(0).GameObject;
        if (viewport.GetComponent<RectMask>() is { } mask) mask.Enabled = false;
        fitVertically(viewport, withLayout: true);
        if (viewport.Transform.ChildCount > 0) fitVertically(viewport.Transform.GetChild(0).GameObject, withLayout: false);
    }

    private static void fitVertically(GameObject go, bool withLayout)
    {
        if (withLayout && go.GetComponent<VerticalLayoutGroup>() is null) go.AddComponent<VerticalLayoutGroup>();
        var fitter = go.GetComponent<ContentSizeFitter>() ?? go.AddComponent<ContentSizeFitter>();
        fitter.VerticalFit = FitMode.PreferredSize;
    }

    /// <summary>Rebuilds now the layout of every active layout group under <paramref name="root"/>, deepest first.</summary>
    public static void RefreshLayoutGroupsImmediateAndRecursive(GameObject root)
    {
        var t = root.Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).GameObject;
            if (child.ActiveSelf) RefreshLayoutGroupsImmediateAndRecursive(child);
        }
        if (root.GetComponent<LayoutGroup>() is { IsActiveAndEnabled: true }) LayoutRebuilder.ForceRebuildLayoutImmediate(RectTransform.Of(root));
    }

    /// <summary>Reads a render texture back through the render backend and writes it as a PNG file, replacing it in one step.</summary>
    /// <exception cref="InvalidOperationException">When nothing is drawn in this run (no render backend).</exception>
    public static void DumpRenderTexture(RenderTexture rt, string pngOutPath)
    {
        ArgumentNullException.ThrowIfNull(rt);
        var backend = Graphics.Backend ?? throw new InvalidOperationException("Nothing is drawn in this run (no render backend), so there is nothing to read back.");
        using var pixels = backend.ReadPixels(rt);
        GameFiles.WriteAllBytesAtomic(pngOutPath, ScreenCapture.EncodePng(pixels));
    }
}
