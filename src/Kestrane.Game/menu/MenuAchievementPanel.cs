using System.Globalization;
using Kestrane.Platform.Frames;
using Kestrane.Platform.Rendering;
using Kestrane.Platform.Services;
using Kestrane.Platform.Ui;

/// <summary>
/// The statistics of the saved game: endings, places of each character, crystals, threads and kilometres, each a
/// coloured value with a bar where it has a maximum. Share saves a picture of the screen through the sharing service;
/// Rate opens the game's store page.
/// </summary>
public class MenuAchievementPanel : MenuPanel
{
    public enum eAchievement { endings = 0, placesAst = 1, placesThe = 2, crystals = 3, threads = 4, distance = 5 }

    public const string ShareImageName = "shared_img.png";
    public const string ShareSubject = "My score on Kestrane";

    public RectTransform? slidersContainer;
    public Color blueColor = new(0x2F / 255f, 0x5F / 255f, 0xA8 / 255f, 1f);
    public MenuAchievement[] achievements = [];
    public Button? shareBtn, rateBtn;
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
                var s = settings ?? menuController?.mainSettings;
                var km = MathF.Sqrt(data.achievementSqrDistance) * (s?.distanceHowManyKmForPortion ?? 2f) / (s?.distanceRatio ?? 0.65f);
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
        shareCts?.Cancel();
        shareCts?.Dispose();
        shareCts = CancellationTokenSource.CreateLinkedTokenSource(DestroyCancellationToken);
        takeScreenshotAndShare(shareCts.Token).Forget(this);
    }

    /// <summary>At the end of the frame, writes the screen as a PNG in the cache folder and hands it to the sharing service.</summary>
    public async Task takeScreenshotAndShare(CancellationToken token)
    {
        await FrameTasks.EndOfFrame(token);
        var path = Path.Combine(Kestrane.Platform.App.Application.TemporaryCachePath, ShareImageName);
        try
        {
            Kestrane.Platform.Files.GameFiles.CreateDirectory(Kestrane.Platform.App.Application.TemporaryCachePath);
            ScreenCapture.CaptureScreenshot(path);
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            Debug.LogError(getStamp() + " the picture to share could not be made: " + e.Message, this);
            LastSharedPath = null;
            return;
        }
        LastSharedPath = ImageShare.SharePng(path, ShareSubject);
    }
}
