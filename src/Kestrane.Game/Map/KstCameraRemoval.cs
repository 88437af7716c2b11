using Kestrane.Game.Engine;

namespace Kestrane.Game.Map;

/// <summary>Removes an authoring camera once the scene is set up.</summary>
public class KstCameraRemoval : KstObject
{
    public override void setupLate()
    {
        base.setupLate();
        Destroy(GameObject);
    }
}
