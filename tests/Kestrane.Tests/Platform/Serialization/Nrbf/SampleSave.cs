/*
 * Gives serialization tests a nested object graph and the type map that ties its classes to saved
 * names. CreateFilled builds the graph through the SampleSave constructor, which raises a static
 * counter, and CreateMap pairs the library name with the type names. The two methods don't depend
 * on each other, so they can be called in either order.
 */
using System.Numerics;
using Kestrane.Platform.Serialization.Nrbf;

namespace Kestrane.Tests.Platform.Serialization.Nrbf;

// Field names follow the saved-file member names, hence lower case.
#pragma warning disable IDE1006
public sealed class SampleSave
{
    public const string Library = "Assembly-CSharp, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null";

    /// <summary>
    /// Shared by the whole process and not reset here, so a test has to compare it before and
    /// after; CreateFilled adds one.
    /// </summary>
    public static int Constructed;

    public string? version;
    public bool isVolatile;
    public SampleData saveData = new();
    public Dictionary<Kind, Item> persos = [];
    [NonSerialized] public int transientCount;

    public SampleSave() => Constructed++;

    public enum Kind
    {
        Thesee,
        Asterion,
        None,
    }

    public sealed class SampleData
    {
        public int count;
        public float distance;
        public Kind current;
        public List<string> seen = [];
        public List<Item> items = [];
        public List<Kind> endings = [];
        public Item?[]? pending;
        public int[]? scores;
        public string? last;
        public Vector3 position;
        public Vector2 offset;
        public Item? first;
        public Item? again;
    }

    public sealed class Item
    {
        public string? value;
        public Kind perso;
        public int index;
    }

    /// <summary>
    /// Nested types are named with a plus sign, as the runtime does: SampleSave+Item.
    /// </summary>
    public static NrbfTypeMap CreateMap() => new NrbfTypeMap()
        .Add<SampleSave>(Library, "SampleSave")
        .Add<SampleData>(Library, "SampleSave+SampleData")
        .Add<Item>(Library, "SampleSave+Item")
        .Add<Kind>(Library, "SampleSave+Kind")
        .AddVectorSurrogates();

    public static SampleSave CreateFilled()
    {
        // Goes into items, first and again, so a reader that keeps identity must yield one Item
        // for all three places.
        var shared = new Item { value = "trans_the_0", perso = Kind.Thesee, index = 0 };
        var save = new SampleSave { version = "1", isVolatile = true };
        save.saveData.count = 2;
        save.saveData.distance = 12.5f;
        save.saveData.current = Kind.Asterion;
        save.saveData.seen.AddRange(["a", "b", "a"]);
        save.saveData.items.Add(shared);
        save.saveData.items.Add(new Item { value = "trans_ast_0", perso = Kind.Asterion, index = 1 });
        save.saveData.endings.Add(Kind.None);
        // Puts one null before the item and two in a row after it, so gaps of both lengths occur.
        save.saveData.pending = [null, new Item { value = "p", perso = Kind.None, index = 7 }, null, null];
        save.saveData.scores = [3, -1];
        save.saveData.last = "1";
        save.saveData.position = new Vector3(1, 2, 3);
        save.saveData.offset = new Vector2(-4, 5.5f);
        save.saveData.first = shared;
        save.saveData.again = shared;
        save.persos.Add(Kind.Thesee, new Item { value = "the", perso = Kind.Thesee });
        save.persos.Add(Kind.Asterion, new Item { value = "ast", perso = Kind.Asterion });
        return save;
    }
}
