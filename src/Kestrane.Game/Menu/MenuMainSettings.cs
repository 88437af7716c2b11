using Kestrane.Game.Engine;
using Kestrane.Game.State;
using Kestrane.Platform.Animation;

namespace Kestrane.Game.Menu;

/// <summary>The menu tuning asset.</summary>
public class MenuMainSettings : KstSettings
{
    public MenuCharacterSettings[] characterSettings = [];
    public AnimationCurve fadeInAnimationCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
    public float fadeInAnimSpeed;
    public AnimationCurve fadeOutAnimationCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
    public float fadeOutAnimSpeed;
    public float choicesInternalMargin = 100f;
    public float bottomMargin = 145f;
    public AnimationCurve choicesSlideDownAnimationCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
    public float choicesSlideDownAnimSpeed = 3f;
    public AnimationCurve choiceFadeOutAnimationCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
    public float choiceFadeOutAnimSpeed = 1f;
    public float delayBeforeChoicesAnimation = 0.3f;
    public float baseChoicesOpacity = 0.7f;
    public float calibrationCursorDampingTime = 0.15f;
    public float calibrationPreviewDampingTime = 0.15f;
    public float questionLabelYOffsetWhenCamera = -888f;
    public float calibrationGaugeYOffsetWithoutCamera = 16f;
    public float calibrationGaugeYOffsetWithCamera = -340f;
    public float calibrationIndicationLabel2YOffsetWithoutCamera = -530f;
    public float calibrationIndicationLabel2YOffsetWithCamera = -888f;
    public float delayBeforeCredits = 2.5f;
    public float lightLockBtnHighlightPulseSpeedDefault = 0.5f;
    public float lightLockBtnHighlightPulseSpeedDuringCrystal = 1.5f;
    public float tabletLeftMarginRightBorderMainUI = 300f;
    /// <summary>Map units of walk per portion of <see cref="distanceHowManyKmForPortion"/> kilometres: a whole game walked
    /// point to point (some 430 units) counts about 75 km, short of the far distance achievements (150 and 300 km).</summary>
    public float distanceRatio = DefaultDistanceRatio;
    public float distanceHowManyKmForPortion = DefaultDistanceHowManyKmForPortion;

    public const float DefaultDistanceRatio = 11.5f;
    public const float DefaultDistanceHowManyKmForPortion = 2f;
    /// <summary>The game's store page; "{0}" takes the application identifier. Only http and https pages are opened.</summary>
    public string storePageAddress = DefaultStorePageAddress;

    public const string DefaultStorePageAddress = "https://play.google.com/store/apps/details?id={0}";

    /// <summary>Settings for a menu scene without an asset: black on white for Thesee, white on black for Asterion, 0.25 s fades.</summary>
    public static MenuMainSettings createDefault() => new()
    {
        SettingsLabel = "built-in menu settings",
        fadeInAnimSpeed = 4f,
        fadeOutAnimSpeed = 4f,
        characterSettings =
        [
            new MenuCharacterSettings { character = eMainPerso.thesee },
            new MenuCharacterSettings
            {
                character = eMainPerso.asterion,
                mainColor = Kestrane.Platform.Rendering.Color.White,
                reverseColor = Kestrane.Platform.Rendering.Color.Black,
                backgroundColor = new(0.106f, 0.122f, 0.165f),
                lowOpacityColor = new(1f, 1f, 1f, 0.4f),
                blueColor = new(0.55f, 0.75f, 1f),
                contrastBlueColor = new(0.8f, 0.9f, 1f),
            },
        ],
    };

    /// <summary>The first entry for <paramref name="perso"/>, or null.</summary>
    public MenuCharacterSettings? getCharacterSettings(eMainPerso perso)
    {
        foreach (var entry in characterSettings)
            if (entry is not null && entry.character == perso) return entry;
        return null;
    }
}
