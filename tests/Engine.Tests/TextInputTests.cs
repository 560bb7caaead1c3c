/*
 * Drives a text field as a player would, with taps, keys, typed text and a clipboard on a
 * simulated host, and checks its text, caret, selection, focus and events. In TextInputTests,
 * Focused supplies a scene whose field already has focus, and each test disposes that scene.
 * LetterLimitTests builds its own field, whose limit counts letters as a reader sees them, not
 * UTF-16 units.
 */
using Engine;

namespace Engine.Tests;

public class TextInputTests
{
    /// <summary>
    /// The tap is what gives focus, and the assertion stops a test early if it fails, before keys
    /// go to a field that is not listening. The caller owns the returned scene and must dispose it.
    /// A limit of 0 means no limit.
    /// </summary>
    private static (TestScene, TextInput) Focused(int limit = 0, InputValidation validation = InputValidation.None)
    {
        var s = new TestScene();
        var input = s.Root.Add(new TextInput(500, 80) { CharacterLimit = limit, Validation = validation });
        s.Host.Tap(input);
        Assert.True(input.IsFocused);
        return (s, input);
    }

    [Fact]
    public void Typing_and_editing_keys()
    {
        var (s, input) = Focused();
        using var _ = s;
        var changes = new List<string>();
        input.Changed += changes.Add;
        var atStart = 0;
        input.BackspaceAtStart += () => atStart++;
        // Left puts the caret at 3, between the l and the o, so the new l makes "hello".
        s.Host.TypeText("helo");
        s.Host.PressKey(Key.Left);
        s.Host.TypeText("l");
        Assert.Equal("hello", input.Text);
        // Delete takes the h after the caret and J replaces it, giving "Jello"; Backspace at the
        // end then leaves "Jell".
        s.Host.PressKey(Key.Home);
        s.Host.PressKey(Key.Delete);
        s.Host.TypeText("J");
        s.Host.PressKey(Key.End);
        s.Host.PressKey(Key.Backspace);
        Assert.Equal("Jell", input.Text);
        // Two shifted steps from 4 back to 2 select "ll", and the typed y replaces the selection.
        s.Host.PressKey(Key.Left, shift: true);
        s.Host.PressKey(Key.Left, shift: true);
        Assert.Equal("ll", input.SelectedText);
        s.Host.TypeText("y");
        Assert.Equal("Jey", input.Text);
        s.Host.PressKey(Key.A, ctrl: true);
        s.Host.PressKey(Key.Backspace);
        Assert.Equal("", input.Text);
        Assert.Equal("", changes[^1]);
        // Only a Backspace with nothing before the caret says so; deleting a selection does not.
        Assert.Equal(0, atStart);
        // The field is empty by now, so this Backspace must raise BackspaceAtStart and leave
        // Changed silent.
        var changeCount = changes.Count;
        s.Host.PressKey(Key.Backspace);
        Assert.Equal(1, atStart);
        Assert.Equal(changeCount, changes.Count);
    }

    [Fact]
    public void Paste_copy_cut_respect_the_limit_and_single_line()
    {
        var (s, input) = Focused(limit: 8);
        using var _ = s;
        // The line break becomes a space and the 13 characters are cut to 8, the last of them a
        // space. The field is then full, so the typed x is dropped.
        s.Host.Clipboard = "one\ntwo three";
        s.Host.PressKey(Key.V, ctrl: true);
        Assert.Equal("one two ", input.Text);
        s.Host.TypeText("x");
        Assert.Equal(8, input.Text.Length);
        s.Host.PressKey(Key.A, ctrl: true);
        s.Host.PressKey(Key.X, ctrl: true);
        Assert.Equal("", input.Text);
        Assert.Equal("one two ", s.Host.Clipboard);
    }

    /// <summary>
    /// Unwanted characters are dropped one by one and the rest is kept. For Integer a minus counts
    /// only at the start: "-12a-3" loses the a and the second minus.
    /// </summary>
    [Theory]
    [InlineData(InputValidation.Integer, "-12a-3", "-123")]
    [InlineData(InputValidation.Alphanumeric, "ab c-9!", "abc9")]
    [InlineData(InputValidation.Name, "Zoë O'Neil!", "Zoë O'Neil")]
    [InlineData(InputValidation.Name, "Zoe\u0308 हिन्दी 👨‍👩‍👧 🇫🇷 👍🏽 عائشة", "Zoe\u0308 हिन्दी 👨‍👩‍👧 🇫🇷 👍🏽 عائشة")] // marks, joiners, flags, tones
    [InlineData(InputValidation.None, "Ünïcödé ✓", "Ünïcödé ✓")]
    public void Validation_filters_typed_characters(InputValidation validation, string typed, string expected)
    {
        var (s, input) = Focused(validation: validation);
        using var _ = s;
        s.Host.TypeText(typed);
        Assert.Equal(expected, input.Text);
    }

    // Pasted or set text never keeps half of an emoji (a lone surrogate breaks UTF-8 on the way
    // to the server and the log), and a pasted line break keeps the words apart.
    [Theory]
    [InlineData(20, false, InputValidation.None, false, "Zoë Ångström 🎉🎉🎉🎉", "Zoë Ångström 🎉🎉🎉")]
    [InlineData(2, false, InputValidation.None, true, "a🎉", "a")]
    [InlineData(0, false, InputValidation.Name, false, "Zoë🎉 Li", "Zoë🎉 Li")]
    [InlineData(0, false, InputValidation.None, false, "a\r\nb\u0007c", "a bc")]
    [InlineData(0, true, InputValidation.None, false, "one\r\ntwo\nthree", "one\ntwo\nthree")]
    public void Pasted_text_keeps_whole_characters_and_separate_lines(int limit, bool multiline, InputValidation validation, bool viaSetter, string text, string expected)
    {
        // In the first row the words and spaces take 13 UTF-16 units and each emoji 2, so three
        // reach 19; a fourth would need 21 against a limit of 20 and is left out whole. In the
        // second, a limit of 2 would cut the emoji in half, so only the a stays.
        var (s, input) = Focused(limit, validation);
        using var _ = s;
        // Must be set before the text arrives, because it decides whether a line break is kept as
        // "\n" or turned into a space.
        input.Multiline = multiline;
        if (viaSetter) input.Text = text;
        else
        {
            s.Host.Clipboard = text;
            s.Host.PressKey(Key.V, ctrl: true);
        }
        Assert.Equal(expected, input.Text);
        Assert.Equal(input.Text.Length, input.CaretIndex);
    }

    [Fact]
    public void Enter_submits_and_tapping_elsewhere_drops_focus()
    {
        var (s, input) = Focused();
        using var _ = s;
        string? submitted = null;
        input.Submitted += t => submitted = t;
        s.Host.TypeText("answer");
        s.Host.PressKey(Key.Enter);
        Assert.Equal("answer", submitted);
        // The field is 80 high around the origin, so y = 500 is well outside it.
        s.Host.Tap(new System.Numerics.Vector2(0, 500));
        Assert.False(input.IsFocused);
        s.Host.TypeText("more");
        Assert.Equal("answer", input.Text);
    }

    [Fact]
    public void Hint_shows_while_empty_and_caret_follows_text()
    {
        var (s, input) = Focused();
        using var _ = s;
        input.DefaultText = "Type here";
        s.Host.Step();
        Assert.Equal("Type here", input.Label.Text);
        Assert.Equal(input.HintColor, input.Label.Color);
        s.Host.TypeText("abc");
        var x3 = input.CaretGeometry().X;
        s.Host.PressKey(Key.Home);
        var x0 = input.CaretGeometry().X;
        Assert.Equal("abc", input.Label.Text);
        Assert.True(x3 > x0 + 20, $"caret at end {x3} should be right of start {x0}");
        // The origin is the middle of the 500 wide field, so its left edge is at -250. The last
        // argument compares to one decimal place.
        Assert.Equal(-250 + input.Padding, x0, 1);
    }

    [Fact]
    public void A_tap_places_the_caret_between_the_letters_it_lands_on_after_an_emoji()
    {
        var (s, input) = Focused();
        using var _ = s;
        input.Text = "🎉ab";
        s.Host.Step();
        // The emoji takes two UTF-16 units, so index 3 is the gap between a and b.
        input.MoveCaret(3);
        var beforeB = input.CaretGeometry().X;
        // Moves the caret away first, so that the 3 checked below can only come from the tap.
        input.MoveCaret(0);
        s.Host.Tap(new System.Numerics.Vector2(beforeB - 2, 0));
        Assert.Equal(3, input.CaretIndex);
    }

    [Fact]
    public void A_multiline_field_keeps_the_caret_line_in_view_as_text_grows()
    {
        var (s, input) = Focused();
        using var _ = s;
        input.Multiline = true;
        input.Height = 200;
        s.Host.TypeText(string.Join(" ", Enumerable.Repeat("many words", 40)));
        s.Host.Step();
        // Guards the test itself: if all the lines fitted, the caret would be in view without any
        // scrolling.
        Assert.True(input.Label.Layout.Lines.Count > 6, "the text should need more lines than the field shows");
        // Y grows upwards from the middle of the field. The caret's line is taken as 0.3 of its
        // height below the baseline and 0.7 above, and both ends must lie inside the field.
        bool InView()
        {
            var (_, baseline, lineHeight) = input.CaretGeometry();
            return baseline - lineHeight * 0.3f >= -input.Height / 2f && baseline + lineHeight * 0.7f <= input.Height / 2f;
        }
        Assert.True(InView(), "caret below the field");
        s.Host.PressKey(Key.Home);
        s.Host.Step();
        Assert.True(InView(), "caret above the field");
    }

    [Fact]
    public void Disabling_the_input_removes_focus()
    {
        var (s, input) = Focused();
        using var _ = s;
        // Focus must go at once, so the x is lost, and a later tap must not bring it back.
        input.Interactable = false;
        s.Host.TypeText("x");
        Assert.Equal("", input.Text);
        s.Host.Tap(input);
        Assert.False(input.IsFocused);
    }
}

public class LetterLimitTests
{
    [Fact]
    public void A_limit_in_letters_counts_an_emoji_once_and_editing_never_splits_one()
    {
        using var s = new TestScene();
        var input = s.Root.Add(new TextInput(600, 90) { CharacterLimit = 5, LimitCountsLetters = true, Validation = InputValidation.Name });
        s.Host.Step();
        s.Host.Tap(input);
        // A family typed code point by code point (as the window delivers it), then a thumb with a skin tone.
        foreach (var part in new[] { "Al", "👨", "\u200D", "👩", "\u200D", "👧", "👍", "🏽", "x", "y" }) s.Host.TypeText(part);
        // A and l make 2, the joined family 3, the thumb with its tone 4 and x 5, so y is refused.
        Assert.Equal("Al👨‍👩‍👧👍🏽x", input.Text);
        Assert.Equal(5, input.Length);
        Assert.Equal(0, input.Remaining);

        // Left steps back over x, and one Backspace then removes the thumb together with its skin
        // tone.
        s.Host.PressKey(Key.Left);
        s.Host.PressKey(Key.Backspace);
        Assert.Equal("Al👨‍👩‍👧x", input.Text);
        // One step crosses the whole family, 8 UTF-16 units, to land just after "Al"; Delete then
        // removes all of it forwards.
        s.Host.PressKey(Key.Left);
        Assert.Equal(2, input.CaretIndex);
        s.Host.PressKey(Key.Delete);
        Assert.Equal("Alx", input.Text);

        // The setter obeys the same limit: seven emoji are cut to five, though those five take 10
        // UTF-16 units.
        input.Text = "😀😀😀😀😀😀😀";
        Assert.Equal("😀😀😀😀😀", input.Text);
    }
}
