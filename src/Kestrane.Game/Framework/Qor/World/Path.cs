using System.Numerics;
using Kestrane.Platform.Scenes;

namespace qor.world;

/// <summary>A list of points.</summary>
public class Path : Behaviour
{
    public List<Vector3> nodes = [];

    /// <summary>The next index, back to 0 after the last.</summary>
    public int getNextIndex(int current) => current + 1 < nodes.Count ? current + 1 : 0;
}
