/*
 * Checks what NrbfTypeMap accepts and how it lists fields. The refused entries come from a table
 * of actions, each run against a map that already holds PairRecord as Pair in the library Game.
 */
using Kestrane.Platform.Serialization.Nrbf;
using Xunit;

namespace Kestrane.Tests.Platform.Serialization.Nrbf;

public class NrbfTypeMapTests
{
    public class WithPrivateField
    {
#pragma warning disable CS0169, IDE0044, IDE0051
        /// <summary>
        /// The field is there to be found by reflection and no code uses it, hence the disabled
        /// warnings.
        /// </summary>
        private int hidden;
#pragma warning restore CS0169, IDE0044, IDE0051
    }

    public sealed class Derived : WithPrivateField
    {
        public int shown;
    }

    /// <summary>
    /// Each row holds a label, the call to try and a part of the expected message. In the second
    /// row the library differs only by its version, and the name still counts as taken. In the
    /// last, Derived has only a public field of its own and is refused for the private one it
    /// inherits.
    /// </summary>
    public static TheoryData<string, Action<NrbfTypeMap>, string> BadEntries => new()
    {
        { "duplicate type", m => m.Add<PairRecord>("Game", "Other"), "already in the type map" },
        { "duplicate name", m => m.Add<NamesRecord>("Game, Version=1.0.0.0", "Pair"), "already mapped to" },
        { "empty class name", m => m.Add<NamesRecord>("Game", " "), "Class name" },
        { "generic type", m => m.Add<List<int>>("Game", "List"), "cannot be listed" },
        { "private base field", m => m.Add<Derived>("Game", "Derived"), "hidden" },
    };

    [Theory]
    [MemberData(nameof(BadEntries))]
    public void Add_WhenEntryCannotBeMapped_ThrowsNamingTheFault(string _, Action<NrbfTypeMap> add, string expected)
    {
        var map = new NrbfTypeMap().Add<PairRecord>("Game", "Pair");

        var error = Assert.Throws<ArgumentException>(() => add(map));

        Assert.Contains(expected, error.Message);
    }

    [Fact]
    public void Add_Class_ListsInstanceFieldsInDeclarationOrderWithoutNonSerialized()
    {
        var entry = new NrbfTypeMap().Add<SampleSave>("Game", "SampleSave").Entries.Single();

        // The comparison is exact, so an additional field or another order fails it.
        Assert.Equal(["version", "isVolatile", "saveData", "persos"], entry.Fields.Select(f => f.Name));
    }
}
