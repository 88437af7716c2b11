/*
 * Checks Dropdown through its public members: opening the list, picking a row and clamping the
 * value. Make builds a dropdown with a caption, a list template and three options, and each test
 * starts from a new one.
 */
using Kestrane.Platform.Scenes;
using Kestrane.Platform.Ui;
using Kestrane.Tests.Support;

namespace Kestrane.Tests.Platform.Ui;

public sealed class DropdownTests : IDisposable
{
    /// <summary>
    /// Started before each test body and disposed after it, so the game objects Make creates have a
    /// running runtime.
    /// </summary>
    private readonly Kestrane.Platform.Runtime _runtime = TestRuntime.Start();

    public void Dispose() => _runtime.Dispose();

    private static Dropdown Make()
    {
        var go = new GameObject("size");
        RectTransform.Of(go);
        var caption = new GameObject("caption").AddComponent<TextLabel>();
        var list = new GameObject("list");
        list.Transform.SetParent(go.Transform, false);
        var dropdown = go.AddComponent<Dropdown>();
        dropdown.CaptionText = caption;
        dropdown.Template = RectTransform.Of(list);
        dropdown.Options = ["Small", "Medium", "Large"];
        return dropdown;
    }

    [Fact]
    public void AClickOpensTheList_ARowSelectsItsOption_AndClosesTheList()
    {
        var dropdown = Make();
        var changes = new List<int>();
        dropdown.OnValueChanged.AddListener(changes.Add);

        dropdown.Show();
        Assert.True(dropdown.IsExpanded);
        Assert.Equal(3, dropdown.Rows.Count);
        // Invokes the row's click event directly, without pointer input. Row 2 stands for option
        // 2, so listeners get 2 once, the caption reads "Large" and the template is hidden again.
        dropdown.Rows[2].OnClick.Invoke();

        Assert.Equal([2], changes);
        Assert.Equal("Large", dropdown.CaptionText!.Text);
        Assert.False(dropdown.IsExpanded);
        Assert.False(dropdown.Template!.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Three options allow the values 0 to 2: −3 rises to 0, 9 drops to 2, and 1 is kept.
    /// </summary>
    [Theory]
    [InlineData(-3, 0)]
    [InlineData(1, 1)]
    [InlineData(9, 2)]
    public void TheValue_IsClampedToTheOptions_AndSettingItQuietlyRaisesNothing(int asked, int kept)
    {
        var dropdown = Make();
        var raised = 0;
        dropdown.OnValueChanged.AddListener(_ => raised++);
        dropdown.SetValueWithoutNotify(asked);
        Assert.Equal(kept, dropdown.Value);
        Assert.Equal(0, raised);
    }
}
