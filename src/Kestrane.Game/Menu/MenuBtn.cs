using System.Numerics;
using Kestrane.Platform.Scenes;
using Kestrane.Platform.Ui;

namespace Kestrane.Game.Menu;

/// <summary>
/// The menu button of an overlay screen, placed exactly over the HUD's menu button when shown. The menu canvases are
/// screen-space, so the HUD button's screen point is read straight from its rectangle.
/// </summary>
public class MenuBtn : Behaviour
{
    public RectTransform? mainUIMenuBtnRectTr;
    public GameObject? obj;
    public Canvas? canvas;
    public RectTransform? menuBtnRectTr;

    protected override void Awake()
    {
        obj = GameObject;
        canvas = GetComponentInParent<Canvas>(true);
        menuBtnRectTr = RectTransform.Of(GameObject);
    }

    public void show()
    {
        // Awake has not run while the object was never active.
        menuBtnRectTr ??= RectTransform.Of(GameObject);
        if (mainUIMenuBtnRectTr is not null && menuBtnRectTr is not null)
        {
            var target = mainUIMenuBtnRectTr.WorldRect;
            var own = menuBtnRectTr.WorldRect;
            var parent = menuBtnRectTr.ParentRect;
            var to = (target.Min + target.Max) * 0.5f;
            var from = (own.Min + own.Max) * 0.5f;
            if (parent is not null && parent.ScreenPointToLocal(to, out var localTo) && parent.ScreenPointToLocal(from, out var localFrom))
                menuBtnRectTr.AnchoredPosition += localTo - localFrom;
            else
                menuBtnRectTr.AnchoredPosition += to - from;
        }
        (obj ?? GameObject).SetActive(true);
    }

    public void hide() => (obj ?? GameObject).SetActive(false);
}
