/*
 * Checks how a Label breaks, colours, sizes and places its text, and which font it picks.
 * MakeLabel gives a label the fixture font at size 20 in a rectangle centred on the origin, so
 * each expected width can be added up by hand. Tests then read the lines and runs from Layout, or
 * call Draw and read the texts a RecordingRenderer received. The default and fallback font paths
 * are static on Label, so a value left there reaches labels in other tests.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.Widgets;

/// <summary>With the fixture font at size 20 a letter is 10 wide, a space 5, a "W" 20, a line 20 high.</summary>
public class LabelTests
{
    /// <summary>
    /// Shared by the labels here; the fallback test compares activeFont with it by reference.
    /// </summary>
    private static readonly Engine.Assets.Font Tiny = Fixture.TinyFontObject(wide: "W");

    private static Label MakeLabel(string text, float w = 200, float h = 100)
    {
        var node = new Node("label");
        node.Rect.sizeDelta = new Vector2(w, h);
        var label = node.AddComponent<Label>();
        label.font = Tiny;
        label.fontSize = 20;
        label.text = text;
        return label;
    }

    /// <summary>
    /// At width 100, "aaaa bbbb" takes 40 + 5 + 40 = 85 and a third word would make it 130, so it
    /// wraps. The limit is inclusive: "aaaa" is exactly 40 wide and stays whole at 40. Spaces at a
    /// break or at the end of a line are dropped, a tab becomes a space, a carriage return
    /// disappears, and empty text still gives one empty line.
    /// </summary>
    [Theory]
    [InlineData("aaaa bbbb cccc", 100f, new[] { "aaaa bbbb", "cccc" })]
    [InlineData("aaaa b", 40f, new[] { "aaaa", "b" })]
    [InlineData("aaaa", 40f, new[] { "aaaa" })]
    [InlineData("aaaaaaa", 30f, new[] { "aaa", "aaa", "a" })]
    [InlineData("aaaa     bbbb", 45f, new[] { "aaaa", "bbbb" })]
    [InlineData("ab\n\ncd", 1000f, new[] { "ab", "", "cd" })]
    [InlineData("WW a", 45f, new[] { "WW", "a" })]
    [InlineData("<color=#FF0000>aaaa bbbb</color> cccc", 100f, new[] { "aaaa bbbb", "cccc" })]
    [InlineData("", 100f, new[] { "" })]
    [InlineData("aa\tb \r", 1000f, new[] { "aa b" })]
    [InlineData("trailing   ", 1000f, new[] { "trailing" })]
    public void WrapsAtTheLastSpaceThatFitsOrBetweenLettersOfALongWord(string text, float width, string[] lines)
    {
        var label = MakeLabel(text, w: width);
        // a longer text first: what an earlier layout left in the kept scratch must not show
        MakeLabel("zzzzzzzzzzzz zzzz\nzz", w: width).Layout();

        var layout = label.Layout();
        Assert.Equal(lines, layout.lines.Select(l => l.text));
        // the size best fit measures with, made without the lines, is the layout's
        Assert.Equal((layout.width, layout.height), TextLayout.Size(text, Tiny.metrics, 20, width, 1f, true));
    }

    /// <summary>
    /// The copy is laid out before the original is read again, so a line list shared between a
    /// label and its copy would show "x" in the original.
    /// </summary>
    [Fact]
    public void ALabelLaidOutAgainOrCopiedLeavesNoOtherLabelsLinesChanged()
    {
        var label = MakeLabel("aaaa bbbb cccc dddd", w: 100);
        Assert.Equal(2, label.Layout().lines.Count);
        var copy = Node.Instantiate(label.node).GetComponent<Label>()!;
        copy.text = "x";
        Assert.Equal(["x"], copy.Layout().lines.Select(l => l.text));
        Assert.Equal(["aaaa bbbb", "cccc dddd"], label.Layout().lines.Select(l => l.text));

        // the label's own layout, made again for a shorter text, keeps no line or run of the longer one
        label.text = "<color=#FF0000>ab</color>c";
        var again = label.Layout();
        Assert.Equal(["abc"], again.lines.Select(l => l.text));
        // One run for the red "ab" and one for the plain "c"; three letters of 10 give the width
        // of 30.
        Assert.Equal(2, again.lines[0].runs.Count);
        Assert.Equal((30f, 20f), (again.width, again.height));
    }

    [Fact]
    public void ColourTagsSplitALineIntoRunsAndKeepTheLabelAlpha()
    {
        var label = MakeLabel("x<color=#FF0000>red <color=#00FF0080>green</color> back</color> end", w: 1000);
        label.color = new Color(1, 1, 1, 0.5f);

        var runs = Assert.Single(label.Layout().lines).runs;

        Assert.Equal(new[] { "x", "red ", "green", " back", " end" }, runs.Select(r => r.text));
        // Each run starts where the previous one ends: "x" is 10, "red " is 35 with its space,
        // "green" is 50 and " back" is 45, giving 10, 45, 95 and 140.
        Assert.Equal(new[] { 0f, 10f, 45f, 95f, 140f }, runs.Select(r => r.x));
        Assert.Equal(new Color(1, 0, 0, 0.5f), runs[1].color);
        Assert.Equal(0f, runs[2].color.r);
        Assert.Equal(1f, runs[2].color.g);
        // The tag's own alpha, 80 hex or 128 of 255, is multiplied by the label's 0.5 and does not
        // replace it.
        Assert.Equal(0.5f * 128f / 255f, runs[2].color.a, 4);
        // Tags nest: closing the inner one returns to the outer red, and closing that returns to
        // the label's colour.
        Assert.Equal(runs[1].color, runs[3].color);
        Assert.Equal(label.color, runs[4].color);
    }

    /// <summary>
    /// An unknown tag stays in full, and so does an opening colour tag whose value can't be read,
    /// though its closing tag is still dropped. A colour tag that is never closed is dropped too
    /// and its text kept.
    /// </summary>
    [Theory]
    [InlineData("<b>bold</b> <i>it</i>", "bold it")]
    [InlineData("<size=30>big</size>", "big")]
    [InlineData("a<foo>b</foo>", "a<foo>b</foo>")]
    [InlineData("<color=nope>x</color>", "<color=nope>x")]
    [InlineData("1 < 2 > 0", "1 < 2 > 0")]
    [InlineData("<color=#00FF00>open", "open")]
    public void KnownTagsAreDroppedAndOtherAngleBracketsShown(string text, string shown)
    {
        Assert.Equal(shown, TextLayout.StripTags(text));
    }

    [Fact]
    public void RichTextCanBeTurnedOff()
    {
        var label = MakeLabel("<color=#FF0000>a</color>", w: 1000);
        label.supportRichText = false;

        Assert.Equal("<color=#FF0000>a</color>", Assert.Single(label.Layout().lines).text);
    }

    /// <summary>
    /// "ab" is a 20 x 20 block in a 200 x 100 rectangle. Centred it starts at x = -10, on the right
    /// at 100 - 20 = 80; its top is 50, 10, or -50 + 20 = -30 with Y going up.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, -100, 50)]
    [InlineData(TextAnchor.UpperCenter, -10, 50)]
    [InlineData(TextAnchor.UpperRight, 80, 50)]
    [InlineData(TextAnchor.MiddleLeft, -100, 10)]
    [InlineData(TextAnchor.MiddleCenter, -10, 10)]
    [InlineData(TextAnchor.MiddleRight, 80, 10)]
    [InlineData(TextAnchor.LowerLeft, -100, -30)]
    [InlineData(TextAnchor.LowerCenter, -10, -30)]
    [InlineData(TextAnchor.LowerRight, 80, -30)]
    public void AlignmentPlacesTheTextBlockInTheRectangle(TextAnchor anchor, float x, float top)
    {
        var label = MakeLabel("ab");
        label.alignment = anchor;
        var r = new RecordingRenderer();

        label.Draw(r);

        var text = Assert.Single(r.texts);
        Assert.Equal(new Vector2(x, top), text.topLeft);
        Assert.Equal(20f, text.size);
    }

    /// <summary>
    /// The right edge is at 50, so the 40 wide line starts at 10 and the 20 wide one at 30. With
    /// spacing 1.5 the second line's top is 30 below the first.
    /// </summary>
    [Fact]
    public void LinesOfAlignedTextAreAlignedOneByOne()
    {
        var label = MakeLabel("aaaa\nbb", w: 100);
        label.alignment = TextAnchor.LowerRight;
        label.lineSpacing = 1.5f;
        var r = new RecordingRenderer();

        label.Draw(r);

        // Block height 20 + 30; the last line sits on the bottom edge (-50).
        Assert.Equal(new[] { new Vector2(10, 0), new Vector2(30, -30) }, r.texts.Select(t => t.topLeft));
    }

    /// <summary>
    /// Unwrapped, the text is 3 * 40 + 2 * 5 = 130 wide; wrapped at 100 it makes two lines. Spacing
    /// scales only the step between lines, so doubling it gives 20 + 40 = 60 and not 80, and a
    /// single line stays 20 high.
    /// </summary>
    [Fact]
    public void PreferredSizeIsTheUnwrappedWidthAndTheWrappedHeight()
    {
        var label = MakeLabel("aaaa bbbb cccc", w: 100);

        Assert.Equal(130f, label.preferredWidth, 3);
        Assert.Equal(40f, label.preferredHeight, 3);
        label.lineSpacing = 2f;
        Assert.Equal(60f, label.preferredHeight, 3);
        label.horizontalOverflow = HorizontalWrapMode.Overflow;
        Assert.Equal(20f, label.preferredHeight, 3);
    }

    /// <summary>
    /// Lines are 20 high, so a height of 50 holds two and the third would need 60. At height 5 not
    /// even the first fits, yet it is drawn so that the label never goes blank.
    /// </summary>
    [Theory]
    [InlineData(VerticalWrapMode.Overflow, 50f, 3)]
    [InlineData(VerticalWrapMode.Truncate, 50f, 2)]
    [InlineData(VerticalWrapMode.Truncate, 5f, 1)]
    public void TruncationDropsLinesBelowTheRectangleButKeepsTheFirst(VerticalWrapMode mode, float height, int drawn)
    {
        var label = MakeLabel("a\nb\nc", h: height);
        label.verticalOverflow = mode;
        var r = new RecordingRenderer();

        label.Draw(r);

        Assert.Equal(drawn, r.texts.Count);
    }

    [Fact]
    public void BestFitShrinksTheFontUntilTheTextFits()
    {
        var label = MakeLabel("aaaa bbbb", w: 60, h: 20);
        label.bestFit = true;
        label.minFontSize = 4;

        // The line is 4.25 font sizes wide: at 15 it wraps into two lines 30 high; at 14 it is 59.5 wide and fits.
        Assert.Equal(14f, label.drawnFontSize);
        // Layout has to use the fitted size: at the label's fontSize of 20 the text would be 85
        // wide and wrap in 60.
        Assert.Single(label.Layout().lines);
    }

    /// <summary>
    /// Later texts cover earlier ones, so the label's own text must come last. The copies take each
    /// sign combination of the distance around (-100, 50); they are compared as a set because their
    /// order among themselves doesn't matter.
    /// </summary>
    [Fact]
    public void OutlineDrawsFourOffsetCopiesBehindTheText()
    {
        var label = MakeLabel("ab");
        var outline = label.node.AddComponent<Outline>();
        outline.effectColor = Color.black;
        outline.effectDistance = new Vector2(2, -2);
        var r = new RecordingRenderer();

        label.Draw(r);

        Assert.Equal(5, r.texts.Count);
        Assert.All(r.texts.Take(4), t => Assert.Equal(Color.black, t.color));
        Assert.Equal(label.color, r.texts[4].color);
        Assert.Equal(new Vector2(-100, 50), r.texts[4].topLeft);
        Assert.Equal(new HashSet<Vector2> { new(-98, 48), new(-102, 48), new(-98, 52), new(-102, 52) }, r.texts.Take(4).Select(t => t.topLeft).ToHashSet());
    }

    [Fact]
    public void WithoutAFontFileLabelsStillMeasure()
    {
        var label = MakeLabel("Hello world", w: 1000);
        label.font = null;
        // A new random name guarantees that neither a file nor an earlier lookup exists for this
        // path.
        Label.DefaultFontPath = "Fonts/DoesNotExist" + Guid.NewGuid().ToString("N");
        using var log = new LogCapture();

        Assert.Same(Engine.Assets.Font.Fallback, label.activeFont);
        // Eleven characters at size 20, allowed 0.3 to 0.8 of the size each on average, since the
        // fallback's exact widths are not under the fixture's control.
        Assert.InRange(label.preferredWidth, 20f * 11 * 0.3f, 20f * 11 * 0.8f);
        // The font is needed more than once above, but the missing file is reported a single time.
        Assert.Single(log.lines);
        Label.DefaultFontPath = "Fonts/Main";
    }

    [Theory]
    [InlineData("ab cd", false)]  // the label's own font has every character
    [InlineData("ab 提示", true)]  // only the fallback has them all
    [InlineData("ab 提示é", false)] // neither has them all: the label's own font stays
    public void ALabelDrawsWithTheFallbackFontOnlyWhenThatAloneHasEveryCharacter(string text, bool fallback)
    {
        var label = MakeLabel(text);
        Label.FallbackFontPath = "Fonts/Cjk";
        using var res = new TempResources();
        res.Write("Fonts/Cjk.ttf", Fixture.TinyFont("abcd 提示"));
        try
        {
            Assert.Same(fallback ? Engine.Assets.Resources.LoadFont("Fonts/Cjk") : Tiny, label.activeFont);
            // The choice follows the text: both fonts contain "ab", so the label returns to its
            // own font.
            label.text = "ab";
            Assert.Same(Tiny, label.activeFont);
        }
        finally
        {
            // Reset even when an assertion fails, so that later labels don't look for a font in
            // the temporary resources.
            Label.FallbackFontPath = null;
        }
    }
}
