/*
 * Implements the visual on a SkinnedMeshRenderer: fetchRenders finds it and its material, and the
 * other overrides work on those two fields. Without a renderer, colour and visibility changes do
 * nothing, the colour reads white and the bounds are a zero-size box at the pivot.
 */
using Kestrane.Platform.Rendering;
using Kestrane.Platform.Scenes;

namespace Kestrane.Game.Engine;

/// <summary>The visual abstraction of an engine object drawn by a skinned mesh (in the owner's object or below it), coloured through its own material.</summary>
public class HelperVisibleSkinned : HelperVisible
{
    public SkinnedMeshRenderer? skinRender;
    public Material? mat;

    public HelperVisibleSkinned(EngineObject parent) : base(parent.Transform, parent)
    {
    }

    public override void fetchRenders()
    {
        // The search starts at the carrier's object, and at the pivot's only when there is no
        // carrier.
        var owner = _routineCarrier is not null ? _routineCarrier.GameObject : _t.GameObject;
        // Searched again on each setup, so a replaced renderer is picked up.
        skinRender = owner.GetComponentInChildren<SkinnedMeshRenderer>(includeInactive: true);
        if (skinRender is null)
        {
            Debug.LogWarning("no skinned mesh for " + carrierName, carrierContext);
            // Dropped so that later colour changes do not go to the material of an earlier
            // renderer.
            mat = null;
            return;
        }
        mat = skinRender.Material;
    }

    /// <summary>
    /// Relies on fetchRenders having run, which setup ensures by calling it first.
    /// </summary>
    public override Transform? fetchCarrySymbol() => skinRender?.Transform;

    public override Color getColor() => mat?.Color ?? Color.White;

    public override void swapColor(Color col)
    {
        if (mat is not null) mat.Color = col;
    }

    public override void setVisibility(bool flag)
    {
        if (skinRender is not null) skinRender.Enabled = flag;
    }

    public override bool isVisible() => skinRender is not null && skinRender.Enabled;

    public override Bounds getSymbolBounds() => skinRender?.Bounds ?? new Bounds(_t.Position, System.Numerics.Vector3.Zero);
}
