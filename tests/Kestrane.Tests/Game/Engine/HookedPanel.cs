/*
 * Records its show and hide hooks in call order, with the canvas group's state just before
 * showing.
 */
using Kestrane.Game.Engine;

namespace Kestrane.Tests.Game.Engine;

public class HookedPanel : KstUIObject
{
    public readonly List<string> hooks = [];

    public override void beforeShown() => hooks.Add($"beforeShown alpha {canvasGroup!.Alpha} interactable {canvasGroup.Interactable}");

    public override void beforeHidden() => hooks.Add("beforeHidden");
}
