using Kestrane.Platform;
using Kestrane.Platform.Scenes;

namespace Kestrane.Game.Map;

/// <summary>A ladder between two map paths (an off-mesh link of the navigation mesh), with a zone at each end that
/// records which end the avatar entered, for the climb to know its way.</summary>
public class MapLadder : Behaviour
{
    public enum LadderOrientation
    {
        left = 0,
        right = 1,
    }

    /// <summary>The last zone the avatar entered, with its ladder's side; kept for the whole run.</summary>
    public static (MapLadderZone.LadderZone zone, LadderOrientation orientation) lastLadderZone;

    /// <summary>The ladder whose zone the avatar entered last.</summary>
    public static MapLadder? lastMapLadder;

    public LadderOrientation orientation;

    /// <summary>Sideways shift of the symbol while it climbs this ladder.</summary>
    public float xOffset;

    public float XOffset => xOffset;

    [RuntimeHook(RuntimeHookStage.BeforeFirstScene)]
    private static void initDomain() => lastMapLadder = null;

    public void onZoneEnteredByAvatar(MapLadderZone.LadderZone zone)
    {
        lastLadderZone = (zone, orientation);
        lastMapLadder = this;
    }
}
