/*
 * Drives a TextField as a user would, through clicks, typed text and key taps, and checks its
 * text, caret, selection and events. The tests start from Make, which puts one field on a fresh
 * UiFixture, and most then click into the field, since it takes typing only while focused. The
 * fixture's helpers step the host themselves, so the result can be read right after each call.
 */
using System.Numerics;
using Quarrytide.Engine;
using Quarrytide.Engine.UI;

namespace Quarrytide.Engine.Tests.UI;

public sealed class TextFieldTests
{
    /// <summary>
    /// The field covers X 100 to 400 and Y 100 to 140, so the tests click (150, 120) to focus it.
    /// The setup callback runs before any input arrives. The caller owns the returned fixture and
    /// must dispose it.
    /// </summary>
    private static (UiFixture ui, TextField field) Make(Action<TextField>? setup = null)
    {
        var ui = new UiFixture();
        var field = ui.Add<TextField>("Name Field", new Vector2(100, 100), new Vector2(300, 40));
        setup?.Invoke(field);
        return (ui, field);
    }

    [Fact]
    public void Typing_goes_into_the_clicked_field_and_raises_value_changed()
    {
        var (ui, field) = Make();
        using var _ = ui;
        var changes = new List<string>();
        field.ValueChanged += changes.Add;

        // Without focus the typed text is dropped, not stored for later, and raises no event.
        ui.Type("ignored");
        Assert.Equal("", field.Text);

        ui.Click(new Vector2(150, 120));
        Assert.True(field.IsFocused);
        ui.Type("Привет");
        ui.Type(" 42");

        Assert.Equal("Привет 42", field.Text);
        // The event comes once for each batch of typed text, not once per character, and carries
        // the full new text.
        Assert.Equal(["Привет", "Привет 42"], changes);
        Assert.Equal(9, field.CaretPosition);
    }

    [Fact]
    public void Caret_keys_backspace_and_delete_edit_at_the_caret()
    {
        var (ui, field) = Make();
        using var _ = ui;
        ui.Click(new Vector2(150, 120));
        ui.Type("abcdef");
        // Two steps left put the caret between "d" and "e", so Backspace takes the "d" before it.
        // Delete at the start takes the "a" after the caret.
        ui.Tap(Key.Left);
        ui.Tap(Key.Left);
        ui.Tap(Key.Backspace);
        Assert.Equal("abcef", field.Text);
        ui.Tap(Key.Home);
        ui.Tap(Key.Delete);
        Assert.Equal("bcef", field.Text);
        ui.Type("X");
        ui.Tap(Key.End);
        ui.Type("!");
        Assert.Equal("Xbcef!", field.Text);
    }

    [Fact]
    public void Shift_selection_is_replaced_by_typing_and_ctrl_a_selects_all()
    {
        var (ui, field) = Make();
        using var _ = ui;
        ui.Click(new Vector2(150, 120));
        ui.Type("hello world");
        ui.Tap(Key.Left, shift: true);
        ui.Tap(Key.Left, shift: true);
        // Holding Shift moves the caret but leaves the other end of the selection at the end of
        // the text.
        Assert.Equal("ld", field.SelectedText);
        ui.Type("LD");
        Assert.Equal("hello worLD", field.Text);

        ui.Tap(Key.A, ctrl: true);
        Assert.Equal("hello worLD", field.SelectedText);
        ui.Tap(Key.Backspace);
        Assert.Equal("", field.Text);
    }

    [Fact]
    public void Copy_cut_and_paste_go_through_the_clipboard()
    {
        var (ui, field) = Make();
        using var _ = ui;
        var clipboard = new MemoryClipboard();
        // The field finds its clipboard through the host's services, so it must be registered
        // before the first copy.
        ui.Host.SetService<IClipboard>(clipboard);
        ui.Click(new Vector2(150, 120));
        ui.Type("room one");
        ui.Tap(Key.A, ctrl: true);
        ui.Tap(Key.C, ctrl: true);
        Assert.Equal("room one", clipboard.GetText());
        ui.Tap(Key.X, ctrl: true);
        Assert.Equal("", field.Text);

        // The field has a single line, so the line break arrives as a space. The second paste
        // lands behind the first because the caret moves to the end of what was inserted.
        clipboard.SetText("pasted\ntext");
        ui.Tap(Key.V, ctrl: true);
        ui.Tap(Key.V, ctrl: true);
        Assert.Equal("pasted textpasted text", field.Text);
    }

    [Fact]
    public void Character_limit_cuts_typing_and_paste()
    {
        var (ui, field) = Make(f => f.CharacterLimit = 5);
        using var _ = ui;
        ui.Host.SetService<IClipboard>(new MemoryClipboard());
        ui.Click(new Vector2(150, 120));
        ui.Type("abc");
        // Three of five places are taken, so only "de" of the pasted text fits and the rest is cut
        // off. The "z" typed after that has no room at all.
        ui.Host.GetService<IClipboard>()!.SetText("defgh");
        ui.Tap(Key.V, ctrl: true);
        Assert.Equal("abcde", field.Text);
        ui.Type("z");
        Assert.Equal("abcde", field.Text);
    }

    /// <summary>
    /// Characters that do not fit are skipped one by one while the rest of the batch goes in. In
    /// "3.1.4x" the first point stays, and the second point and the "x" are dropped.
    /// </summary>
    [Theory]
    [InlineData(ContentType.IntegerNumber, "-12a3.4", "-1234")]
    [InlineData(ContentType.DecimalNumber, "3.1.4x", "3.14")]
    [InlineData(ContentType.Alphanumeric, "a b-c_9", "abc9")]
    [InlineData(ContentType.Standard, "a b-c", "a b-c")]
    public void Content_type_filters_what_is_typed(ContentType type, string typed, string expected)
    {
        var (ui, field) = Make(f => f.ContentType = type);
        using var _ = ui;
        ui.Click(new Vector2(150, 120));
        ui.Type(typed);
        Assert.Equal(expected, field.Text);
    }

    [Fact]
    public void Enter_submits_and_ends_editing_while_clicking_elsewhere_only_ends_it()
    {
        var (ui, field) = Make();
        using var _ = ui;
        var submitted = new List<string>();
        var ended = new List<string>();
        field.Submitted += submitted.Add;
        field.EndEdit += ended.Add;

        ui.Click(new Vector2(150, 120));
        ui.Type("gg");
        ui.Tap(Key.Enter);
        Assert.False(field.IsFocused);
        Assert.Equal(["gg"], submitted);
        Assert.Equal(["gg"], ended);

        ui.Click(new Vector2(150, 120));
        ui.Type("!");
        // This point lies outside the field. Losing focus raises EndEdit with the current text but
        // not Submitted, so that list keeps its single entry.
        ui.Click(new Vector2(900, 600));
        Assert.False(field.IsFocused);
        Assert.Equal(["gg"], submitted);
        Assert.Equal(["gg", "gg!"], ended);
        ui.Type("lost");
        Assert.Equal("gg!", field.Text);
    }

    [Fact]
    public void Password_field_shows_dots_and_refuses_copy()
    {
        var (ui, field) = Make(f => f.ContentType = ContentType.Password);
        using var _ = ui;
        var clipboard = new MemoryClipboard();
        // A known text is put there first, so a refused copy can be told from one that cleared the
        // clipboard.
        clipboard.SetText("before");
        ui.Host.SetService<IClipboard>(clipboard);
        ui.Click(new Vector2(150, 120));
        ui.Type("secret");
        ui.Tap(Key.A, ctrl: true);
        ui.Tap(Key.C, ctrl: true);
        Assert.Equal("••••••", field.DisplayText);
        Assert.Equal("before", clipboard.GetText());
    }

    [Fact]
    public void Clicking_in_the_text_places_the_caret_near_the_pointer()
    {
        var (ui, field) = Make();
        using var _ = ui;
        field.Text = "abcdefghij";
        // The text begins 8 pixels inside the field's left edge at 100. One pixel past the end of
        // "abcd" is closest to the gap at index 4, so the test depends on that inset staying 8.
        float at = 100 + 8 + UIText.Measure("abcd", field.FontSize);
        ui.Click(new Vector2(at + 1, 120));
        Assert.Equal(4, field.CaretPosition);
    }
}
