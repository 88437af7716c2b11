/*
 * Checks an ordered set of ids that KstSaveDico keeps in the preferences as one text, joined with
 * semicolons. The constructor starts a runtime on a temp folder and installs a preference store
 * through Preferences.Use before a test touches the set. Tests then compare the raw text, the
 * parsed ids, the log and, by opening a second store on the same file, what reached the disk.
 */
using Kestrane.Game.State;
using Kestrane.Platform;
using Kestrane.Platform.App;
using Kestrane.Platform.Prefs;
using Kestrane.Tests.Support;

namespace Kestrane.Tests.Game.State;

public sealed class KstSaveDicoTests : IDisposable
{
    private readonly TempFolder _tmp = new();
    private readonly Runtime _rt;
    private readonly PreferenceStore _store;
    private readonly KstSaveDico _dico = new("ids");

    public KstSaveDicoTests()
    {
        _rt = Runtime.Start(new RuntimeOptions { Paths = AppPaths.Under(_tmp.Path) });
        _store = new PreferenceStore(_tmp.Combine("prefs.json"));
        Preferences.Use(_store);
    }

    public void Dispose()
    {
        _rt.Dispose();
        _tmp.Dispose();
    }

    // Operations: "+id" adds, "-id" removes.
    [Theory]
    [InlineData("", "")]
    [InlineData("+a +b", "a;b")]
    [InlineData("+a +b +a", "b;a")]
    [InlineData("+abc +ab", "abc;ab")]
    [InlineData("+a +b -c", "a;b")]
    [InlineData("+a +b +c -b", "a;c")]
    [InlineData("+a -a", "")]
    public void Operations_KeepIdsInAddedOrder(string operations, string expected)
    {
        foreach (var op in operations.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            // Adding an id that is already there moves it to the end: "+a +b +a" gives "b;a".
            if (op[0] == '+') _dico.add(op[1..]);
            else _dico.rem(op[1..]);
        }

        Assert.Equal(expected, _dico.getRaw());
        // Splitting "" would give one empty string, so the empty case is compared with an empty
        // list.
        Assert.Equal(expected.Length == 0 ? [] : expected.Split(';'), _dico.get());
    }

    [Theory]
    [InlineData("ab", true)]
    [InlineData("abc", true)]
    [InlineData("", true)]
    [InlineData("abcd", false)]
    [InlineData("b", false)]
    public void Has_IsAPrefixTest(string id, bool expected)
    {
        _dico.add("abc");

        Assert.Equal(expected, _dico.has(id));
    }

    [Fact]
    public void Has_OnAnEmptySet_IsFalse() => Assert.False(_dico.has(""));

    [Fact]
    public void Add_FlushesAndRemDoesNot()
    {
        _dico.add("a");
        _dico.add("b");
        _dico.rem("a");

        // A new store on the same file sees only flushed values: both adds, but not the removal.
        Assert.Equal("a;b", new PreferenceStore(_store.FilePath).GetString("ids"));
        Assert.Equal("b", _store.GetString("ids"));
    }

    [Theory]
    [InlineData("", "given id is empty ?")]
    [InlineData("x;y", "separator")]
    public void Add_OfAnUnusableId_LogsAnErrorAndChangesNothing(string id, string message)
    {
        _dico.add("a");
        // Recording starts after the valid add, so Assert.Single counts only what the refused id
        // logs.
        using var log = new LogRecorder();

        _dico.add(id);

        Assert.Contains(message, Assert.Single(log.Errors).Message);
        Assert.Equal("a", _dico.getRaw());
    }
}
