/*
 * Checks the text field's life from gaining focus, through typing and key handling, to losing
 * focus. Field builds one on the fixture's canvas; typed text and keys are queued on ui.Input and
 * take effect when a frame is stepped. The Keyboard object mirrors the edit session and outlives
 * the focus by one update, so its final status must be read before the next step.
 */
using System.Numerics;
using Kestrane.Platform.Input;
using Kestrane.Platform.Ui;
using Xunit;

namespace Kestrane.Tests.Platform.Ui;

public class InputFieldTests
{
    /// <summary>
    /// The field covers 0 to 200 by 0 to 40, which decides whether a tap focuses it. The default
    /// limit of 0 does not cut the text typed in these tests.
    /// </summary>
    private static (InputField Field, TextLabel Label, Image Placeholder) Field(UiFixture ui, int limit = 0)
    {
        var image = UiFixture.ImageBox("Field", ui.Root, new Vector2(0f), new Vector2(200f, 40f));
        var label = UiFixture.Stretch("Text", image.Transform).GameObject.AddComponent<TextLabel>();
        var placeholder = UiFixture.Stretch("Placeholder", image.Transform).GameObject.AddComponent<Image>();
        var field = image.GameObject.AddComponent<InputField>();
        field.TextComponent = label;
        field.Placeholder = placeholder;
        field.CharacterLimit = limit;
        return (field, label, placeholder);
    }

    /// <summary>
    /// The key goes up only after the frame, so the release is seen by the next step and one call
    /// acts as one key press.
    /// </summary>
    private static void Press(UiFixture ui, Key key)
    {
        ui.Input.SetKey(key, true);
        ui.Runtime.StepFrames(1);
        ui.Input.SetKey(key, false);
    }

    [Fact]
    public void ClickFocuses_TypingAndBackspaceEdit_AndTheLabelAndPlaceholderFollow()
    {
        using var ui = new UiFixture();
        var (field, label, placeholder) = Field(ui, limit: 5);
        var changes = new List<string>();
        field.OnValueChanged.AddListener(changes.Add);
        ui.Runtime.StepFrames(1);
        Assert.True(placeholder.Enabled);

        ui.Tap(new Vector2(20f));
        Assert.True(field.IsFocused);
        Assert.Equal(TouchScreenKeyboardStatus.Visible, field.Keyboard!.Status);
        // Six characters against a limit of 5: the "!" is dropped. The whole batch raises a single
        // change, "héllo", and the backspace a second one, "héll".
        ui.Input.Type("héllo!");
        ui.Runtime.StepFrames(1);
        Press(ui, Key.Backspace);

        Assert.Equal("héll", field.Text);
        Assert.Equal("héll", label.Text);
        Assert.Equal("héll", field.Keyboard!.Text);
        Assert.False(placeholder.Enabled);
        Assert.Equal(["héllo", "héll"], changes);
    }

    [Theory]
    [InlineData(Key.Enter, TouchScreenKeyboardStatus.Done)]
    [InlineData(Key.Escape, TouchScreenKeyboardStatus.Canceled)]
    public void EndKeys_CloseTheSession_WhoseStatusLastsUntilTheNextUpdate(Key key, TouchScreenKeyboardStatus status)
    {
        using var ui = new UiFixture();
        var (field, _, _) = Field(ui);
        var ended = new List<string>();
        field.OnEndEdit.AddListener(ended.Add);
        field.ActivateInputField();
        ui.Input.Type("ok");
        ui.Runtime.StepFrames(1);

        Press(ui, key);
        Assert.False(field.IsFocused);
        Assert.Equal(status, field.Keyboard!.Status);
        Assert.Equal(["ok"], ended);
        // The first update after the end drops the session, so Keyboard turns null here.
        ui.Runtime.StepFrames(1);
        Assert.Null(field.Keyboard);
    }

    [Fact]
    public void PressElsewhere_LosesTheFocus_AndTypingNoLongerEdits()
    {
        using var ui = new UiFixture();
        var (field, _, _) = Field(ui);
        field.ActivateInputField();
        // 500 is outside the field on both axes.
        ui.Tap(new Vector2(500f));
        Assert.False(field.IsFocused);
        ui.Input.Type("x");
        ui.Runtime.StepFrames(1);
        Assert.Equal("", field.Text);
    }
}
