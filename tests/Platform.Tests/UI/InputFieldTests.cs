/*
 * Drives a text field through taps, typed text and key presses, and checks its text, focus, events
 * and drawn output. Make builds the shared setting: a field, a second button to tap for leaving
 * it, and two lists that collect what OnEndEdit and OnSubmit report. A typing test taps the field
 * first to focus it, then types and steps a frame so that the input is taken in before the checks.
 * The last test sets text and limit from code, without focus.
 */
using System.Numerics;
using BattleKit.Platform.UI;
using Xunit;

namespace BattleKit.Platform.Tests.UI;

public class InputFieldTests
{
    /// <summary>
    /// The fixture is handed over undisposed, so the caller must wrap it in a using block. A limit
    /// of 0 means no limit: a later test stores 28 characters under it.
    /// </summary>
    private static (UiFixture F, InputField Input, List<string> Ends, List<string> Submits) Make(int limit, LineType lineType = LineType.SingleLine)
    {
        var f = new UiFixture();
        var canvas = f.CreateCanvas();
        var input = UiFactory.CreateInputField(canvas.Transform, "Name", new Vector2(400, 50), "Name", limit, new Vector2(0, 100));
        input.LineType = lineType;
        // Sits 300 units below the field, so a tap on it is clearly outside and ends the edit.
        UiFactory.CreateButton(canvas.Transform, "Elsewhere", "x", new Vector2(100, 50), new Vector2(0, -200));
        var ends = new List<string>();
        var submits = new List<string>();
        input.OnEndEdit.AddListener(ends.Add);
        input.OnSubmit.AddListener(submits.Add);
        return (f, input, ends, submits);
    }

    /// <summary>
    /// Each row gives the typed text, the limit and what must remain. The limit counts UTF-16
    /// units: an emoji takes two, so with a limit of 3 the second one would need a fourth unit and
    /// is dropped whole, leaving one emoji and a spare unit.
    /// </summary>
    public static TheoryData<string, int, string> LimitCases => new()
    {
        { "Alexander the Great", 12, "Alexander th" },
        { "Nguyễn Văn Anh", 10, "Nguyễn Văn" },
        { "张伟李娜王芳刘洋", 5, "张伟李娜王" },
        // "e" + combining hook above counts two units; a letter is never cut in half.
        { "Le\u0309", 2, "L" },
        { "😀😀", 3, "😀" },
    };

    [Theory]
    [MemberData(nameof(LimitCases))]
    public void Typing_stops_at_the_character_limit_without_splitting_a_letter(string typed, int limit, string expected)
    {
        var (f, input, _, _) = Make(limit);
        using (f)
        {
            f.Runner.Tap("Canvas/Name");
            Assert.True(input.IsFocused);
            f.Runner.TypeText(typed);
            f.Runner.Step();
            Assert.Equal(expected, input.Text);
            // The drawn text must match the stored one, so a cut that reached only the property
            // would fail here.
            Assert.Contains(expected, f.Recorder.Texts);
        }
    }

    [Fact]
    public void Enter_submits_then_ends_the_edit_and_backspace_removes_a_whole_letter()
    {
        var (f, input, ends, submits) = Make(20);
        using (f)
        {
            f.Runner.Tap("Canvas/Name");
            f.Runner.TypeText("Việt");
            f.Runner.Step();
            f.Runner.PressKey(Key.Backspace);
            Assert.Equal("Việ", input.Text);
            f.Runner.PressKey(Key.Enter);

            // Both events carry the text as it stood after the backspace, and each fires once.
            Assert.Equal(["Việ"], submits);
            Assert.Equal(["Việ"], ends);
            Assert.False(input.IsFocused);

            // Keys after the edit ended change nothing.
            f.Runner.TypeText("zz");
            f.Runner.Step();
            Assert.Equal("Việ", input.Text);
        }
    }

    [Fact]
    public void A_tap_elsewhere_ends_the_edit_without_submitting_and_escape_restores_the_text()
    {
        var (f, input, ends, submits) = Make(20);
        using (f)
        {
            f.Runner.Tap("Canvas/Name");
            f.Runner.TypeText("Hello");
            f.Runner.Step();
            f.Runner.Tap("Canvas/Elsewhere");
            Assert.False(input.IsFocused);
            Assert.Equal(["Hello"], ends);
            Assert.Empty(submits);

            // The second edit starts from the stored "Hello", and that is the text Escape goes
            // back to, not an empty field.
            f.Runner.Tap("Canvas/Name");
            f.Runner.TypeText(" world");
            f.Runner.Step();
            f.Runner.PressKey(Key.Escape);
            Assert.Equal("Hello", input.Text);
        }
    }

    [Fact]
    public void A_multi_line_field_takes_enter_as_a_new_line_and_the_placeholder_shows_only_while_empty()
    {
        var (f, input, _, submits) = Make(0, LineType.MultiLineNewline);
        using (f)
        {
            Assert.True(input.Placeholder!.Enabled);
            f.Runner.Tap("Canvas/Name");
            f.Runner.TypeText("one");
            f.Runner.Step();
            f.Runner.PressKey(Key.Enter);
            f.Runner.TypeText("two");
            f.Runner.Step();
            Assert.Equal("one\ntwo", input.Text);
            // In this line type Enter is ordinary input, so it must not raise the submit event as
            // it does in a single-line field.
            Assert.Empty(submits);
            Assert.False(input.Placeholder.Enabled);
        }
    }

    /// <summary>
    /// Characters that don't fit are dropped one by one and the rest closes up. "-12a3.4" loses the
    /// letter and the point but keeps its leading minus, giving "-1234"; "1.5.2x" keeps its first
    /// point only, giving "1.52".
    /// </summary>
    [Theory]
    [InlineData(ContentType.IntegerNumber, "-12a3.4", "-1234")]
    [InlineData(ContentType.DecimalNumber, "1.5.2x", "1.52")]
    [InlineData(ContentType.Alphanumeric, "ab c_1!", "abc1")]
    [InlineData(ContentType.Standard, "a\tb", "ab")]
    public void The_content_type_keeps_only_what_it_allows(ContentType type, string typed, string expected)
    {
        var (f, input, _, _) = Make(0);
        using (f)
        {
            input.ContentType = type;
            f.Runner.Tap("Canvas/Name");
            f.Runner.TypeText(typed);
            f.Runner.Step();
            Assert.Equal(expected, input.Text);
        }
    }

    [Fact]
    public void A_password_shows_one_star_per_letter()
    {
        var (f, input, _, _) = Make(0);
        using (f)
        {
            input.ContentType = ContentType.Password;
            f.Runner.Tap("Canvas/Name");
            f.Runner.TypeText("mật");
            f.Runner.Step();
            // Masking touches the drawing only: Text still returns the real letters, while the
            // recorder sees three stars and never the word.
            Assert.Equal("mật", input.Text);
            Assert.Contains("***", f.Recorder.Texts);
            Assert.DoesNotContain("mật", f.Recorder.Texts);
        }
    }

    [Fact]
    public void A_limit_set_after_the_text_cuts_it_and_text_set_by_code_respects_the_limit()
    {
        var (f, input, _, _) = Make(0);
        using (f)
        {
            input.Text = "A fairly long clan chat line";
            // Lowering the limit trims text already held, at once and without a frame: the first
            // six characters, space included, are "A fair".
            input.CharacterLimit = 6;
            Assert.Equal("A fair", input.Text);
            input.Text = "1234567890";
            Assert.Equal("123456", input.Text);
        }
    }
}
