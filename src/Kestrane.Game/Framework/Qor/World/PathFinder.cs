/*
 * Rebuilds a line-of-sight graph on demand: gather_nodes turns the tagged objects into nodes, then
 * checkNodeLink tests each ordered pair and the visible partners become a node's links. The nodes
 * list is the shared state; addNode alone leaves a new node unlinked.
 */
using Kestrane.Game.Engine;
using Kestrane.Platform.Physics;
using Kestrane.Platform.Rendering;
using Kestrane.Platform.Scenes;

namespace qor.world;

/// <summary>Links the active objects tagged "pf_node" that see each other (no 3D collider between them). Builds the
/// graph only; no route is searched.</summary>
public class PathFinder : Behaviour
{
    public const string NodeTag = "pf_node";

    public List<PathFinderNode> nodes = [];

    public void gather_nodes()
    {
        // Earlier node objects are dropped, so references kept from a previous run no longer
        // belong to the graph.
        nodes.Clear();
        foreach (var go in GameObject.FindGameObjectsWithTag(NodeTag))
            if (go.ActiveInHierarchy) addNode(go.Transform);
        var links = new List<PathFinderNode>();
        foreach (var a in nodes)
        {
            links.Clear();
            foreach (var b in nodes)
                if (b != a && checkNodeLink(a, b)) links.Add(b);
            // A copy, since the links buffer is emptied for the next node.
            a.links = links.ToArray();
        }
    }

    public PathFinderNode addNode(Transform nodeTr)
    {
        // One node per transform: a repeat returns the existing node.
        foreach (var n in nodes)
            if (n.tr == nodeTr) return n;
        var node = new PathFinderNode(nodeTr);
        nodes.Add(node);
        return node;
    }

    /// <summary>Whether nothing lies on the straight line from A to B.</summary>
    public bool checkNodeLink(PathFinderNode nodeA, PathFinderNode nodeB)
    {
        if (nodeA == nodeB)
        {
            Debug.LogError("same ?", this);
            return false;
        }
        var from = nodeA.tr.Position;
        var d = nodeB.tr.Position - from;
        var distance = d.Length();
        // Coincident nodes count as linked; dividing by a zero distance below would give an
        // invalid direction.
        if (!(distance > 0f)) return true;
        var hits = Physics3D.RaycastAll(new Ray(from, d / distance), distance);
        if (hits.Length == 0)
        {
            Debug.DrawLine(from, nodeB.tr.Position, new Color(0f, 1f, 0f), 1f);
            return true;
        }
        foreach (var h in hits) Debug.DrawLine(from, h.Point, new Color(1f, 0f, 0f), 1f);
        return false;
    }
}
