using System.Globalization;
using System.Numerics;
using System.Text;

namespace Engine;

/// <summary>Which characters a text input accepts from typing and pasting.</summary>
public enum InputValidation
{
    None,
    /// <summary>Digits, with one leading minus sign.</summary>
    Integer,
    /// <summary>Letters and digits.</summary>
    Alphanumeric,
    /// <summary>Letters, digits, spaces, apostrophes and hyphens.</summary>
    Name,
}

/// <summary>
/// A text field: typing, backspace, delete, arrows (with shift to select), home/end, select all,
/// copy, cut and paste, a length limit, validation, focus by tap, Enter to submit. Its
/// <see cref="Label"/> child shows the text, or <see cref="DefaultText"/> in the hint colour when empty.
/// </summary>
public class TextInput : Node
{
    private string _text = "";
    private float _blink;
    private float _scrollX;
    private float _scrollY;

    public TextInput(float width = 0, float height = 0, float fontSize = 28, string font = Fonts.Body, string name = "input") : base(name)
    {
        Width = width;
        Height = height;
        ClipChildren = true;
        Collider = AddComponent<Collider>();
        Background = Add(new Box(width, height, Color.White, 24) { Name = "bg", Anchors = Anchors.Fill(mode: AnchorMode.EveryFrame) });
        Label = Add(new Label("", fontSize, font) { Name = "label", Align = TextAlign.Left, Overflow = TextOverflow.ResizeFreely });
    }

    public new Collider Collider { get; }

    /// <summary>The field's face (child "bg", drawn under the text): a white rounded box by default.</summary>
    public Box Background { get; }

    /// <summary>Outline of <see cref="Background"/> while focused; transparent for none.</summary>
    public Color FocusOutlineColor { get; set; } = Color.Transparent;

    public float FocusOutlineWidth { get; set; } = 2f;

    /// <summary>The child label that shows the text or the hint.</summary>
    public Label Label { get; }

    public string Text
    {
        get => _text;
        set
        {
            var v = Limit(value ?? "");
            if (!Multiline) v = v.Replace("\r", "").Replace("\n", " ");
            var changed = v != _text;
            _text = v;
            CaretIndex = SelectionAnchor = _text.Length;
            if (changed) Changed?.Invoke(_text);
        }
    }

    /// <summary>The hint shown while the text is empty.</summary>
    public string DefaultText { get; set; } = "";

    public Color TextColor { get; set; } = new(40, 30, 60);
    public Color HintColor { get; set; } = new(140, 130, 160);
    public Color CaretColor { get; set; } = new(40, 30, 60);
    public Color SelectionColor { get; set; } = new(120, 160, 255, 120);

    /// <summary>Maximum number of characters; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }

    /// <summary>
    /// Whether <see cref="CharacterLimit"/> counts letters as a reader sees them (an emoji of
    /// several code points counts once) rather than UTF-16 chars.
    /// </summary>
    public bool LimitCountsLetters { get; set; }

    /// <summary>Characters (or letters, see <see cref="LimitCountsLetters"/>) in the text now.</summary>
    public int Length => LimitCountsLetters ? TextElements.Count(_text) : _text.Length;

    /// <summary>How many more may be typed before the limit (int.MaxValue without one).</summary>
    public int Remaining => CharacterLimit > 0 ? Math.Max(0, CharacterLimit - Length) : int.MaxValue;

    public InputValidation Validation { get; set; }

    /// <summary>Extra check per typed character: (text, index, char) returns the char to insert or '\0' to refuse it.</summary>
    public Func<string, int, char, char>? Validate { get; set; }

    /// <summary>Wraps the text over several lines instead of scrolling sideways.</summary>
    public bool Multiline { get; set; }

    /// <summary>Space between the field's edge and its text.</summary>
    public float Padding { get; set; } = 20f;

    /// <summary>Whether taps can focus it (its collider).</summary>
    public bool Interactable
    {
        get => Collider.Enabled;
        set
        {
            Collider.Enabled = value;
            if (!value) Blur();
        }
    }

    public bool IsFocused => Host?.Input.Focused == this;

    public int CaretIndex { get; private set; }

    /// <summary>The other end of the selection; equal to the caret when nothing is selected.</summary>
    public int SelectionAnchor { get; private set; }

    public bool HasSelection => SelectionAnchor != CaretIndex;
    public int SelectionStart => Math.Min(SelectionAnchor, CaretIndex);
    public int SelectionEnd => Math.Max(SelectionAnchor, CaretIndex);
    public string SelectedText => _text[SelectionStart..SelectionEnd];

    /// <summary>Whether the caret is in the visible half of its blink.</summary>
    public bool CaretVisible => IsFocused && _blink < 0.53f;

    public event Action<string>? Changed;
    public event Action<string>? Submitted;
    public event Action<bool>? FocusChanged;

    /// <summary>Backspace with the caret at the start and nothing selected: nothing to delete here (a row of boxes goes back one).</summary>
    public event Action? BackspaceAtStart;

    public void Focus() => Host?.Input.Focus(this);

    public void Blur()
    {
        if (IsFocused) Host!.Input.Focus(null);
    }

    public void SelectAll()
    {
        SelectionAnchor = 0;
        CaretIndex = _text.Length;
    }

    public void Deselect() => SelectionAnchor = CaretIndex;

    public void MoveCaret(int index, bool extend = false)
    {
        CaretIndex = TextElements.Snap(_text, Math.Clamp(index, 0, _text.Length));
        if (!extend) SelectionAnchor = CaretIndex;
        _blink = 0;
    }

    internal void OnFocusChanged(bool focused)
    {
        _blink = 0;
        Background.OutlineColor = FocusOutlineColor;
        Background.OutlineWidth = focused && FocusOutlineColor.A > 0 ? FocusOutlineWidth : 0;
        if (!focused) Deselect();
        FocusChanged?.Invoke(focused);
    }

    /// <summary>Inserts typed text at the caret, replacing the selection, honouring validation and the limit.</summary>
    public void Type(string typed)
    {
        var sb = new StringBuilder(_text);
        var at = SelectionStart;
        sb.Remove(at, SelectionEnd - at);
        for (var i = 0; i < typed.Length; i++)
        {
            var ch = typed[i];
            if (ch == '\r' && i + 1 < typed.Length && typed[i + 1] == '\n') continue;
            // A pasted line break separates words: a space on one line, kept in a multiline field.
            if (ch == '\r' || ch == '\n') ch = Multiline ? '\n' : ' ';
            else if (char.IsControl(ch)) continue;
            if (char.IsSurrogate(ch))
            {
                // A character beyond the basic plane (an emoji) is two chars: both go in or neither,
                // so neither the limit nor validation leaves half of one in the text.
                if (!char.IsHighSurrogate(ch) || i + 1 >= typed.Length || !char.IsLowSurrogate(typed[i + 1])) continue;
                var low = typed[++i];
                if (OverLimit(sb, at, new string(new[] { ch, low }))) break;
                var before = sb.ToString();
                var hi = Accept(before, at, ch);
                var lo = hi == '\0' ? '\0' : Accept(before, at + 1, low);
                if (!char.IsSurrogatePair(hi, lo)) continue;
                sb.Insert(at, hi).Insert(at + 1, lo);
                at += 2;
                continue;
            }
            if (OverLimit(sb, at, ch.ToString())) break;
            ch = Accept(sb.ToString(), at, ch);
            if (ch == '\0') continue;
            sb.Insert(at, ch);
            at++;
        }
        SetEdited(sb.ToString(), at);
    }

    // A joiner, selector, skin tone or accent only adds to the letter before it: counting
    // letters, it never counts as a new one.
    private bool OverLimit(StringBuilder sb, int at, string added)
    {
        if (CharacterLimit <= 0) return false;
        if (!LimitCountsLetters) return sb.Length + added.Length > CharacterLimit;
        return TextElements.Count(sb.ToString().Insert(at, added)) > CharacterLimit;
    }

    internal void HandleKey(KeyEvent k)
    {
        switch (k.Key)
        {
            case Key.Backspace:
                if (HasSelection) DeleteSelection();
                else if (CaretIndex > 0)
                {
                    var from = TextElements.Previous(_text, CaretIndex);
                    SetEdited(_text.Remove(from, CaretIndex - from), from);
                }
                else BackspaceAtStart?.Invoke();
                break;
            case Key.Delete:
                if (HasSelection) DeleteSelection();
                else if (CaretIndex < _text.Length)
                {
                    var to = TextElements.Next(_text, CaretIndex);
                    SetEdited(_text.Remove(CaretIndex, to - CaretIndex), CaretIndex);
                }
                break;
            case Key.Left:
                if (HasSelection && !k.Shift) MoveCaret(SelectionStart);
                else MoveCaret(TextElements.Previous(_text, CaretIndex), k.Shift);
                break;
            case Key.Right:
                if (HasSelection && !k.Shift) MoveCaret(SelectionEnd);
                else MoveCaret(TextElements.Next(_text, CaretIndex), k.Shift);
                break;
            case Key.Home: MoveCaret(0, k.Shift); break;
            case Key.End: MoveCaret(_text.Length, k.Shift); break;
            case Key.A when k.Ctrl: SelectAll(); break;
            case Key.C when k.Ctrl:
                if (HasSelection && Host != null) Host.Clipboard = SelectedText;
                break;
            case Key.X when k.Ctrl:
                if (HasSelection && Host != null)
                {
                    Host.Clipboard = SelectedText;
                    DeleteSelection();
                }
                break;
            case Key.V when k.Ctrl:
                var clip = Host?.Clipboard;
                if (!string.IsNullOrEmpty(clip)) Type(clip);
                break;
            case Key.Enter:
                Submitted?.Invoke(_text);
                break;
        }
    }

    private void DeleteSelection() => SetEdited(_text.Remove(SelectionStart, SelectionEnd - SelectionStart), SelectionStart);

    private void SetEdited(string text, int caret)
    {
        var changed = text != _text;
        _text = text;
        MoveCaret(caret);
        if (changed) Changed?.Invoke(_text);
    }

    private char Accept(string text, int index, char ch)
    {
        var ok = Validation switch
        {
            InputValidation.Integer => char.IsDigit(ch) || (ch == '-' && index == 0 && !text.StartsWith('-')),
            InputValidation.Alphanumeric => char.IsLetterOrDigit(ch),
            // Emoji belong in names too: their code points, joiners and selectors; and the marks
            // that letters of many scripts are written with (accents typed apart, vowel signs).
            InputValidation.Name => char.IsLetterOrDigit(ch) || ch is ' ' or '\'' or '-' || char.IsSurrogate(ch)
                                    || ch is '\u200D' or '\uFE0F' or >= '\u2000' and <= '\u33FF'
                                    || CharUnicodeInfo.GetUnicodeCategory(ch) is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.EnclosingMark,
            _ => true,
        };
        if (!ok) return '\0';
        return Validate?.Invoke(text, index, ch) ?? ch;
    }

    private string Limit(string s)
    {
        if (CharacterLimit <= 0) return s;
        if (LimitCountsLetters) return TextElements.Truncate(s, CharacterLimit);
        if (s.Length <= CharacterLimit) return s;
        // Never half a letter: cut at the last whole one that fits.
        return s[..TextElements.Snap(s, CharacterLimit)];
    }

    protected override void Tick(float deltaTime)
    {
        _blink += deltaTime;
        if (_blink >= 1.06f) _blink -= 1.06f;
    }

    protected override void OnLayout()
    {
        var empty = _text.Length == 0;
        Label.Text = empty ? DefaultText : _text;
        Label.Color = empty ? HintColor : TextColor;
        var inner = MathF.Max(0, Width - 2 * Padding);
        if (Multiline)
        {
            Label.Overflow = TextOverflow.Wrap;
            Label.VerticalAlign = VerticalAlign.Top;
            Label.Width = inner;
            Label.Height = MathF.Max(0, Height - 2 * Padding);
            // Past the field's last line, slide the text up so the caret's line stays in view.
            var ml = Label.Layout;
            var caretLine = 0;
            for (var i = 0; i < ml.Lines.Count; i++)
                if (ml.Lines[i].Start <= CaretIndex) caretLine = i;
            if ((caretLine + 1) * ml.LineHeight - _scrollY > Label.Height) _scrollY = (caretLine + 1) * ml.LineHeight - Label.Height;
            if (caretLine * ml.LineHeight < _scrollY) _scrollY = caretLine * ml.LineHeight;
            _scrollY = Math.Clamp(_scrollY, 0, MathF.Max(0, ml.Height - Label.Height));
            Label.Position = new Vector2(0, _scrollY);
            return;
        }
        Label.Overflow = TextOverflow.ResizeFreely;
        var l = Label.Layout;
        Label.Width = l.Width;
        Label.Height = l.Height;
        // Keep the caret inside the field by sliding the text sideways; a field not being
        // edited shows the start of its text.
        if (!empty && IsFocused)
        {
            var caretX = TextLayout.Measure(Label.Face, _text[..CaretIndex], Label.FontSize);
            if (caretX - _scrollX > inner) _scrollX = caretX - inner;
            if (caretX - _scrollX < 0) _scrollX = caretX;
            _scrollX = Math.Clamp(_scrollX, 0, MathF.Max(0, l.Width - inner));
        }
        else _scrollX = 0;
        Label.Position = new Vector2(-Width / 2f + Padding - _scrollX + Label.Width / 2f, 0);
    }

    /// <summary>The caret's x, its line's baseline and the line height, in this field's local frame.</summary>
    public (float X, float Baseline, float LineHeight) CaretGeometry() => PointAt(CaretIndex);

    /// <summary>Selected spans as rectangles in this field's local frame.</summary>
    public List<Rect> SelectionRects()
    {
        var rects = new List<Rect>();
        if (!HasSelection || _text.Length == 0) return rects;
        var lines = Label.Layout.Lines;
        for (var i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            int s = Math.Max(SelectionStart, line.Start), e = Math.Min(SelectionEnd, line.Start + line.Text.Length);
            if (e <= s) continue;
            var a = PointAt(s, i);
            var b = PointAt(e, i);
            var h = a.LineHeight;
            rects.Add(new Rect(a.X, a.Baseline - h * 0.25f, b.X - a.X, h));
        }
        return rects;
    }

    private (float X, float Baseline, float LineHeight) PointAt(int index, int lineHint = -1)
    {
        var lines = Label.Layout.Lines;
        var line = lineHint;
        if (line < 0)
        {
            line = 0;
            for (var i = 0; i < lines.Count; i++)
                if (lines[i].Start <= index) line = i;
        }
        var l = lines[line];
        var origin = Label.LineOrigin(line);
        var within = Math.Clamp(index - l.Start, 0, l.Text.Length);
        var x = origin.X + TextLayout.Measure(Label.Face, _text.Length == 0 ? "" : l.Text[..within], Label.FontSize);
        var labelPos = Label.Position;
        return (labelPos.X + x, labelPos.Y + origin.Y, Label.Layout.LineHeight);
    }

    internal void PlaceCaretAt(Vector2 world, bool extend)
    {
        if (_text.Length == 0)
        {
            MoveCaret(0);
            return;
        }
        var p = Label.WorldToLocal(world);
        var lines = Label.Layout.Lines;
        var best = 0;
        var bestDist = float.MaxValue;
        for (var i = 0; i < lines.Count; i++)
        {
            var d = MathF.Abs(Label.LineOrigin(i).Y + Label.Layout.LineHeight * 0.3f - p.Y);
            if (d < bestDist) { bestDist = d; best = i; }
        }
        var line = lines[best];
        var x = Label.LineOrigin(best).X;
        var idx = line.Start;
        // Letters and emoji (however many chars each takes) are stepped over whole.
        foreach (var g in TextLayout.Glyphs(Label.Face, line.Text))
        {
            var w = g.Advance * Label.FontSize;
            if (p.X < x + w / 2f) break;
            x += w;
            idx = line.Start + g.Index + g.Length;
        }
        MoveCaret(idx, extend);
    }

    protected override void OnShownChanged(bool shown)
    {
        if (!shown) Blur();
    }
}
