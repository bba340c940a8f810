/*
 * Types into an InputField through simulated clicks and keys and checks its text, caret, label and
 * events. The Field helper builds a field called "Name" with a label and a list that collects each
 * onEndEdit text; a test clicks the field to focus it, then sends text or keys through the Host.
 * Content filtering, editing keys, key repeat, read-only mode and password masking are covered.
 * The helper hands its fixture to the caller, which has to dispose it, hence the using line at the
 * top of each test.
 */
using Engine;
using Engine.UI;
using Platform.Tests.Input;

namespace Platform.Tests.Widgets;

public class InputFieldTests
{
    /// <summary>Stands in for a text component: anything with a string text property.</summary>
    public sealed class Label : Graphic
    {
        public string text { get; set; } = "";
    }

    /// <summary>
    /// Returns the field unfocused, so callers click "Name" before typing. A limit of 0 means no
    /// limit, as the rows with 0 below show.
    /// </summary>
    static (InputFixture F, InputField Field, Label Label, List<string> Ended) Field(InputField.ContentType type = InputField.ContentType.Standard, int limit = 0)
    {
        var f = new InputFixture();
        var canvas = f.Canvas("UI");
        var go = InputFixture.Box("Name", canvas, 270, 480, 300, 60);
        var label = new GameObject("Text", typeof(RectTransform), typeof(Label)).GetComponent<Label>()!;
        label.transform.SetParent(go.transform, false);
        // Keeps the label from taking the pointer, so clicks land on the field's own box beneath
        // it.
        label.raycastTarget = false;
        var field = go.AddComponent<InputField>();
        field.textComponent = label;
        field.contentType = type;
        field.characterLimit = limit;
        var ended = new List<string>();
        field.onEndEdit.AddListener(ended.Add);
        return (f, field, label, ended);
    }

    /// <summary>
    /// Digits of other scripts become ASCII, and signs count towards the limit. In the phone row
    /// the spaces, the dash and the later plus go, and the limit of 13 then cuts the final 0. In
    /// the email row the second @ and the doubled dot are dropped.
    /// </summary>
    [Theory]
    [InlineData(InputField.ContentType.Standard, 6, "سلام دنیا", "سلام د")]
    [InlineData(InputField.ContentType.Standard, 3, "ab😀", "ab")] // a surrogate pair is never split by the limit
    [InlineData(InputField.ContentType.IntegerNumber, 0, "۱۲a-3", "123")]
    [InlineData(InputField.ContentType.IntegerNumber, 4, "-۴2٣9", "-423")]
    [InlineData(InputField.ContentType.DecimalNumber, 0, "3.1,4", "3.14")]
    [InlineData(InputField.ContentType.PhoneNumber, 13, "+۹۸ ۹۱۲-۳۴۵۶۷۸۹۰+", "+989123456789")]
    [InlineData(InputField.ContentType.Pin, 4, "12a345", "1234")]
    [InlineData(InputField.ContentType.Name, 0, "ali  reza", "Ali Reza")]
    [InlineData(InputField.ContentType.Name, 0, "علی\u200Cرضا", "علی\u200Cرضا")]
    [InlineData(InputField.ContentType.EmailAddress, 0, "a@b@c..d", "a@bc.d")]
    [InlineData(InputField.ContentType.Alphanumeric, 0, "ab-12_سC", "ab12C")]
    public void Typing_keeps_what_the_content_type_and_limit_allow(InputField.ContentType type, int limit, string typed, string expected)
    {
        var (f, field, label, _) = Field(type, limit);
        using var _f = f;
        f.Host.Click("Name");
        Assert.True(field.isFocused);
        f.Host.TypeText(typed);
        Assert.Equal(expected, field.text);
        Assert.Equal(field.displayedText, label.text);
        // The caret ends after the last kept character and counts UTF-16 units, as string.Length
        // does.
        Assert.Equal(expected.Length, field.caretPosition);
        // Setting the text from code obeys the same rules.
        field.text = typed;
        Assert.Equal(expected, field.text);
    }

    [Fact]
    public void Keys_edit_at_the_caret_and_end_or_cancel_editing()
    {
        var (f, field, label, ended) = Field();
        using var _f = f;
        var changes = new List<string>();
        field.onValueChanged.AddListener(changes.Add);

        f.Host.Click("Name");
        f.Host.TypeText("سلام");
        f.Host.PressKey(KeyCode.Backspace);
        Assert.Equal("سلا", field.text);
        // Moves the caret from 3 to 2, so the x goes in before the last letter and leaves the
        // caret at 3; Delete then removes the letter after it.
        f.Host.PressKey(KeyCode.LeftArrow);
        f.Host.TypeText("x");
        Assert.Equal("سلxا", field.text);
        Assert.Equal(3, field.caretPosition);
        f.Host.PressKey(KeyCode.Delete);
        Assert.Equal("سلx", field.text);
        f.Host.PressKey(KeyCode.Return);
        Assert.False(field.isFocused);
        Assert.Equal(new[] { "سلx" }, ended);
        Assert.Equal(new[] { "سلام", "سلا", "سلxا", "سلx" }, changes); // one change per frame of typing

        // Escape puts back the text from before this edit.
        f.Host.Click("Name");
        f.Host.TypeText("abc");
        f.Host.PressKey(KeyCode.Escape);
        Assert.Equal("سلx", field.text);
        Assert.True(field.wasCanceled);
        // The ended text is the restored one, not the abandoned text with "abc" in it.
        Assert.Equal("سلx", ended[^1]);

        // Clicking elsewhere ends editing too.
        f.Host.Click("Name");
        // The "!" lands at the end because focusing the field puts the caret after the existing
        // text.
        f.Host.TypeText("!");
        // The field covers x 120 to 420 and y 450 to 510, so this point is well outside it.
        f.Host.ClickAt(new Vector2(20, 20));
        Assert.False(field.isFocused);
        Assert.Equal("سلx!", ended[^1]);
        Assert.Equal("سلx!", label.text);
    }

    [Fact]
    public void Held_backspace_repeats_and_read_only_fields_ignore_typing()
    {
        var (f, field, _, _) = Field();
        using var _f = f;
        field.text = "abcdefghijklmnop";
        f.Host.Click("Name");
        // Sets the held state directly so the key stays down across frames. The state is static,
        // so the key must be removed again or it would go on repeating.
        Engine.Input.State.KeysHeld.Add(KeyCode.Backspace);
        f.Host.AdvanceUnscaled(0.75f); // one at once, then one every 0.05 s after half a second
        Engine.Input.State.KeysHeld.Remove(KeyCode.Backspace);
        f.Host.Step();
        // One deletion at once plus 0.25 / 0.05 = 5 repeats makes 6, leaving 10 of the 16
        // characters; the range allows one either way for frame timing.
        Assert.InRange(field.text.Length, 16 - 7, 16 - 5);

        // The field still has focus, so it is the read-only flag that stops the typing and the
        // Backspace below.
        field.readOnly = true;
        var before = field.text;
        f.Host.TypeText("zz");
        f.Host.PressKey(KeyCode.Backspace);
        Assert.Equal(before, field.text);
    }

    [Fact]
    public void Password_shows_masks_and_the_placeholder_shows_only_while_empty()
    {
        var (f, field, label, _) = Field(InputField.ContentType.Password);
        using var _f = f;
        var hint = new GameObject("Hint", typeof(RectTransform), typeof(Label)).GetComponent<Label>()!;
        hint.transform.SetParent(field.transform, false);
        field.placeholder = hint;
        Assert.True(hint.enabled);
        f.Host.Click("Name");
        f.Host.TypeText("رمز1");
        // One mask per character: three letters and a digit give four stars, while field.text
        // keeps the real text.
        Assert.Equal("****", label.text);
        Assert.Equal("رمز1", field.text);
        Assert.False(hint.enabled);
        Assert.True(field.caretVisible);
    }
}
