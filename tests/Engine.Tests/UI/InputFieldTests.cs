/*
 * Covers text entry: filtering by content type, change and submit events, selection, clipboard
 * keys, the caret and focus. Most tests put one field at the centre of the root, focus it by a
 * click there or by ActivateInputField, then feed keys and text through the kit's input and step
 * after each. Setting text directly needs no Step. Modifier keys stay down from Hold until Lift,
 * across steps.
 */
using System.Numerics;
using VaskKrevlin.Engine.UI;

namespace VaskKrevlin.Engine.Tests.UI;

public class InputFieldTests
{
    /// <summary>
    /// Builds a kit with one field at the centre, where Click(Vector2.Zero) hits it. A limit of 0
    /// leaves the length open.
    /// </summary>
    private static (UiTestKit Kit, InputField Field) Field(ContentType type, int limit = 0)
    {
        var kit = new UiTestKit();
        var field = DefaultControls.CreateInputField(kit.Scene, "Field", kit.Root, new Vector2(800f, 100f), "Enter code");
        field.ContentType = type;
        field.CharacterLimit = limit;
        return (kit, field);
    }

    /// <summary>
    /// Characters are filtered before the limit is counted: "12 34-56789" with limit 6 keeps six
    /// digits, not the first six characters. Position matters as well: a minus counts only in
    /// front, and a second decimal point is dropped, so "3.1.4-1" becomes "3.141".
    /// </summary>
    [Theory]
    [InlineData(ContentType.Standard, 0, "a\tb\u0007c\nd\u2014e", "a bcd\u2014e")]
    [InlineData(ContentType.Digits, 6, "12 34-56789", "123456")]
    [InlineData(ContentType.Alphanumeric, 16, "ab-CD_12 \u00e9x99999999999999", "abCD12x999999999")]
    [InlineData(ContentType.IntegerNumber, 0, "-12-3a4", "-1234")]
    [InlineData(ContentType.DecimalNumber, 0, "3.1.4-1", "3.141")]
    [InlineData(ContentType.EmailAddress, 0, "ab..c@@d e.com", "ab.c@de.com")]
    [InlineData(ContentType.Name, 0, "Ann-Marie O'Neil 3", "Ann-Marie O'Neil ")]
    [InlineData(ContentType.Pin, 4, "1a2b3c4d5", "1234")]
    public void Text_is_sanitised_by_content_type_and_limit(ContentType type, int limit, string input, string expected)
    {
        var (_, field) = Field(type, limit);
        field.Text = input;
        Assert.Equal(expected, field.Text);
    }

    [Fact]
    public void Set_without_notify_is_quiet_and_the_setter_notifies_once_per_change()
    {
        var (_, field) = Field(ContentType.Digits, 6);
        var seen = new List<string>();
        field.OnValueChanged.AddListener(seen.Add);
        field.SetTextWithoutNotify("123");
        // Only the event is skipped; the visible label and the placeholder are still brought up to
        // date.
        Assert.Equal("123", field.TextComponent!.Text);
        Assert.False(field.Placeholder!.Enabled);
        field.Text = "123";
        // The setter compares after filtering: "12a3" turns into "123", which the field already
        // holds, so no event is raised.
        field.Text = "12a3";
        Assert.Empty(seen);
        field.Text = string.Empty;
        Assert.True(field.Placeholder.Enabled);
        Assert.Equal(new[] { string.Empty }, seen);
    }

    [Fact]
    public void Typing_and_paste_respect_the_limit_and_replace_the_selection()
    {
        var (kit, field) = Field(ContentType.Digits, 6);
        var seen = new List<string>();
        field.OnValueChanged.AddListener(seen.Add);
        kit.Step();
        kit.Click(Vector2.Zero);
        Assert.True(field.IsFocused);

        kit.Input.Type("12x3");
        kit.Step();
        Assert.Equal("123", field.Text);
        // Filtering leaves 456789, but three digits are already in the field, so only 456 fits
        // within the limit of 6.
        kit.Input.Clipboard = " 45-6789 ";
        kit.Input.Hold(UiKey.Control);
        kit.Input.Key(UiKey.V);
        kit.Step();
        Assert.Equal("123456", field.Text);

        kit.Input.Key(UiKey.A);
        kit.Step();
        kit.Input.Lift(UiKey.Control);
        Assert.Equal("123456", field.SelectedText);
        // The field is full, so this digit gets in only because it replaces the six selected ones.
        kit.Input.Type("9");
        kit.Step();
        Assert.Equal("9", field.Text);

        kit.Input.Key(UiKey.Backspace);
        kit.Step();
        Assert.Equal(string.Empty, field.Text);
        // One event per edit that changed the text; selecting all adds none.
        Assert.Equal(new[] { "123", "123456", "9", string.Empty }, seen);
    }

    [Fact]
    public void Caret_moves_and_edits_in_the_middle_and_shift_extends_the_selection()
    {
        var (kit, field) = Field(ContentType.Standard);
        field.SetTextWithoutNotify("abcd");
        kit.Step();
        field.ActivateInputField();
        // Activation puts the caret at the end. Two steps left bring it to 2, X goes in there and
        // moves it to 3, and Delete then removes the c after it.
        Assert.Equal(4, field.CaretPosition);
        kit.Input.Key(UiKey.Left);
        kit.Step();
        kit.Input.Key(UiKey.Left);
        kit.Step();
        kit.Input.Type("X");
        kit.Step();
        Assert.Equal("abXcd", field.Text);
        kit.Input.Key(UiKey.Delete);
        kit.Step();
        Assert.Equal("abXd", field.Text);
        kit.Input.Hold(UiKey.Shift);
        // Shift keeps the other end of the selection at 3 while Home moves the caret to 0, which
        // selects "abX".
        kit.Input.Key(UiKey.Home);
        kit.Step();
        Assert.Equal("abX", field.SelectedText);
        kit.Input.Lift(UiKey.Shift);
        kit.Input.Hold(UiKey.Control);
        kit.Input.Key(UiKey.X);
        kit.Step();
        Assert.Equal("d", field.Text);
        Assert.Equal("abX", kit.Input.Clipboard);
    }

    [Fact]
    public void Tab_moves_to_the_next_field_and_enter_submits_and_ends_editing()
    {
        var kit = new UiTestKit();
        var email = DefaultControls.CreateInputField(kit.Scene, "Email", kit.Root, new Vector2(800f, 100f), "e-mail");
        var code = DefaultControls.CreateInputField(kit.Scene, "Code", kit.Root, new Vector2(800f, 100f), "code");
        // Moved down so that the click at the centre hits only the e-mail field. Being created
        // second makes it the next stop for Tab.
        code.RectTransform.AnchoredPosition = new Vector2(0f, -200f);
        var log = new List<string>();
        email.OnEndEdit.AddListener(t => log.Add($"end email {t}"));
        code.OnSubmitText.AddListener(t => log.Add($"submit code {t}"));
        code.OnEndEdit.AddListener(t => log.Add($"end code {t}"));
        kit.Step();

        kit.Click(Vector2.Zero);
        kit.Input.Type("a@b.c");
        kit.Step();
        kit.Input.Key(UiKey.Tab);
        kit.Step();
        Assert.False(email.IsFocused);
        Assert.True(code.IsFocused);
        kit.Input.Type("42");
        kit.Step();
        kit.Input.Key(UiKey.Enter);
        kit.Step();
        Assert.False(code.IsFocused);
        // Leaving by Tab ends the edit with the typed text. Enter sends the submit first and the
        // end of editing after it.
        Assert.Equal(new[] { "end email a@b.c", "submit code 42", "end code 42" }, log);
    }

    [Fact]
    public void A_field_that_is_not_interactable_takes_no_focus_or_typing()
    {
        var (kit, field) = Field(ContentType.Standard);
        field.Interactable = false;
        kit.Step();
        kit.Click(Vector2.Zero);
        kit.Input.Type("x");
        kit.Step();
        Assert.False(field.IsFocused);
        Assert.Equal(string.Empty, field.Text);
    }

    [Fact]
    public void Passwords_show_asterisks_and_cannot_be_copied()
    {
        var (kit, field) = Field(ContentType.Password);
        field.SetTextWithoutNotify("secret");
        // The label gets one asterisk per character, so the real text is never in what is drawn.
        Assert.Equal("******", field.TextComponent!.Text);
        kit.Step();
        field.ActivateInputField();
        kit.Input.Hold(UiKey.Control);
        kit.Input.Key(UiKey.A);
        kit.Step();
        kit.Input.Key(UiKey.C);
        kit.Step();
        // Everything was selected before the copy, so an unchanged clipboard comes from the
        // password type and not from an empty selection.
        Assert.Equal(string.Empty, kit.Input.Clipboard);
    }
}

public class CaretTests
{
    [Fact]
    public void The_caret_shows_right_after_focus_and_blinks_on_unscaled_time()
    {
        var kit = new UiTestKit();
        var field = DefaultControls.CreateInputField(kit.Scene, "Field", kit.Root, new Vector2(800f, 100f), "hint");
        field.SetTextWithoutNotify("AB");
        kit.Step();
        field.ActivateInputField();
        Assert.Equal(2, field.CaretPosition);
        Assert.True(field.CaretVisible);
        // Scaled time stands still from here on, so the caret can only go on blinking if it counts
        // unscaled time.
        kit.Scene.Time.TimeScale = 0f;
        // The caret is still shown after 20 steps and hidden after 40, so its first visible phase
        // has to end between the two.
        kit.Step(20);
        Assert.True(field.CaretVisible);
        kit.Step(20);
        Assert.False(field.CaretVisible);
    }
}

public class TextFocusTests
{
    [Fact]
    public void The_game_can_tell_when_keys_belong_to_a_text_field()
    {
        var kit = new UiTestKit();
        var field = DefaultControls.CreateInputField(kit.Scene, "Join", kit.Root, new Vector2(800f, 100f), "Enter code");
        field.PlaceholderText = "127.0.0.1:7777|session|player|token";
        Assert.Equal("127.0.0.1:7777|session|player|token", ((TextLabel)field.Placeholder!).Text);
        kit.Step();
        // The flag follows focus, not mere presence of a field: it is off before the click, on
        // right after it, and off again once Escape has ended the editing.
        Assert.False(kit.Ui.IsEditingText);
        kit.Click(Vector2.Zero);
        Assert.True(kit.Ui.IsEditingText);
        kit.Input.Key(UiKey.Escape);
        kit.Step();
        Assert.False(kit.Ui.IsEditingText);
    }
}
