/*
 * Pins which fields SerializedFields lists for a type, in which order, and how it finds one by
 * name. The tests use type metadata alone, so no runtime is started.
 */
using Kestrane.Platform.Rendering;
using Kestrane.Platform.Serialization;
using Kestrane.Tests.Platform.Serialization.Fixtures;
using Xunit;

namespace Kestrane.Tests.Platform.Serialization;

public class SerializedFieldsTests
{
    [Fact]
    public void Of_ListsPublicAndMarkedFields_BaseFirst_WithoutSkippedReadonlyOrProperties()
    {
        var names = SerializedFields.Of(typeof(DerivedRecord)).Select(f => f.Name);

        Assert.Equal(["First", "_hidden", "Second", "Third"], names);
    }

    [Fact]
    public void Of_Component_StopsAtEngineBaseClasses()
    {
        var names = SerializedFields.Of(typeof(ShapeRenderer)).Select(f => f.Name);

        // Enabled is absent, although scene documents can set it through a key of its own beside
        // fields.
        Assert.Equal(["SortingLayerName", "SortingOrder", "SharedMaterials", "Shape", "Size", "Color"], names);
    }

    [Fact]
    public void Find_IsExactAndCaseSensitive()
    {
        Assert.NotNull(SerializedFields.Find(typeof(DerivedRecord), "_hidden"));
        // Differs from the listed First by case alone.
        Assert.Null(SerializedFields.Find(typeof(DerivedRecord), "first"));
        Assert.Null(SerializedFields.Find(typeof(DerivedRecord), "Skipped"));
    }
}
