using System.Numerics;
using Kestrane.Game.Engine;
using Kestrane.Platform.Rendering;
using qor;
using qor.arena;
using qor.data;

namespace qor.world;

/// <summary>
/// Scenery drawn from an atlas as a pure function of x: every whole x around the view is empty or holds one piece,
/// both decided by a generator seeded from the position alone (its own, so the game's other draws are left alone).
/// Pieces are copies of the resource templates named like the atlas sprites, reused from frame to frame.
/// </summary>
public class LandscapeGenerator : ArenaObject
{
    public GameSpace? gspace;
    public ScriptableSpriteAtlas? atlas;
    public List<SpriteRenderer> landscapeObjects = [];
    public Vector2 currentGenerationPosition;
    public Vector2 lastGenerationPosition;
    public long seed;
    public float rndLimit = 0.8f;
    private readonly HashSet<string> _missing = [];

    public override void setup()
    {
        base.setup();
        gspace = GameSpace.get();
    }

    public override void arena_round_restart() => base.arena_round_restart();

    public override void updateArenaLive(float timeStamp)
    {
        base.updateArenaLive(timeStamp);
        if (atlas is null || atlas.list.Length == 0 || gspace is null) return;
        var left = MathF.Floor(gspace.screenSpace.X);
        var width = gspace.getWidth();
        var used = 0;
        for (var x = left - 10f; x < left + width + 10f; x += 1f)
        {
            if (rand((long)MathF.Floor(x * 1000f)) <= rndLimit) continue;
            var sprite = getSpriteAtPosition(x);
            if (sprite is null) continue;
            if (used >= landscapeObjects.Count && spawn(sprite) is null) continue;
            var piece = landscapeObjects[used++];
            piece.Sprite = sprite;
            var p = piece.Transform.Position;
            piece.Transform.Position = new Vector3(x, p.Y, p.Z);
        }
    }

    /// <summary>The atlas sprite for a position; the same draw that fills the slot picks it.</summary>
    public Sprite? getSpriteAtPosition(float pos)
    {
        if (atlas is null || atlas.list.Length == 0) return null;
        var v = rand((long)MathF.Floor(pos * 1000f));
        var count = atlas.list.Length;
        var t = Math.Clamp((v - rndLimit) / (1f - rndLimit), 0f, 1f);
        var index = (int)MathF.Floor(t * (count - 1));
        if (index >= count)
        {
            Debug.LogError(index + " > " + count, this);
            return null;
        }
        return atlas.list[index];
    }

    /// <summary>A copy of the template named like the sprite, at the generator's position.</summary>
    public SpriteRenderer? spawn(Sprite spr)
    {
        var copy = ResourceManager.getDuplicate(spr.Name, "");
        if (copy is null)
        {
            if (_missing.Add(spr.Name)) Debug.LogError("no resource template named " + spr.Name + " for the landscape", this);
            return null;
        }
        copy.Transform.Position = Transform.Position;
        var renderer = copy.GetComponent<SpriteRenderer>() ?? copy.GetComponentInChildren<SpriteRenderer>(includeInactive: true);
        if (renderer is null)
        {
            if (_missing.Add(spr.Name)) Debug.LogError("the template " + spr.Name + " has no sprite renderer", this);
            return null;
        }
        landscapeObjects.Add(renderer);
        return renderer;
    }

    /// <summary>A value in [0, 1] that depends on <paramref name="step"/> only.</summary>
    public static float rand(long step)
    {
        var z = unchecked((ulong)step + 0x9E3779B97F4A7C15UL);
        z = unchecked((z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL);
        z = unchecked((z ^ (z >> 27)) * 0x94D049BB133111EBUL);
        z ^= z >> 31;
        return (float)((z >> 40) / (double)((1UL << 24) - 1));
    }
}
