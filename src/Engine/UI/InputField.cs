/*
 * Keeps an editable string with a caret and a selection anchor, and mirrors it to a label and a
 * placeholder. Focus comes through OnSelect, OnPointerDown, OnSubmit or ActivateInputField; while
 * it lasts, OnUpdateSelected turns the frame's keys and typed text into edits. Incoming characters
 * pass through Validate, called by Sanitize for whole replacements and by Insert at the caret.
 * User edits finish in Changed, which refreshes the label and reports real differences.
 * DeactivateInputField ends the session and raises OnEndEdit. The caret and anchor must stay
 * within 0..text.Length, because slicing and removal rely on it.
 */
using System.Text;
using VaskKrevlin.Engine.Rendering;

namespace VaskKrevlin.Engine.UI;

/// <summary>Which characters a field keeps.</summary>
public enum ContentType
{
    /// <summary>Any printable character.</summary>
    Standard,

    /// <summary>ASCII letters and digits (join codes).</summary>
    Alphanumeric,

    /// <summary>Decimal digits only (one-time codes).</summary>
    Digits,

    /// <summary>Digits with an optional leading minus.</summary>
    IntegerNumber,

    /// <summary>Digits, an optional leading minus and one decimal point.</summary>
    DecimalNumber,

    /// <summary>Letters, spaces, apostrophes and hyphens.</summary>
    Name,

    /// <summary>The characters of an e-mail address, with one "@".</summary>
    EmailAddress,

    /// <summary>Any printable character, shown as asterisks.</summary>
    Password,

    /// <summary>Digits shown as asterisks.</summary>
    Pin,
}

public enum LineType
{
    /// <summary>
    /// Validate refuses line breaks, RefreshLabel turns off the label's wrapping, and Enter
    /// submits.
    /// </summary>
    SingleLine,

    /// <summary>Wraps; Enter submits.</summary>
    MultiLineSubmit,

    /// <summary>Wraps; Enter starts a new line.</summary>
    MultiLineNewline,
}

/// <summary>
/// An editable text box: typing, a caret, a selection (Shift with arrows, Ctrl+A), copy, cut and paste,
/// a content type and a character limit applied to everything that enters (typing, paste and code), a
/// placeholder while empty, focus on click or Tab, and Enter to submit.
/// </summary>
public sealed class InputField : Selectable, IPointerClickHandler, IDragHandler, IInitializePotentialDragHandler, IUpdateSelectedHandler, ISubmitHandler
{
    private string text = string.Empty;
    /// <summary>
    /// An index between UTF-16 code units, from 0 (before the first) to text.Length (after the
    /// last).
    /// </summary>
    private int caret;
    private int anchor;
    /// <summary>
    /// Start of the caret's blink cycle. Edits and caret moves reset it, so the caret is visible
    /// right after them.
    /// </summary>
    private float focusTime;

    /// <summary>The label that shows the text (or asterisks).</summary>
    public TextLabel? TextComponent { get; set; }

    /// <summary>Shown while the text is empty.</summary>
    public Graphic? Placeholder { get; set; }

    /// <summary>The placeholder's text when the placeholder is a label.</summary>
    public string PlaceholderText
    {
        get => (Placeholder as TextLabel)?.Text ?? string.Empty;
        set
        {
            if (Placeholder is TextLabel label)
            {
                label.Text = value;
            }
        }
    }

    /// <summary>
    /// Applies to characters that enter afterwards; text already held is not filtered again, so set
    /// this before the text.
    /// </summary>
    public ContentType ContentType { get; set; } = ContentType.Standard;

    public LineType LineType { get; set; } = LineType.SingleLine;

    /// <summary>Most UTF-16 code units kept; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }

    public bool ReadOnly { get; set; }

    public Color CaretColor { get; set; } = new(0.95f, 0.95f, 1f);

    public Color SelectionColor { get; set; } = new(0.4f, 0.6f, 1f, 0.45f);

    /// <summary>
    /// Length of a full blink cycle, with the caret shown in the first half: at 1.06 it shows for
    /// 0.53. Zero or less keeps it lit.
    /// </summary>
    public float CaretBlinkRate { get; set; } = 1.06f;

    public char AsteriskChar { get; set; } = '*';

    public UiEvent<string> OnValueChanged { get; private set; } = new();

    /// <summary>Raised when editing ends (focus lost, Enter or Escape) with the text.</summary>
    public UiEvent<string> OnEndEdit { get; private set; } = new();

    /// <summary>Raised by Enter in a single-line (or submit) field.</summary>
    public UiEvent<string> OnSubmitText { get; private set; } = new();

    public bool IsFocused { get; private set; }

    public string Text
    {
        get => text;
        set => SetText(value, notify: true);
    }

    public void SetTextWithoutNotify(string? value) => SetText(value, notify: false);

    public int CaretPosition
    {
        get => caret;
        set
        {
            // Clamps out-of-range values and drops any selection by moving the anchor along.
            caret = Math.Clamp(value, 0, text.Length);
            anchor = caret;
        }
    }

    /// <summary>The other end of the selection; equal to the caret when nothing is selected.</summary>
    public int SelectionAnchor => anchor;

    public bool HasSelectedText => anchor != caret;

    /// <summary>
    /// The anchor may lie on either side of the caret, so the ends are ordered first: anchor 5 and
    /// caret 2 select positions 2 to 4.
    /// </summary>
    public string SelectedText => HasSelectedText ? text[Math.Min(anchor, caret)..Math.Max(anchor, caret)] : string.Empty;

    public bool MultiLine => LineType != LineType.SingleLine;

    /// <summary>What the label shows: the text, or asterisks for passwords and pins.</summary>
    public string DisplayText => ContentType is ContentType.Password or ContentType.Pin
        ? new string(AsteriskChar, text.Length)
        : DisplayMask is { } mask ? MaskedText(mask) : text;

    /// <summary>
    /// Hides part of a field that is otherwise shown: true for each position to show as the asterisk. A masked
    /// field is neither copied nor cut, so its hidden part cannot leave through the clipboard.
    /// </summary>
    public Func<string, int, bool>? DisplayMask
    {
        get => displayMask;
        set
        {
            displayMask = value;
            RefreshLabel();
        }
    }

    private Func<string, int, bool>? displayMask;

    /// <summary>
    /// Replaces characters one for one, so the shown string has the same length as the text and
    /// IndexAtScreen can use its indices on both. The callback gets the real text, not the partly
    /// masked one.
    /// </summary>
    private string MaskedText(Func<string, int, bool> mask)
    {
        var chars = text.ToCharArray();
        for (var i = 0; i < chars.Length; i++)
        {
            if (mask(text, i))
            {
                chars[i] = AsteriskChar;
            }
        }

        return new string(chars);
    }

    /// <summary>
    /// Stops copy and cut in OnUpdateSelected. A mask counts as soon as it is set, even if it hides
    /// no position.
    /// </summary>
    private bool HidesText => ContentType is ContentType.Password or ContentType.Pin || DisplayMask != null;

    /// <summary>True in the blink phase where the caret is drawn.</summary>
    public bool CaretVisible
    {
        get
        {
            if (!IsFocused || HasSelectedText)
            {
                return false;
            }

            if (CaretBlinkRate <= 0f)
            {
                return true;
            }

            var elapsed = Time.UnscaledTime - focusTime;
            return elapsed % CaretBlinkRate < CaretBlinkRate * 0.5f;
        }
    }

    /// <summary>Keeps only what the content type, line type and limit allow.</summary>
    public string Sanitize(string? input)
    {
        var sb = new StringBuilder();
        foreach (var c in input ?? string.Empty)
        {
            // Only accepted characters count towards the limit: with Digits and a limit of 3,
            // "a1b2c3d4" becomes "123".
            if (CharacterLimit > 0 && sb.Length >= CharacterLimit)
            {
                break;
            }

            // Each character is judged against what was accepted so far, so as a DecimalNumber
            // "1.2.3" becomes "1.23".
            var accepted = Validate(sb.ToString(), sb.Length, c);
            if (accepted != '\0')
            {
                sb.Append(accepted);
            }
        }

        return sb.ToString();
    }

    /// <summary>The character as it enters the text at a position, or '\0' when refused.</summary>
    public char Validate(string current, int position, char c)
    {
        if (c == '\n' || c == '\r')
        {
            // A carriage return also enters as '\n', and the other line types refuse both.
            return LineType == LineType.MultiLineNewline ? '\n' : '\0';
        }

        if (c == '\t')
        {
            // A tab turns into one space here; the other content types refuse it, including Name,
            // which does accept a space.
            return ContentType is ContentType.Standard or ContentType.Password ? ' ' : '\0';
        }

        // Must come before the switch, whose default case accepts whatever reaches it.
        if (char.IsControl(c))
        {
            return '\0';
        }

        static bool AsciiLetter(char ch) => ch is >= 'a' and <= 'z' or >= 'A' and <= 'Z';
        static bool Digit(char ch) => ch is >= '0' and <= '9';

        switch (ContentType)
        {
            case ContentType.Alphanumeric:
                return AsciiLetter(c) || Digit(c) ? c : '\0';
            case ContentType.Digits:
            case ContentType.Pin:
                return Digit(c) ? c : '\0';
            case ContentType.IntegerNumber:
                if (Digit(c))
                {
                    // Keeps digits from going in front of the minus: typing 1 at the start of "-5"
                    // is refused, as it would give "1-5".
                    return position == 0 && current.StartsWith('-') ? '\0' : c;
                }

                return c == '-' && position == 0 && !current.Contains('-') ? c : '\0';
            case ContentType.DecimalNumber:
                if (Digit(c))
                {
                    return position == 0 && current.StartsWith('-') ? '\0' : c;
                }

                if (c == '-')
                {
                    return position == 0 && !current.Contains('-') ? c : '\0';
                }

                return c == '.' && !current.Contains('.') ? c : '\0';
            case ContentType.Name:
                // Accepts letters of any script, unlike the ASCII-only types above.
                return char.IsLetter(c) || c == ' ' || c == '\'' || c == '-' ? c : '\0';
            case ContentType.EmailAddress:
                if (AsciiLetter(c) || Digit(c) || "!#$%&'*+-/=?^_`{|}~".Contains(c))
                {
                    return c;
                }

                if (c == '@')
                {
                    return current.Contains('@') ? '\0' : c;
                }

                if (c == '.')
                {
                    // Looks at both neighbours because the dot may be inserted mid-text: in "a.b"
                    // a second dot is refused at position 1 and at position 2.
                    var before = position > 0 && position <= current.Length ? current[position - 1] : '\0';
                    var after = position < current.Length ? current[position] : '\0';
                    return before == '.' || after == '.' ? '\0' : c;
                }

                return '\0';
            default:
                return c;
        }
    }

    private void SetText(string? value, bool notify)
    {
        var clean = Sanitize(value);
        // Compares the cleaned value, so input that filters down to the current text raises no
        // event.
        if (clean == text)
        {
            return;
        }

        text = clean;
        // A shorter text pulls both ends back in range: a caret at 8 moves to 3 when the new
        // length is 3. Without this a later slice or removal could throw.
        caret = Math.Min(caret, text.Length);
        anchor = Math.Min(anchor, text.Length);
        RefreshLabel();
        if (notify)
        {
            OnValueChanged.Invoke(text);
        }
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        // Assigning TextComponent or Placeholder refreshes nothing by itself, so enabling brings
        // them in line with the text.
        RefreshLabel();
    }

    protected internal override void OnDisable()
    {
        if (IsFocused)
        {
            // Clears focus directly instead of calling DeactivateInputField, so no OnEndEdit is
            // raised from here. A deselect arriving later finds the field unfocused and does
            // nothing.
            IsFocused = false;
        }

        base.OnDisable();
    }

    private void RefreshLabel()
    {
        if (TextComponent != null)
        {
            TextComponent.Text = DisplayText;
            if (!MultiLine)
            {
                // Only turns wrapping off; a multi-line field leaves the label's own setting
                // alone.
                TextComponent.WordWrap = false;
            }
        }

        if (Placeholder != null)
        {
            Placeholder.Enabled = text.Length == 0;
        }
    }

    /// <summary>Focuses the field (selecting it) with the caret at the end.</summary>
    public void ActivateInputField()
    {
        if (!IsInteractable())
        {
            return;
        }

        if (Events?.CurrentSelectedGameObject != GameObject)
        {
            Select();
        }

        Focus(selectAll: false);
        // If Select has already focused the field through OnSelect, the Focus call returned early
        // with all the text selected. This collapses the selection to the end in either case.
        caret = anchor = text.Length;
    }

    public void DeactivateInputField()
    {
        if (!IsFocused)
        {
            return;
        }

        // Cleared before the event is raised, so a listener that deselects or deactivates the
        // field again does not cause a second OnEndEdit.
        IsFocused = false;
        anchor = caret;
        OnEndEdit.Invoke(text);
    }

    private void Focus(bool selectAll)
    {
        // A field that already has focus keeps its caret and selection.
        if (IsFocused)
        {
            return;
        }

        IsFocused = true;
        focusTime = Time.UnscaledTime;
        caret = text.Length;
        // An anchor at 0 with the caret at the end selects the whole text.
        anchor = selectAll ? 0 : caret;
    }

    public override void OnSelect(BaseEventData e)
    {
        base.OnSelect(e);
        if (IsInteractable())
        {
            // Selecting all lets the first typed character replace the old text.
            Focus(selectAll: true);
        }
    }

    public override void OnDeselect(BaseEventData e)
    {
        DeactivateInputField();
        base.OnDeselect(e);
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (!IsInteractable() || e.Button != PointerButton.Left)
        {
            return;
        }

        Focus(selectAll: false);
        // Overrides the caret and selection that focusing set, so a press puts the caret under the
        // pointer.
        caret = anchor = IndexAtScreen(e);
        focusTime = Time.UnscaledTime;
    }

    /// <summary>
    /// Does nothing, but implementing the interface makes ExecuteEvents.GetEventHandler stop at
    /// this object instead of passing the click to a parent.
    /// </summary>
    public void OnPointerClick(PointerEventData e)
    {
    }

    /// <summary>
    /// Selecting text by dragging should begin with the first movement.
    /// </summary>
    public void OnInitializePotentialDrag(PointerEventData e) => e.UseDragThreshold = false;

    public void OnDrag(PointerEventData e)
    {
        if (IsFocused && e.Button == PointerButton.Left)
        {
            // Only the caret follows the pointer; the anchor stays where the press put it, and the
            // span between them is the selection.
            caret = IndexAtScreen(e);
        }
    }

    /// <summary>Horizontal shift of a single-line field's text so the caret stays in view (UI units, positive moves the text left).</summary>
    public float ScrollOffset { get; internal set; }

    /// <summary>
    /// Turns a pointer position into a text index by measuring DisplayText, because asterisks and
    /// real characters differ in width. Without a label, a UI or a usable local point it returns
    /// the end of the text.
    /// </summary>
    private int IndexAtScreen(PointerEventData e)
    {
        var label = TextComponent;
        if (label == null || Ui == null || !Ui.ScreenToLocal(label.RectTransform, e.Position, out var local))
        {
            return text.Length;
        }

        var lines = label.GetLines(DisplayText);
        var r = label.RectTransform.Rect;
        if (MultiLine && lines.Count > 1)
        {
            // Pick the line under the pointer, then the character within it.
            var row = Math.Clamp((int)((r.YMax - local.Y) / label.LineHeight), 0, lines.Count - 1);
            var start = 0;
            for (var i = 0; i < row; i++)
            {
                // Searches from the end of the previous line, so equal lines are told apart: in
                // "ab\nab" the first ends at 2 and the second is found at 3.
                start = DisplayText.IndexOf(lines[i], start, StringComparison.Ordinal) + lines[i].Length;
            }

            var lineStart = DisplayText.IndexOf(lines[row], start, StringComparison.Ordinal);
            var lineX = LineStartX(label, lines[row], r);
            return Math.Max(0, lineStart) + IndexInLine(label, lines[row], local.X - lineX);
        }

        var shown = DisplayText;
        // A positive ScrollOffset has moved the text left, so it is added back to get the position
        // within the whole line.
        var x = local.X - LineStartX(label, shown, r) + ScrollOffset;
        return IndexInLine(label, shown, x);
    }

    internal static float LineStartX(TextLabel label, string line, UiRect r)
    {
        var width = label.Measurer.MeasureWidth(line, label.FontSize, label.Bold);
        // Spare width is shared out by alignment: a line of 80 in a box of 200 with a share of 0.5
        // starts 60 from the left edge.
        return r.X + (r.Width - width) * label.Alignment.Horizontal();
    }

    private static int IndexInLine(TextLabel label, string line, float x)
    {
        var previous = 0f;
        for (var i = 1; i <= line.Length; i++)
        {
            var w = label.Measurer.MeasureWidth(line[..i], label.FontSize, label.Bold);
            // The middle of each character is the dividing line. With characters 10 wide, x = 14
            // gives index 1 and x = 16 gives index 2. Measuring whole prefixes keeps the result in
            // step with the measured line width.
            if (x < (previous + w) * 0.5f)
            {
                return i - 1;
            }

            previous = w;
        }

        return line.Length;
    }

    public void OnSubmit(BaseEventData e)
    {
        // A field can stay selected after Enter or Escape ended its editing; submitting it again
        // restores focus with everything selected.
        if (!IsFocused && IsInteractable())
        {
            Focus(selectAll: true);
            e.Use();
        }
    }

    /// <summary>Inserts text at the caret (replacing the selection), as typing and paste do.</summary>
    public void Insert(string input)
    {
        // ReadOnly stops typing and paste here, while assigning Text from code still works.
        if (ReadOnly || !IsInteractable())
        {
            return;
        }

        // Taken before the selection is removed, so replacing "a" with "a" counts as no change and
        // raises no event.
        var before = text;
        // Removing the selection first frees its length under the limit and lets Validate judge
        // the text without it.
        DeleteSelection();
        var sb = new StringBuilder(text);
        foreach (var c in input)
        {
            if (CharacterLimit > 0 && sb.Length >= CharacterLimit)
            {
                break;
            }

            var accepted = Validate(sb.ToString(), caret, c);
            if (accepted == '\0')
            {
                // A refused character is skipped and the rest still go in.
                continue;
            }

            sb.Insert(caret, accepted);
            caret++;
        }

        text = sb.ToString();
        anchor = caret;
        Changed(before);
    }

    /// <summary>
    /// Leaves the label and listeners untouched, so callers finish with Changed.
    /// </summary>
    private void DeleteSelection()
    {
        if (!HasSelectedText)
        {
            return;
        }

        var start = Math.Min(anchor, caret);
        text = text.Remove(start, Math.Abs(anchor - caret));
        caret = anchor = start;
    }

    /// <summary>
    /// Closes an edit, given the text from before it. The blink restarts and the label is refreshed
    /// even when nothing changed, but OnValueChanged needs a difference.
    /// </summary>
    private void Changed(string before)
    {
        focusTime = Time.UnscaledTime;
        if (text == before)
        {
            RefreshLabel();
            return;
        }

        RefreshLabel();
        OnValueChanged.Invoke(text);
    }

    public void OnUpdateSelected(BaseEventData e)
    {
        var input = Ui?.Input;
        if (!IsFocused || input == null)
        {
            return;
        }

        if (!IsInteractable())
        {
            // A field that stops being interactable while focused ends its editing here, on the
            // next update.
            DeactivateInputField();
            return;
        }

        var shift = input.IsKeyDown(UiKey.Shift);
        var ctrl = input.IsKeyDown(UiKey.Control);
        var used = false;

        // Shift leaves the anchor behind, which extends the selection; otherwise the anchor
        // follows and the selection ends.
        void MoveCaret(int to)
        {
            caret = Math.Clamp(to, 0, text.Length);
            if (!shift)
            {
                anchor = caret;
            }

            focusTime = Time.UnscaledTime;
            used = true;
        }

        if (ctrl && input.WasKeyPressed(UiKey.A))
        {
            anchor = 0;
            caret = text.Length;
            used = true;
        }
        else if (ctrl && input.WasKeyPressed(UiKey.C))
        {
            if (HasSelectedText && !HidesText)
            {
                input.SetClipboardText(SelectedText);
            }

            // The shortcut is consumed even when nothing was copied.
            used = true;
        }
        else if (ctrl && input.WasKeyPressed(UiKey.X))
        {
            if (HasSelectedText && !ReadOnly && !HidesText)
            {
                input.SetClipboardText(SelectedText);
                var before = text;
                DeleteSelection();
                Changed(before);
            }

            used = true;
        }
        else if (ctrl && input.WasKeyPressed(UiKey.V))
        {
            Insert(input.GetClipboardText() ?? string.Empty);
            used = true;
        }

        // The shortcuts above exclude one another, but this key and those below are tested
        // separately, so several can act in one frame.
        if (input.WasKeyPressed(UiKey.Backspace) && !ReadOnly)
        {
            var before = text;
            if (HasSelectedText)
            {
                DeleteSelection();
            }
            else if (caret > 0)
            {
                // A character stored as a surrogate pair takes two code units, and removing only
                // one would leave a broken half.
                var count = caret >= 2 && char.IsSurrogatePair(text[caret - 2], text[caret - 1]) ? 2 : 1;
                text = text.Remove(caret - count, count);
                caret -= count;
                anchor = caret;
            }

            Changed(before);
            used = true;
        }

        if (input.WasKeyPressed(UiKey.Delete) && !ReadOnly)
        {
            var before = text;
            if (HasSelectedText)
            {
                DeleteSelection();
            }
            else if (caret < text.Length)
            {
                var count = caret + 1 < text.Length && char.IsSurrogatePair(text[caret], text[caret + 1]) ? 2 : 1;
                // The caret stays put, because the text after it moves up to it.
                text = text.Remove(caret, count);
            }

            Changed(before);
            used = true;
        }

        if (input.WasKeyPressed(UiKey.Left))
        {
            // Without Shift, a selection collapses to its left end: anchor 2 and caret 6 give 2,
            // not 5. Right does the same with the right end.
            MoveCaret(!shift && HasSelectedText ? Math.Min(anchor, caret) : caret - 1);
        }

        if (input.WasKeyPressed(UiKey.Right))
        {
            MoveCaret(!shift && HasSelectedText ? Math.Max(anchor, caret) : caret + 1);
        }

        if (input.WasKeyPressed(UiKey.Home))
        {
            MoveCaret(0);
        }

        if (input.WasKeyPressed(UiKey.End))
        {
            MoveCaret(text.Length);
        }

        if (MultiLine && (input.WasKeyPressed(UiKey.Up) || input.WasKeyPressed(UiKey.Down)))
        {
            used = true;
        }

        var typed = input.TypedText;
        // With Ctrl held, typed characters are ignored so that a shortcut's letter does not enter
        // the text.
        if (!ctrl && typed.Length > 0)
        {
            Insert(typed);
            used = true;
        }

        // Handled after typed text, so characters arriving in the same frame as Enter are part of
        // what is submitted.
        if (input.WasKeyPressed(UiKey.Enter))
        {
            if (LineType == LineType.MultiLineNewline)
            {
                Insert("\n");
            }
            else
            {
                // Listeners get OnSubmitText first, then OnEndEdit from the deactivation.
                OnSubmitText.Invoke(text);
                DeactivateInputField();
            }

            used = true;
        }
        else if (input.WasKeyPressed(UiKey.Escape))
        {
            // Escape ends editing but keeps the text as edited.
            DeactivateInputField();
            used = true;
        }

        if (used)
        {
            // Marks the event as taken, so the event system does not also act on these keys.
            e.Use();
        }
    }
}
