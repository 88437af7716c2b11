/*
 * Composes a dead-end picture from two sprite renderers, one for the character and one for the
 * overlay of its transformation level. Awake caches both transforms, then setAvatar picks the
 * sprites by character and orientation. The avatar's scale and position are both inversely
 * proportional to the camera size, which must not be zero. Either renderer may be missing, and its
 * half of the work is then skipped.
 */
using System.Numerics;
using Kestrane.Game.Engine;
using Kestrane.Game.State;
using Kestrane.Platform.Rendering;
using Kestrane.Platform.Scenes;

namespace Kestrane.Game.Media;

/// <summary>The component of a dead-end flash template: draws the passive character standing at one of the chapter's dead ends.</summary>
public class FlashDeadEnd : Behaviour
{
    public const int HalfScreenHeightTemplate = 1665;
    public const float BaseCameraSize = 15f;

    public Vector2 theseeTransfoPosSO = new(-0.462f, 1.34f);
    public Vector2 theseeTransfoPosSE = new(0.679f, 1.4f);
    public Vector2 asterionTransfoPosSO = new(-0.186f, 0.018f);
    public Vector2 asterionTransfoPosSE = new(0.022f, 0.019f);
    public Sprite? theseeSO, theseeSE, asterionSO, asterionSE;
    public Sprite?[] theseeTransfoSO = [], theseeTransfoSE = [], asterionTransfoSO = [], asterionTransfoSE = [];
    public SpriteRenderer? avatarSpriteRenderer;
    public SpriteRenderer? transfoSpriteRenderer;
    private Transform? avatarTransform;
    private Transform? transfoTransform;

    protected override void Awake()
    {
        avatarTransform = avatarSpriteRenderer?.Transform;
        transfoTransform = transfoSpriteRenderer?.Transform;
    }

    /// <summary>Places the character's picture and overlay for that dead end; call once per instance (the scale is applied on top).</summary>
    public void setAvatar(eMainPerso perso, Vector2 avatarOffset, float cameraSize, bool isRightOriented, int transfoLevel)
    {
        var asterion = perso == eMainPerso.asterion;
        if (avatarSpriteRenderer is not null)
            avatarSpriteRenderer.Sprite = isRightOriented ? (asterion ? asterionSE : theseeSE) : (asterion ? asterionSO : theseeSO);
        // The fallback to the renderer's own transform covers a call made before Awake has filled
        // the cache.
        var avatar = avatarTransform ?? avatarSpriteRenderer?.Transform;
        // A camera size of 15 keeps the template's scale; 30 halves it.
        if (avatar is not null) avatar.LocalScale *= BaseCameraSize / cameraSize;
        if (transfoSpriteRenderer is not null)
        {
            if (transfoLevel == 0) transfoSpriteRenderer.Enabled = false;
            else
            {
                transfoSpriteRenderer.Enabled = true;
                var pos = isRightOriented ? (asterion ? asterionTransfoPosSE : theseeTransfoPosSE) : (asterion ? asterionTransfoPosSO : theseeTransfoPosSO);
                var overlay = transfoTransform ?? transfoSpriteRenderer.Transform;
                overlay.LocalPosition = new Vector3(pos, 0f);
                var sprites = isRightOriented ? (asterion ? asterionTransfoSE : theseeTransfoSE) : (asterion ? asterionTransfoSO : theseeTransfoSO);
                // Levels count from 1 and indices from 0: with three overlays, level 2 gives index
                // 1 and level 5 is held at index 2. The inner Max keeps the upper bound at 0 for
                // an empty array, because Clamp throws when its maximum is below its minimum.
                var index = Math.Clamp(transfoLevel - 1, 0, Math.Max(sprites.Length - 1, 0));
                if (sprites.Length == 0)
                {
                    Debug.LogError("FlashDeadEnd " + Name + ": no transformation overlay for " + perso + " (level " + transfoLevel + ")", this);
                    transfoSpriteRenderer.Enabled = false;
                }
                else
                {
                    // The index differs only when the clamp moved it, so a level that is negative
                    // or too high still shows the nearest overlay.
                    if (index != transfoLevel - 1)
                        Debug.LogWarning("FlashDeadEnd " + Name + ": transformation level " + transfoLevel + " outside the " + sprites.Length
                            + " overlays of " + perso + ", overlay " + (index + 1) + " shown", this);
                    transfoSpriteRenderer.Sprite = sprites[index];
                }
            }
        }
        // An offset of 0.1 becomes 0.1 × 1665 / 15 = 11.1 local units at camera size 15, and 5.55
        // at 30.
        if (avatar is not null)
            avatar.LocalPosition = new Vector3(avatarOffset.X * HalfScreenHeightTemplate / cameraSize, avatarOffset.Y * HalfScreenHeightTemplate / cameraSize, 0f);
    }
}
