using Kestrane.Game.Engine;
using Kestrane.Game.State;
using Kestrane.Game.Story;
using Kestrane.Platform.Frames;
using Kestrane.Platform.Localization;
using Kestrane.Platform.Rendering;
using Kestrane.Platform.Ui;

namespace Kestrane.Game.Menu;

/// <summary>The end-of-game achievements panel: the statistics of the saved game (the ending just reached among them)
/// under a crown and a subtitle chosen by the ending; its back button leads to the title screen with the home music.</summary>
public class MenuAchievementPanelEnd : MenuAchievementPanel
{
    public Sprite? gameEndASprite, gameEndBSprite, gameEndCSprite;
    public Image? crownImg;
    public Button? backBtn;
    /// <summary>The subtitle's label and the string table of the ending subtitles.</summary>
    public TextLabel? subHeaderLocalizeStringEvt;
    public string subHeaderStringsTable = "credits";
    public string subHeaderLocalizedStringFin1The = "end.FIN_1_the";
    public string subHeaderLocalizedStringFin1Ast = "end.FIN_1_ast";
    public string subHeaderLocalizedStringFin1AstThe = "end.FIN_1_ast_the";
    public string subHeaderLocalizedStringFin2The = "end.FIN_2_the";
    public string subHeaderLocalizedStringFin2Ast = "end.FIN_2_ast";
    public string subHeaderLocalizedStringFin2AstThe = "end.FIN_2_ast_the";
    public string subHeaderLocalizedStringFin3The = "end.FIN_3_the";
    public string subHeaderLocalizedStringFin3Ast = "end.FIN_3_ast";

    /// <summary>The subtitle entry shown for the ending.</summary>
    public string? SubHeaderKey { get; private set; }

    public override void setup()
    {
        base.setup();
        backBtn?.OnClick.AddListener(onBackBtnTouched);
    }

    // The end screen keeps its night backdrop whoever played last: its values take Asterion's blue.
    protected override MenuCharacterSettings? valuesCharacterSettings() => menuController?.AsterionSettings;

    public override void beforePanelShown()
    {
        base.beforePanelShown();
        var ending = KstSaveManager.getSaveState()?.saveData.currentGameEnd ?? eGameEnd.FIN_1_the;
        var (crown, key) = ending switch
        {
            eGameEnd.FIN_1_the => (gameEndBSprite, subHeaderLocalizedStringFin1The),
            eGameEnd.FIN_1_ast => (gameEndBSprite, subHeaderLocalizedStringFin1Ast),
            eGameEnd.FIN_1_ast_the => (gameEndASprite, subHeaderLocalizedStringFin1AstThe),
            eGameEnd.FIN_2_the => (gameEndBSprite, subHeaderLocalizedStringFin2The),
            eGameEnd.FIN_2_ast => (gameEndBSprite, subHeaderLocalizedStringFin2Ast),
            eGameEnd.FIN_2_ast_the => (gameEndASprite, subHeaderLocalizedStringFin2AstThe),
            eGameEnd.FIN_3_the => (gameEndCSprite, subHeaderLocalizedStringFin3The),
            eGameEnd.FIN_3_ast => (gameEndCSprite, subHeaderLocalizedStringFin3Ast),
            _ => throw new ArgumentOutOfRangeException(nameof(ending), ending, "Unknown game end"),
        };
        if (crownImg is not null) HalperUi.setPicture(crownImg, crown);
        SubHeaderKey = key;
        if (subHeaderLocalizeStringEvt is not null)
            subHeaderLocalizeStringEvt.Text = LocalizedStrings.IsInitialized ? LocalizedStrings.GetString(subHeaderStringsTable, key) : key;
    }

    /// <summary>The back button.</summary>
    public void onBackBtnTouched() => goHome();

    public void goHome()
    {
        var sound = KstQueries.hasSndController() ? KstQueries.getSndController() : null;
        var music = sound?.SndMusic;
        music?.loadCh0MusicTracksAsync().Forget(this);
        ChapterController.IsDuringEndCredits = false;
        hidePanel(true, () =>
        {
            GameObject.SetActive(false);
            menuController?.onGameEndCreditsOver();
            if (music is null || sound is null) return;
            music.fadeOutGameEndMusicThenUnload().Forget(music);
            waitThenDoAction(() => music.IsCh0RefsLoaded, () => music.playCh0HomeLoop(sound.Settings.gameEndMusicFadeOutDuration));
        });
    }
}
