using Kestrane.Platform.Scenes;

namespace qor.world;

/// <summary>A node of the path finder's graph: a transform and the nodes it sees.</summary>
public class PathFinderNode
{
    public Transform tr;
    public PathFinderNode[] links = [];

    public PathFinderNode(Transform tr) => this.tr = tr;
}
