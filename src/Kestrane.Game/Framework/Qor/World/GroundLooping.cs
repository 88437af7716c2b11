using System.Numerics;
using Kestrane.Game.Engine;
using Kestrane.Platform.Rendering;
using qor;
using qor.arena;

namespace qor.world;

/// <summary>
/// A row of copies of the "ground" resource template that always covers the game space's width: every live update
/// the first tile sits on the tile grid line at or left of the view's left edge and the others follow it. A view that
/// widens (the camera zooming out) gets more tiles; they are kept when it narrows again.
/// </summary>
public class GroundLooping : ArenaObject
{
    public const string GroundTemplate = "ground";

    public SpriteRenderer[] renders = [];
    public Vector3 gspacePosition;
    public GameSpace? gspace;
    public SpriteRenderer? original;
    private float _tileWidth;

    public override void setup()
    {
        base.setup();
        gspace = GameSpace.get();
        original = ResourceManager.getDuplicate<SpriteRenderer>(GroundTemplate, "");
        if (original is null || gspace is null)
        {
            Debug.LogError(Name + " needs a \"" + GroundTemplate + "\" sprite template and a game space", this);
            return;
        }
        _tileWidth = 2f * original.Bounds.Extents.X;
        if (!(_tileWidth > 0f))
        {
            Debug.LogError(Name + ": the \"" + GroundTemplate + "\" tile has no width", this);
            return;
        }
        renders = [original];
        Adopt(original);
        Cover(gspace.getWidth());
    }

    /// <summary>Adds tiles until the row holds floor(width / tile width) + 2 of them.</summary>
    private void Cover(float width)
    {
        var needed = (int)MathF.Floor(width / _tileWidth) + 2;
        if (needed <= renders.Length) return;
        var grown = new SpriteRenderer[needed];
        Array.Copy(renders, grown, renders.Length);
        for (var i = renders.Length; i < needed; i++)
        {
            grown[i] = ResourceManager.getDuplicate<SpriteRenderer>(GroundTemplate, "")!;
            Adopt(grown[i]);
        }
        renders = grown;
    }

    private void Adopt(SpriteRenderer tile)
    {
        tile.Transform.SetParent(Transform, false);
        tile.Transform.LocalPosition = Vector3.Zero;
    }

    public override void updateArenaLive(float timeStamp)
    {
        base.updateArenaLive(timeStamp);
        if (gspace is null || renders.Length == 0) return;
        Cover(gspace.screenSpace.Width);
        var first = renders[0].Transform;
        var p = first.Position;
        first.Position = new Vector3(_tileWidth * MathF.Floor(gspace.screenSpace.X / _tileWidth), p.Y, p.Z);
        for (var i = 1; i < renders.Length; i++)
            renders[i].Transform.Position = renders[i - 1].Transform.Position + new Vector3(_tileWidth, 0f, 0f);
    }

    public void updateGroundByTranslation(float speed) { }

    public float getTileWidth() => _tileWidth;
}
