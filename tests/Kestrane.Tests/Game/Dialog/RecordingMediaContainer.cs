/*
 * Turns the show, animation and fade calls of a media container into text entries in one list, so
 * a test can check their order, while visibility follows the show and fade calls and both video
 * queries answer from one flag.
 */
using Kestrane.Game.Media;

namespace Kestrane.Tests.Game.Dialog;

/// <summary>A media container that records its orders; its current media type is what the test sets.</summary>
public class RecordingMediaContainer : DialogMediaContainer
{
    public readonly List<string> orders = [];

    public override void findThenDisplayAsset(string assetName, float delay, bool isFromMap)
    {
        // Showing "a" with delay 0 and not from the map is recorded as "show a 0 False".
        orders.Add($"show {assetName} {delay} {isFromMap}");
        currentAssetName = assetName;
        isVisible = true;
    }

    public bool videoPrepared;

    public override bool isVideoPrepared() => videoPrepared;

    public override bool isVideoSettled() => videoPrepared;

    public override void playAnimWhenReady(string animName) => orders.Add("queue " + animName);

    public override void startFadeOut(bool toMap)
    {
        orders.Add("fadeOut " + toMap);
        isVisible = false;
    }
}
