using Kestrane.Platform.Ui;

namespace Kestrane.Game.Menu;

/// <summary>The home menu's progression entry: opens the chapters screen and the statistics.</summary>
public class MenuProgressionPanel : MenuPanel
{
    public MenuPanel? chaptersPanel;
    public MenuAchievementPanel? achievementPanel;
    public Button? chaptersBtn, achievementBtn;

    public override int getPanelDepth() => 1;

    public override void build()
    {
        base.build();
        chaptersBtn?.OnClick.AddListener(onChaptersBtnTouched);
        achievementBtn?.OnClick.AddListener(onAchievementBtnTouched);
        // Without a chapters screen its entry is not offered.
        chaptersBtn?.GameObject.SetActive(chaptersPanel is not null);
    }

    public void onChaptersBtnTouched() { if (chaptersPanel is not null) menuController?.openPanel(chaptersPanel); }

    public void onAchievementBtnTouched() { if (achievementPanel is not null) menuController?.openPanel(achievementPanel); }
}
