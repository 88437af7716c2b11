/*
 * Implements the visual for a mesh or a 3D text. setup lets the base class find the renderer
 * through fetchRenders, takes that renderer's shared material, then switches to a text on the
 * pivot if there is one. From then on colour goes to _mat, while visibility and bounds go to
 * _render. The texture methods instead search shared materials by part of their name, so a new
 * texture shows on other objects using the same material.
 */
using System.Numerics;
using Kestrane.Platform.Rendering;
using Kestrane.Platform.Scenes;

namespace Kestrane.Game.Engine;

/// <summary>
/// The visual abstraction of an engine object drawn by a mesh renderer (on the pivot's object or below it). Colours go
/// through the material's "_EmissionColor". A 3D text on the pivot is its own renderer here, so it stands for the
/// mesh renderer of the text's object.
/// </summary>
public class HelperVisibleMesh : HelperVisible
{
    public const string EmissionColor = "_EmissionColor";

    /// <summary>
    /// Can be shared with other renderers until isolateMaterial replaces it, so a colour change may
    /// show on them too.
    /// </summary>
    protected Material? _mat;
    protected Renderer? _render;
    protected WorldText? _label;

    public HelperVisibleMesh(EngineObject parent) : base(parent.Transform, parent)
    {
    }

    public override void setup()
    {
        base.setup();
        if (_render is null)
        {
            Debug.LogWarning("no render for <b>" + carrierName + "</b>", carrierContext);
            return;
        }
        // Read before the text takes over _render, so on the first run it is the material of the
        // renderer fetchRenders chose.
        _mat = _render.SharedMaterial;
        _label = _t.GetComponent<WorldText>();
        if (_label is not null) _render = _label;
    }

    public override void fetchRenders()
    {
        // A renderer already held is kept, so a repeated setup does not undo the switch to the
        // text.
        if (_render is not null) return;
        // Order of choice: a mesh on the pivot, a text on the pivot, then the first mesh below it,
        // inactive ones included.
        _render = (Renderer?)_t.GetComponent<MeshRenderer>() ?? _t.GetComponent<WorldText>();
        _render ??= _t.GetComponentInChildren<MeshRenderer>(includeInactive: true);
        if (_render is null) Debug.LogWarning("no mesh fetched for " + _t.Name, _t);
    }

    public override Transform? fetchCarrySymbol() => _t.ChildCount > 0 ? _t.GetChild(0) : null;

    /// <summary>
    /// Reports white when there is no material or it lacks the emission property.
    /// </summary>
    public override Color getColor() => _mat is not null && _mat.HasProperty(EmissionColor) ? _mat.GetColor(EmissionColor) : Color.White;

    public override void swapColor(Color col)
    {
        if (_mat is null)
        {
            Debug.LogWarning("asking to swap color on null material for " + carrierName, carrierContext);
            return;
        }
        _mat.SetColor(EmissionColor, col);
    }

    public override void setVisibility(bool flag)
    {
        if (_render is not null) _render.Enabled = flag;
    }

    public override bool isVisible() => _render is not null && _render.Enabled;

    /// <summary>
    /// Without a renderer, gives a zero-size box at the pivot.
    /// </summary>
    public override Bounds getSymbolBounds() => _render?.Bounds ?? new Bounds(_t.Position, Vector3.Zero);

    public void setTextMeshLabel(string content)
    {
        if (_label is not null) _label.Text = content;
    }

    /// <summary>Gives the renderer a material of its own, so colour changes stop reaching objects that shared it.</summary>
    public void isolateMaterial()
    {
        if (_render is null) return;
        _mat = _render.Material;
    }

    /// <summary>
    /// Half the width of the bounds along X, whatever the height and depth; 0 without a renderer.
    /// </summary>
    public float getRadius() => _render is null ? 0f : _render.Bounds.Extents.X;

    public Vector2 getObjectPointNearestToTransform(Transform tr)
    {
        var pivot = _t.Position;
        var dir = new Vector2(tr.Position.X - pivot.X, tr.Position.Y - pivot.Y);
        // Normalising a zero vector would give NaN; with the guard, a transform at the same X and
        // Y yields the pivot itself.
        if (dir != Vector2.Zero) dir = Vector2.Normalize(dir);
        // With the pivot at (0, 0), radius 2 and a target at (3, 4), the direction is (0.6, 0.8)
        // and the point (0.72, 0.96).
        var point = new Vector2(pivot.X, pivot.Y) + dir * (0.6f * getRadius());
        Debug.DrawLine(new Vector3(point, pivot.Z), pivot, new Color(0f, 1f, 0f));
        return point;
    }

    public Material? getSharedMaterialOfName(string containsName)
    {
        if (_render is null)
        {
            Debug.LogError("no render ? " + containsName);
            return null;
        }
        var found = findSharedMaterial(_render, containsName);
        if (found is null) Debug.LogWarning("no material with name " + containsName + " found on " + _render, _render.Transform);
        return found;
    }

    public void setMainTexture(Texture? tex, string materialName)
    {
        var mat = getSharedMaterialOfName(materialName);
        // A miss needs no message here, as the lookup has already logged it.
        if (mat is not null) mat.MainTexture = tex;
    }

    public static Material? getSharedMaterialOfName(MeshRenderer msh, string containsName) => findSharedMaterial(msh, containsName);

    /// <summary>
    /// Unlike the instance method, stays silent when no material matches.
    /// </summary>
    public static void setMainTexture(MeshRenderer msh, Texture? newTexture, string matName)
    {
        var mat = findSharedMaterial(msh, matName);
        if (mat is not null) mat.MainTexture = newTexture;
    }

    /// <summary>
    /// Includes inactive renderers and passes over those without a matching material.
    /// </summary>
    public static void setMainTextures(Transform parent, Texture? newTexture, string materialContainsName)
    {
        foreach (var msh in parent.GameObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
            setMainTexture(msh, newTexture, materialContainsName);
    }

    /// <summary>
    /// Takes the first match in slot order, case-sensitive, and skips empty slots.
    /// </summary>
    private static Material? findSharedMaterial(Renderer render, string containsName)
    {
        foreach (var m in render.SharedMaterials)
            if (m is not null && m.Name.Contains(containsName, StringComparison.Ordinal)) return m;
        return null;
    }
}
