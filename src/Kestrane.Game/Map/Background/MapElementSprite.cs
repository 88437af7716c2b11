/*
 * Places a decoration sprite on a sorting layer in front of or behind the avatar. Awake collects
 * the components, then init waits for the avatar and sets the layer once for the two fixed depth
 * types. Mixed sprites are handled in Update, which compares the avatar's Z with the pivot while
 * the avatar is in the parent MapElement's zone. Both routes end in setInFrontOfAvatar or
 * setBehindAvatar, which detach the avatar's trail before changing the layer.
 */
using Kestrane.Game.State;
using Kestrane.Game.Story;
using Kestrane.Platform.Frames;
using Kestrane.Platform.Rendering;
using Kestrane.Platform.Scenes;

namespace Kestrane.Game.Map.Background;

/// <summary>
/// One decoration sprite on the foreground or background layer: always in front of the avatar, always behind, or,
/// when mixed, by the avatar's depth against a pivot line while the avatar is in the element's zone.
/// </summary>
public class MapElementSprite : Behaviour
{
    public const string MapElemBgLayerName = "MapElemBG";
    public const string MapElemFgLayerName = "MapElemFG";

    public eSpriteDepthType spriteDepthType;
    public float pivotDepthLine;
    public MapElement? mapElement;
    public SpriteRenderer? spriteRenderer;
    /// <summary>
    /// Taken once in Awake, so the pivot line does not follow a sprite that moves later.
    /// </summary>
    public Bounds bounds;
    public SortingGroup? sortingGroup;
    public bool hasSortingGroup;
    /// <summary>
    /// Null means undecided, which makes the next calcSpriteDepth apply a layer whichever side the
    /// avatar is on.
    /// </summary>
    public bool? isBehindAvatar;
    public ChapterController? chapterControl;
    public bool hasChapterControl;
    public AvatarController? avatarControl;
    public GameObject? avatar;
    public bool hasAvatar;
    /// <summary>
    /// OnEnable and Start both call startInit; this lets only the first call launch init.
    /// </summary>
    private bool _initStarted;

    public eSpriteDepthType SpriteDepthType => spriteDepthType;

    public string CurrentSortingLayer => spriteRenderer?.SortingLayerName ?? "";

    protected override void Awake()
    {
        spriteRenderer = GetComponent<SpriteRenderer>() ?? GameObject.GetComponentInChildren<SpriteRenderer>(true);
        if (spriteRenderer is not null) bounds = spriteRenderer.Bounds;
        sortingGroup = GetComponent<SortingGroup>();
        hasSortingGroup = sortingGroup is not null;
        chapterControl ??= ChapterController.currentChapter;
        hasChapterControl = chapterControl is not null;
        mapElement = GameObject.GetComponentInParent<MapElement>(true);
    }

    protected override void OnEnable()
    {
        if (!hasAvatar) startInit();
    }

    protected override void Start() => startInit();

    private void startInit()
    {
        if (_initStarted) return;
        _initStarted = true;
        init(DestroyCancellationToken).Forget(this);
    }

    private async Task init(CancellationToken token)
    {
        await FrameTasks.WaitUntil(KstQueries.hasAvatarController, token);
        // Looked up again because the controller may not have existed yet when Awake ran.
        chapterControl ??= ChapterController.currentChapter;
        hasChapterControl = chapterControl is not null;
        avatarControl = KstQueries.getAvatarController();
        avatar = avatarControl?.GameObject;
        switch (spriteDepthType)
        {
            case eSpriteDepthType.isAlwaysTop: setInFrontOfAvatar(); break;
            case eSpriteDepthType.isAlwaysBottom: setBehindAvatar(); break;
            // No layer is set here; the sprite keeps its own until the avatar enters the zone.
            case eSpriteDepthType.mixed: break;
            default: throw new ArgumentOutOfRangeException(nameof(spriteDepthType), spriteDepthType, null);
        }
        // Set last, so Update stays idle until the avatar is known and a fixed layer has been
        // applied.
        hasAvatar = avatar is not null;
    }

    protected override void Update()
    {
        if (!hasAvatar || chapterControl is not { IsDestroyed: false } cc || !cc.isReady()) return;
        // Outside the zone the side is forgotten, so coming back in sets the layer afresh.
        if (mapElement is { IsAvatarInZone: true } && spriteDepthType == eSpriteDepthType.mixed) calcSpriteDepth();
        else isBehindAvatar = null;
    }

    /// <summary>
    /// Interpolates along the sprite's Z extent: 0 is the near edge in Z, 1 the far one. With Z
    /// from 10 to 14 and pivotDepthLine 0.25, the pivot is 11.
    /// </summary>
    public float getSpriteDepthZPivot() => bounds.Min.Z + pivotDepthLine * (bounds.Max.Z - bounds.Min.Z);

    public void calcSpriteDepth()
    {
        if (avatar is null) return;
        var pivot = getSpriteDepthZPivot();
        var avatarZ = avatar.Transform.Position.Z;
        // With a pivot of 11, an avatar at Z 12 puts the sprite in front, and one at 11 or less
        // puts it behind. The test on isBehindAvatar skips a side already applied, so the trail is
        // detached only on a change and not every frame.
        if (pivot < avatarZ && isBehindAvatar is null or true) setInFrontOfAvatar();
        else if (pivot >= avatarZ && isBehindAvatar is null or false) setBehindAvatar();
    }

    public void setInFrontOfAvatar()
    {
        isBehindAvatar = false;
        detachAvatarTrail(true);
        setLayer(MapElemFgLayerName);
    }

    public void setBehindAvatar()
    {
        isBehindAvatar = true;
        detachAvatarTrail(false);
        setLayer(MapElemBgLayerName);
    }

    // The trail drawn so far keeps the layering it had against this decoration.
    private void detachAvatarTrail(bool isTrailInFrontOfSprite)
    {
        // Needs a living avatar whose symbol is active; otherwise only the layer changes.
        if (avatarControl is { IsDestroyed: false, HasSymbol: true } avatar && avatar.isSymbolActive()) avatar.detachTrail(isTrailInFrontOfSprite);
    }

    private void setLayer(string layer)
    {
        if (spriteRenderer is not null) spriteRenderer.SortingLayerName = layer;
        // A sorting group is sorted as a unit by its own layer, so changing the renderer alone
        // would not move the sprite relative to the avatar.
        if (hasSortingGroup) sortingGroup!.SortingLayerName = layer;
    }
}
