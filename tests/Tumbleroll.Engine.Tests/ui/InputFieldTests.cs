/*
 * Checks text entry in InputField: focus, caret, selection, clipboard, limits and masking. The
 * constructor sets up an email field above a password field and collects the email field's
 * onEndEdit texts in _ended. Input is queued on the runtime's Input and takes effect when the
 * scene steps, so the helpers Type, Press and Ctrl each run the frames they need. A field must be
 * clicked or reached by Tab before it takes keys.
 */
using System.Numerics;
using Tumbleroll.Engine;

namespace Tumbleroll.Tests.Engine.UI;

public sealed class InputFieldTests : IDisposable
{
    private readonly UiScene _ui = new();
    private readonly InputField _email;
    private readonly InputField _password;
    private readonly List<string> _ended = new();
    /// <summary>
    /// Element offsets count upwards and screen pixels downwards, so the offset of 60 is at 360 -
    /// 60 = 300 and that of -60 at 420.
    /// </summary>
    private static readonly Vector2 EmailAt = new(640, 300), PasswordAt = new(640, 420);

    public InputFieldTests()
    {
        _email = _ui.Element("Email", UiScene.Center, new Vector2(0, 60), new Vector2(400, 60)).AddComponent<InputField>();
        _password = _ui.Element("Password", UiScene.Center, new Vector2(0, -60), new Vector2(400, 60)).AddComponent<InputField>();
        _password.password = true;
        _email.onEndEdit.AddListener(_ended.Add);
        _ui.Step();
    }

    public void Dispose() => _ui.Dispose();

    private void Type(string text)
    {
        _ui.Runtime.Input.Type(text);
        _ui.Step();
    }

    /// <summary>
    /// The second frame, with the key up, lets the next Press of the same key count as a new press.
    /// </summary>
    private void Press(Key key)
    {
        _ui.Runtime.Input.SetKey(key, true);
        _ui.Step();
        _ui.Runtime.Input.SetKey(key, false);
        _ui.Step();
    }

    [Fact]
    public void Typing_goes_to_the_clicked_field_only_and_edits_at_the_caret()
    {
        // No field has been clicked yet, so this text has nowhere to go and must not turn up
        // later.
        Type("lost");
        Assert.Equal("", _email.text);

        _ui.Click(EmailAt);
        Type("ab");
        _ui.Runtime.Input.Paste("cd\n");
        _ui.Step();
        Press(Tumbleroll.Engine.Key.Backspace);
        Press(Tumbleroll.Engine.Key.Left);
        Press(Tumbleroll.Engine.Key.Left);
        Type("X");
        Press(Tumbleroll.Engine.Key.Delete);

        // The paste drops its line break and gives abcd; Backspace leaves abc with the caret at 3.
        // Two steps left put it at 1, X makes aXbc with the caret at 2, and Delete removes the b
        // after the caret.
        Assert.Equal("aXc", _email.text);
        Assert.Equal(2, _email.CaretPosition);
        Assert.Equal("", _password.text);
    }

    /// <summary>
    /// Control goes down before the key and up after it, so it is held in both frames that Press
    /// runs. No frame is stepped after its release.
    /// </summary>
    private void Ctrl(Key key)
    {
        _ui.Runtime.Input.SetKey(Key.LeftControl, true);
        Press(key);
        _ui.Runtime.Input.SetKey(Key.LeftControl, false);
    }

    [Fact]
    public void Ctrl_A_C_X_and_V_select_copy_cut_and_paste_through_the_clipboard_but_never_a_password()
    {
        _ui.Click(EmailAt);
        Type("ann@example.com");
        Ctrl(Key.A);
        Assert.True(_email.AllSelected);
        Ctrl(Key.C);
        Assert.Equal("ann@example.com", _ui.Runtime.Clipboard.GetText());
        Type("b");                                   // typing replaces the selection
        Assert.Equal("b", _email.text);
        Ctrl(Key.V);
        // Typing b left the caret behind it, so the paste is added after the b and replaces
        // nothing.
        Assert.Equal("bann@example.com", _email.text);
        Ctrl(Key.A);
        Ctrl(Key.X);
        Assert.Equal(("", "bann@example.com"), (_email.text, _ui.Runtime.Clipboard.GetText()));

        _ui.Click(PasswordAt);
        Type("secret-77");
        Ctrl(Key.A);
        Ctrl(Key.X);
        Ctrl(Key.C);
        // Cutting and copying a password do nothing at all: the text stays and the clipboard keeps
        // the earlier email.
        Assert.Equal(("secret-77", "bann@example.com"), (_password.text, _ui.Runtime.Clipboard.GetText()));
        // With the whole text selected, Backspace clears it; an arrow only ends the selection.
        Press(Key.Backspace);
        Assert.Equal("", _password.text);
    }

    [Theory]
    [InlineData("a\U0001F600b", "ab", true)]       // an emoji
    [InlineData("a\u4E2Db", "ab", true)]           // a letter of a script the lettering lacks
    [InlineData("Zoé – “ok” …", "Zoé – “ok” …", false)]
    public void A_character_the_lettering_cannot_draw_is_refused_as_it_comes_with_a_hint(string typed, string kept, bool hint)
    {
        _ui.Click(EmailAt);
        Type(typed);
        Assert.Equal(kept, _email.text);
        Assert.Equal(hint, _email.ShowsRefusedHint);
        _ui.Runtime.Clipboard.SetText(typed);
        // Selecting all first makes the paste replace the text, so an equal result shows that
        // pasted text passes the same filter as typed text.
        Ctrl(Key.A);
        Ctrl(Key.V);
        Assert.Equal(kept, _email.text);
        if (!hint) return;
        // The hint goes by itself; the extra 0.1 s steps clear of the exact end of its time.
        _ui.Host.RunFor(InputField.RefusedHintSeconds + 0.1f);
        Assert.False(_email.ShowsRefusedHint);
    }

    [Fact]
    public void Enter_or_a_click_elsewhere_ends_the_edit_with_the_text()
    {
        _ui.Click(EmailAt);
        Type("me@x.org");
        Press(Tumbleroll.Engine.Key.Enter);
        // Enter took the focus away, so this ! is lost. The one typed after the next click is
        // added at the end of the text.
        Type("!");

        _ui.Click(EmailAt);
        Type("!");
        _ui.Click(new Vector2(20, 20));
        Type("?");

        Assert.Equal(["me@x.org", "me@x.org!"], _ended);
        Assert.False(_email.IsFocused);
    }

    [Fact]
    public void Tab_moves_the_keyboard_to_the_next_field_and_ends_the_edit_of_the_one_left()
    {
        _ui.Click(EmailAt);
        Type("a");
        Press(Tumbleroll.Engine.Key.Tab);
        Type("b");
        Press(Tumbleroll.Engine.Key.Tab);
        Type("c");

        // With two fields the second Tab returns to the first, where c goes in after a.
        Assert.Equal(("ac", "b"), (_email.text, _password.text));
        // Just the email field has a listener, and its second edit, the one with c, is still open.
        Assert.Equal(["a"], _ended);
    }

    [Fact]
    public void The_length_limit_holds_for_typing_and_pasting()
    {
        _email.maxLength = 5;
        _ui.Click(EmailAt);
        Type("abc");
        _ui.Runtime.Input.Paste("defgh");
        _ui.Step();
        Type("z");
        // A paste that is too long is cut and not refused: abc has room for two more, so de is
        // taken. The z then finds the field full.
        Assert.Equal("abcde", _email.text);
    }

    [Fact]
    public void A_password_field_keeps_what_was_typed_and_draws_only_the_mask()
    {
        _ui.Click(PasswordAt);
        Type("s3cret");
        var draw = new RecordingDraw();
        _ui.Canvas.DrawScreen(draw);

        Assert.Equal("s3cret", _password.text);
        // One mask character for each of the six typed.
        Assert.Equal("******", _password.DisplayText);
        Assert.Contains(draw.Texts, t => t.Text == "******");
        Assert.DoesNotContain("s3cret", draw.AllText);
        // Clips opened while drawing must be closed again, or they would cut off what is drawn
        // afterwards.
        Assert.Equal(0, draw.OpenClips);
    }

    [Fact]
    public void Holding_backspace_repeats_after_a_pause()
    {
        _ui.Click(EmailAt);
        Type("abcdefghij");
        _ui.Runtime.Input.SetKey(Tumbleroll.Engine.Key.Backspace, true);
        _ui.Step(20);
        // After 20 frames of holding, just the first press has taken effect.
        Assert.Equal("abcdefghi", _email.text);
        _ui.Step(20);
        _ui.Runtime.Input.SetKey(Tumbleroll.Engine.Key.Backspace, false);
        _ui.Step();
        // At least one repeat must have come by now, and the field must not have been emptied. The
        // range leaves the exact repeat rate open.
        Assert.InRange(_email.text.Length, 1, 8);
    }
}
