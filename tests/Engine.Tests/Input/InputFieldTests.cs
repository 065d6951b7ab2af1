/*
 * Tests text entry through a focused InputField: editing at the caret, filtering by content type
 * and length, the ways an edit ends, and the blinking caret. Each test creates a Field, taps it to
 * give it focus, sends text and keys through the host, and compares the stored text with the label
 * or with the texts reported by onEndEdit. Without focus, typed text is dropped.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.Input;

public class InputFieldTests
{
    private sealed class Field
    {
        public readonly UiFixture ui = new();
        public readonly InputField field;
        public readonly TestText label;
        public readonly Node placeholder;
        /// <summary>
        /// Texts passed to onEndEdit, in order, one for each edit that ended.
        /// </summary>
        public readonly List<string> ended = new();

        public Field(InputField.ContentType type = InputField.ContentType.Standard, int limit = 0)
        {
            var node = ui.Box("Field", Vector2.Zero, new Vector2(400, 80));
            var textNode = new Node("Text");
            textNode.SetParent(node);
            label = textNode.AddComponent<TestText>();
            placeholder = new Node("Placeholder");
            placeholder.SetParent(node);
            // The caret is off so that the label equals the text exactly; the blink test turns it
            // on.
            field = new InputField { textComponent = label, placeholder = placeholder, contentType = type, characterLimit = limit, showCaret = false };
            node.AddComponent(field);
            field.onEndEdit.AddListener(ended.Add);
        }

        public void Focus() => ui.Tap(Vector2.Zero);
    }

    [Fact]
    public void TypingBackspaceDeleteAndPasteEditAtTheCaret()
    {
        var f = new Field();
        Assert.True(f.placeholder.activeSelf);
        f.ui.host.TypeText("ignored"); // no focus yet
        Assert.Equal("", f.field.text);

        f.Focus();
        Assert.True(f.field.isFocused);
        f.ui.host.TypeText("helo");
        Assert.False(f.placeholder.activeSelf);
        // Moves the caret from the end of "helo" to before the "o", so the next "l" makes "hello"
        // and leaves the caret between "hell" and "o".
        f.ui.host.PressKey("Left");
        f.ui.host.TypeText("l");
        Assert.Equal("hello", f.field.text);
        f.ui.host.PressKey("Backspace"); // removes the l just typed
        f.ui.host.PressKey("Delete");    // removes the o after the caret
        Assert.Equal("hel", f.field.text);
        f.ui.host.PressKey("End");
        // The trailing line break is dropped from the pasted text.
        f.ui.host.Paste(" world\n");
        Assert.Equal("hel world", f.field.text);
        Assert.Equal("hel world", f.label.text);
    }

    /// <summary>
    /// Rejected characters are skipped one by one and the rest kept. In "-12a-3.4" the leading
    /// minus stays, while the letter, the second minus and the point go. The e-mail row loses its
    /// leading dot, the doubled dot and the second @.
    /// </summary>
    [Theory]
    [InlineData(InputField.ContentType.Standard, 0, "a b-1@x", "a b-1@x")]
    [InlineData(InputField.ContentType.IntegerNumber, 0, "-12a-3.4", "-1234")]
    [InlineData(InputField.ContentType.Alphanumeric, 0, "ab c_9é!", "abc9")]
    [InlineData(InputField.ContentType.EmailAddress, 0, ".me..x@@y.com", "me.x@y.com")]
    [InlineData(InputField.ContentType.Standard, 5, "1234567", "12345")]
    public void ContentTypeAndLimitFilterWhatIsTyped(InputField.ContentType type, int limit, string typed, string expected)
    {
        var f = new Field(type, limit);
        f.Focus();
        f.ui.host.TypeText(typed);
        Assert.Equal(expected, f.field.text);
    }

    [Fact]
    public void EnterEndsTheEditAndFurtherTypingIsIgnored()
    {
        var f = new Field();
        f.Focus();
        f.ui.host.TypeText("abc");
        f.ui.host.PressKey("Enter");
        Assert.False(f.field.isFocused);
        Assert.Equal(new[] { "abc" }, f.ended);
        f.ui.host.TypeText("d");
        Assert.Equal("abc", f.field.text);
    }

    [Fact]
    public void APressElsewhereEndsTheEditAndEscapeRestoresTheText()
    {
        var f = new Field();
        f.Focus();
        f.ui.host.TypeText("kept");
        f.ui.Tap(new Vector2(0, 500));
        Assert.False(f.field.isFocused);
        Assert.Equal(new[] { "kept" }, f.ended);

        f.Focus();
        f.ui.host.TypeText("-lost");
        // Undoes only the current edit: the text returns to what it was on focus, "kept", not to
        // empty.
        f.ui.host.PressKey("Escape");
        Assert.Equal("kept", f.field.text);
    }

    [Fact]
    public void TheCaretBlinksInTheShownTextOnly()
    {
        var f = new Field();
        f.field.showCaret = true;
        f.Focus();
        f.ui.host.TypeText("ab");
        Assert.Equal("ab|", f.label.text);
        // Long enough for the caret to reach its hidden phase; the stored text never contains it.
        f.ui.host.RunFor(0.6f);
        Assert.Equal("ab", f.label.text);
        Assert.Equal("ab", f.field.text);
    }
}
