using Kestrane.Platform.Scenes;

namespace Kestrane.Platform.Serialization;

/// <summary>Clones game object trees with their components and field values.</summary>
internal static class ObjectCloner
{
    public static T Clone<T>(T original, Transform? parent, bool worldPositionStays) where T : PlatformObject
        => throw new NotImplementedException();
}
