/*
 * Checks how a text field gains and loses focus, takes characters and keys, and passes its text on
 * to labels and events. Field builds a text input with a text label and a placeholder label on
 * child objects; each test queues input, steps a frame to deliver it, and reads the results. The
 * fixture is handed back with the field, so the calling test has to dispose it.
 */
using System.Numerics;
using Heartstring.Engine;

namespace Heartstring.Engine.Tests.Interface;

public class TextInputTests
{
    private static (UiFixture f, TextInput input, Label text, Label placeholder) Field()
    {
        var f = new UiFixture();
        var o = f.Element("Field", Vector2.Zero, new(300, 80));
        var input = o.AddComponent<TextInput>();
        var text = f.Runner.Create("Text", o).AddComponent<Label>();
        var placeholder = f.Runner.Create("Placeholder", o).AddComponent<Label>();
        input.TextLabel = text;
        input.PlaceholderLabel = placeholder;
        input.Placeholder = "Level";
        f.Frame();
        return (f, input, text, placeholder);
    }

    [Fact]
    public void A_press_focuses_typing_fills_and_Enter_submits()
    {
        var (f, input, text, placeholder) = Field();
        // A deconstruction cannot declare a using variable, so the fixture gets a second name that
        // disposes it.
        using var _f = f;
        var submitted = new List<string>();
        input.OnSubmit += submitted.Add;
        Assert.True(placeholder.Object.ActiveSelf);
        Assert.Equal("Level", placeholder.Text);

        f.Input.TypeText("lost"); // not focused: ignored
        f.Frame();
        Assert.Equal("", input.Text);

        f.Tap(UiFixture.Screen(0, 0));
        Assert.True(input.IsFocused);
        f.Input.TypeText("1 7");
        // Keys and characters are handled in the order queued: "1 7" loses its 7, then takes the
        // 2, giving "1 2".
        f.Input.KeyDown(Key.Backspace);
        f.Input.KeyUp(Key.Backspace);
        f.Input.TypeCharacter('2');
        f.Frame();
        Assert.Equal("1 2", input.Text);
        Assert.Equal("1 2", text.Text);
        Assert.False(placeholder.Object.ActiveSelf);
        Assert.Equal(3, input.CaretPosition);

        var items = new List<UiDrawItem>();
        f.Runner.Interface.CollectDrawList(items);
        Assert.Equal(3, items.Find(i => i.Label == text).CaretIndex);

        // Two presses of Left move the caret from 3 to 1, so the 0 lands after the 1 and the text
        // becomes "10 2".
        f.Input.KeyDown(Key.Left);
        f.Input.KeyDown(Key.Left);
        f.Input.TypeCharacter('0');
        f.Input.KeyDown(Key.Enter);
        f.Input.TypeCharacter('9'); // after Enter the field has let go
        f.Frame();
        Assert.Equal(new[] { "10 2" }, submitted);
        Assert.False(input.IsFocused);
        Assert.Equal("10 2", input.Text);
    }

    [Fact]
    public void A_press_elsewhere_or_deactivation_takes_the_focus_away()
    {
        var (f, input, _, _) = Field();
        using var _f = f;
        f.Tap(UiFixture.Screen(0, 0));
        Assert.True(input.IsFocused);
        f.Tap(UiFixture.Screen(0, 500)); // empty screen
        Assert.False(input.IsFocused);
        Assert.Null(f.Runner.Interface.FocusedInput);

        f.Tap(UiFixture.Screen(0, 0));
        input.Object.SetActive(false);
        // No frame has run since the object was switched off, so focus has to go at once.
        Assert.False(input.IsFocused);
        f.Input.TypeText("5");
        f.Frame();
        Assert.Equal("", input.Text);
    }

    /// <summary>
    /// A minus is kept only as the first character: "4-2" drops it, and "--7" drops the second one.
    /// </summary>
    [Theory]
    [InlineData("12a3", "123")]
    [InlineData("-42", "-42")]
    [InlineData("4-2", "42")]
    [InlineData("--7", "-7")]
    [InlineData(" 7", "7")]
    public void Integer_fields_take_digits_and_one_leading_minus(string typed, string expected)
    {
        var (f, input, _, _) = Field();
        using var _f = f;
        input.ContentType = TextInputContent.Integer;
        input.Focus();
        f.Input.TypeText(typed);
        f.Frame();
        Assert.Equal(expected, input.Text);
    }

    [Fact]
    public void Character_limit_and_set_text()
    {
        var (f, input, text, placeholder) = Field();
        using var _f = f;
        var changes = new List<string>();
        input.OnValueChanged += changes.Add;
        input.CharacterLimit = 3;
        input.Focus();
        f.Input.TypeText("abcdef");
        f.Frame();
        Assert.Equal("abc", input.Text);
        // Text set from code is cut to the limit as well, and the label shows it without waiting
        // for a frame.
        input.Text = "wxyz";
        Assert.Equal("wxy", text.Text);
        input.Text = "";
        Assert.True(placeholder.Object.ActiveSelf);
        // Typing reports a change for each accepted character, so the refused d, e and f report
        // none; an assignment reports once, with the cut text.
        Assert.Equal(new[] { "a", "ab", "abc", "wxy", "" }, changes);
        Assert.Equal(0, input.CaretPosition);
    }
}
