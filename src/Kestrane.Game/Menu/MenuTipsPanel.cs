using System.Numerics;
using Kestrane.Platform.Ui;

namespace Kestrane.Game.Menu;

/// <summary>The tips: a scrolling list of sections, one open at a time, the open one brought to the top of the view.</summary>
public class MenuTipsPanel : MenuPanel
{
    public ScrollRect? scrollRect;
    public RectTransform? contentPanel;
    public Button? summaryBtn;
    public MenuTipsSection? currSection;
    public readonly List<RectTransform> layouts = [];

    public override int getPanelDepth() => 1;

    public override void build()
    {
        base.build();
        layouts.Clear();
        if (contentPanel is not null)
            foreach (var group in contentPanel.GameObject.GetComponentsInChildren<LayoutGroup>(false))
                if (group.Enabled) layouts.Add(group.RectTransform);
        summaryBtn?.OnClick.AddListener(onSummaryBtnClicked);
    }

    public void updateLayouts()
    {
        foreach (var rect in layouts) LayoutRebuilder.ForceRebuildLayoutImmediate(rect);
    }

    public override void beforePanelShown()
    {
        updateLayouts();
        base.beforePanelShown();
        scrollToTop();
    }

    // A content shorter than its view has no scroll range: it is put back at its top directly.
    private void scrollToTop()
    {
        if (scrollRect is null) return;
        scrollRect.VerticalNormalizedPosition = 1f;
        if (contentPanel is not null && scrollRect.Viewport is { } view && contentPanel.Rect.Height <= view.Rect.Height)
            contentPanel.AnchoredPosition = new Vector2(contentPanel.AnchoredPosition.X, 0f);
    }

    public override void beforePanelHidden()
    {
        base.beforePanelHidden();
        if (currSection is null) return;
        currSection.closeSection();
        currSection = null;
    }

    public void onSummaryBtnClicked() => scrollToTop();

    /// <summary>Does nothing.</summary>
    public void onScrollViewValueChanged(Vector2 value) { }

    public void onSectionBtnClicked(MenuTipsSection section, RectTransform rectTr)
    {
        if (currSection is not null && currSection != section) currSection.closeSection();
        currSection = section;
        updateLayouts();
        snapTo(rectTr);
    }

    /// <summary>Next frame, brings <paramref name="target"/> to the scroll view's origin.</summary>
    public void snapTo(RectTransform target)
    {
        waitOneFrameThenDoAction(() =>
        {
            if (scrollRect is null || contentPanel is null) return;
            var view = scrollRect.Transform;
            var content = view.InverseTransformPoint(contentPanel.Transform.Position);
            var at = view.InverseTransformPoint(target.Transform.Position);
            contentPanel.AnchoredPosition = new Vector2(content.X - at.X, content.Y - at.Y);
        }, DestroyCancellationToken);
    }
}
