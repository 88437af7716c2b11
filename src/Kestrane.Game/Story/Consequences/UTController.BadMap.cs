using Kestrane.Game.Engine;
using Kestrane.Game.State;
using Kestrane.Platform.Assets;
using Kestrane.Platform.Frames;
using Kestrane.Platform.Rendering;

namespace Kestrane.Game.Story.Consequences;

// The bad-consequence map overlay: a ravaged map under smoke, shown over the chapter of a character under a bad
// consequence. Authored for chapters 1 to 5 (the last chapter shares one map and one smoke between both characters).
public partial class UTController
{
    /// <summary>The map and smoke references of that chapter and character; none outside chapters 1 to 5.</summary>
    public (AssetReferenceAtlasedSprite? Map, AssetReferenceAtlasedSprite? Smoke) getBadMapRefs(eChapter chapter, eMainPerso perso)
    {
        var thesee = perso == eMainPerso.thesee;
        var smoke = thesee ? theBadMapSmokeRef : astBadMapSmokeRef;
        return chapter switch
        {
            eChapter.un => (thesee ? ch1TheBadMapRef : ch1AstBadMapRef, smoke),
            eChapter.deux => (thesee ? ch2TheBadMapRef : ch2AstBadMapRef, smoke),
            eChapter.trois => (thesee ? ch3TheBadMapRef : ch3AstBadMapRef, smoke),
            eChapter.quatre => (thesee ? ch4TheBadMapRef : ch4AstBadMapRef, smoke),
            eChapter.cinq => (ch5BadMapRef, ch5BadMapSmokeRef),
            _ => (null, null),
        };
    }

    /// <summary>Loads and shows the bad-consequence map of a chapter and character.</summary>
    public async Task loadBadConsMapAsync(eChapter chapter, eMainPerso perso)
    {
        isBadMapRefLoading = true;
        try
        {
            await loadBadConsMapCoreAsync(chapter, perso);
        }
        finally
        {
            isBadMapRefLoading = false;
        }
    }

    private async Task loadBadConsMapCoreAsync(eChapter chapter, eMainPerso perso)
    {
        if (isBadMapRefLoaded)
        {
            Debug.LogWarning(getStamp(false) + " Attempt to load async bad map addressable but already loaded", this);
            return;
        }
        var (mapRef, smokeRef) = getBadMapRefs(chapter, perso);
        if (mapRef is null || smokeRef is null || !mapRef.RuntimeKeyIsValid() || !smokeRef.RuntimeKeyIsValid())
        {
            Debug.LogError(getStamp(false) + " Bad map addressable missing", this);
            return;
        }
        badMapHandle = Assets.LoadAssetAsync<Sprite>(mapRef.RuntimeKey);
        var map = badMapHandle;
        await FrameTasks.WaitUntil(() => map.IsDone);
        if (map.Status != AssetStatus.Succeeded)
        {
            Debug.LogErrorFormat(this, "{0} Failed to load async bad map addressable for {1}", getStamp(false), perso);
            releaseBadMapHandles();
            return;
        }
        badMapSmokeHandle = Assets.LoadAssetAsync<Sprite>(smokeRef.RuntimeKey);
        var smoke = badMapSmokeHandle;
        await FrameTasks.WaitUntil(() => smoke.IsDone);
        if (smoke.Status != AssetStatus.Succeeded)
        {
            Debug.LogErrorFormat(this, "{0} Failed to load async bad map smoke addressable for {1}", getStamp(false), perso);
            // The map alone is never shown: its handle goes too.
            releaseBadMapHandles();
            return;
        }
        if (badConsMapImage is not null) badConsMapImage.Sprite = map.Result;
        if (badConsSmokeImage is not null) badConsSmokeImage.Sprite = smoke.Result;
        badConsMapRoot?.SetActive(true);
        isBadMapRefLoaded = true;
    }

    /// <summary>Hides and releases the bad-consequence map when it is loaded.</summary>
    public void unloadBadConsMap()
    {
        if (!isBadMapRefLoaded) return;
        if (badConsMapImage is not null) badConsMapImage.Sprite = null;
        if (badConsSmokeImage is not null) badConsSmokeImage.Sprite = null;
        releaseBadMapHandles();
        badConsMapRoot?.SetActive(false);
        isBadMapRefLoaded = false;
    }

    private void releaseBadMapHandles()
    {
        if (badMapHandle.IsValid) Assets.Release(badMapHandle);
        if (badMapSmokeHandle.IsValid) Assets.Release(badMapSmokeHandle);
        badMapHandle = default;
        badMapSmokeHandle = default;
    }
}
