/*
 * Checks how a Text component measures, aligns, wraps, shrinks and draws its content. The
 * constructor puts one "Hello" label at the centre of a fresh canvas fixture. Each layout test
 * changes a property of that label, steps the fixture so that layout runs, and only then reads the
 * measured bounds or the drawn texts. The expected numbers follow from glyph widths that scale
 * with the font size, so they hold only for the approximate measurer.
 */
using System.Numerics;
using Dodgeball.Engine.Mathematics;
using Dodgeball.Engine.UI;
using Dodgeball.Engine.UI.Drawing;

namespace Dodgeball.Engine.Tests.UI;

/// <summary>Headless runs measure with the approximate measurer: "Hello" at size 40 is 2.66 x 40 = 106.4 wide.</summary>
public sealed class TextLayoutTests : IDisposable
{
    private readonly CanvasFixture _ui = new();
    private readonly Text _text;

    // The text's rectangle spans x 340..740 and y 860..1060 of the canvas.
    public TextLayoutTests()
    {
        var rect = CanvasFixture.Add("Label", _ui.Root, new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(400f, 200f));
        _text = rect.GameObject.AddComponent<Text>();
        _text.FontSize = 40f;
        _text.Content = "Hello";
    }

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// The rectangle's centre is (540, 960), so a centred line starts at 540 - 53.2 = 486.8 and a
    /// right-aligned one at 740 - 106.4 = 633.6. Vertically the 40-unit line starts at 1060 - 40 =
    /// 1020, 960 - 20 = 940 or 860.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 340f, 1020f)]
    [InlineData(TextAnchor.UpperRight, 633.6f, 1020f)]
    [InlineData(TextAnchor.MiddleCenter, 486.8f, 940f)]
    [InlineData(TextAnchor.MiddleLeft, 340f, 940f)]
    [InlineData(TextAnchor.LowerCenter, 486.8f, 860f)]
    [InlineData(TextAnchor.LowerRight, 633.6f, 860f)]
    public void Bounds_follow_the_alignment_and_are_drawn_there(TextAnchor alignment, float x, float y)
    {
        _text.Alignment = alignment;
        _ui.Step();

        CanvasFixture.Near(new Rect(x, y, 106.4f, 40f), _text.TextBounds, 0.01f);
        // On screen at half a pixel per unit, 20 pixels high.
        var drawn = Assert.Single(_ui.Draw().Texts);
        Assert.Equal("Hello", drawn.Text);
        Mathematics.Approx.Equal(new Vector2(x, y) * 0.5f, drawn.Bounds.Position, 0.01f);
        Assert.Equal(20f, drawn.Bounds.Height, 3);
    }

    [Fact]
    public void Paragraphs_stack_as_a_block_centred_as_a_whole()
    {
        _text.Content = "Hi\nHello";
        _ui.Step();

        Assert.Equal(2, _text.LineCount);
        // Two 40-unit lines make 80, so the block runs from 920 to 1000 around the centre at 960.
        // Its width is that of the wider line, "Hello".
        CanvasFixture.Near(new Rect(486.8f, 920f, 106.4f, 80f), _text.TextBounds, 0.01f);
        Assert.Equal(106.4f, _text.PreferredWidth, 3);
        Assert.Equal(80f, _text.PreferredHeight, 3);
    }

    [Theory]
    [InlineData(TextOverflow.Overflow, 1)]
    [InlineData(TextOverflow.Wrap, 2)]
    public void Wrapping_breaks_at_spaces_only_when_asked(TextOverflow overflow, int lines)
    {
        // Each word is 124 wide: two and a space (260.8) are wider than 200.
        _text.RectTransform.SizeDelta = new Vector2(200f, 200f);
        _text.Overflow = overflow;
        _text.Content = "aaaaa aaaaa";
        _ui.Step();

        Assert.Equal(lines, _text.LineCount);
        // The space at the break belongs to neither line: the first line is the bare word, 124
        // wide.
        Assert.Equal(lines == 1 ? "aaaaa aaaaa" : "aaaaa", _text.GetLine(0));
        Assert.Equal(lines == 1 ? 260.8f : 124f, _text.TextBounds.Width, 2);
    }

    [Fact]
    public void Shrink_to_fit_finds_the_largest_size_that_fits_and_stops_at_the_minimum()
    {
        _text.Overflow = TextOverflow.ShrinkToFit;
        _text.Content = "HelloHelloHelloHello";   // 4 x 106.4 = 425.6 wide at 40
        _ui.Step();

        // The text is 10.64 wide per unit of font size, so 400 / 10.64 gives about 37.59. The
        // range below it leaves room for a search that stops slightly short, but not for a size
        // that overflows.
        var fitting = 400f / (4 * 2.66f);
        Assert.InRange(_text.RenderedFontSize, fitting - 0.4f, fitting);
        Assert.True(_text.TextBounds.Width <= 400.01f);

        // At 39 the text is 414.96 wide and no longer fits in 400, yet the minimum wins over
        // fitting.
        _text.MinFontSize = 39f;
        _ui.Step();
        Assert.Equal(39f, _text.RenderedFontSize, 3);
    }

    [Fact]
    public void A_changed_content_is_measured_again()
    {
        _text.Alignment = TextAnchor.MiddleLeft;
        _ui.Step();
        Assert.Equal(106.4f, _text.TextBounds.Width, 3);

        _text.Content = "Hi";
        _ui.Step();

        // "Hi" is 1.08 x 40 = 43.2 wide; a measurement kept from "Hello" would still give 106.4.
        Assert.Equal(43.2f, _text.TextBounds.Width, 3);
        Assert.Equal("Hi", Assert.Single(_ui.Draw().Texts).Text);
    }

    [Fact]
    public void The_texts_alpha_and_its_groups_multiply()
    {
        _text.Color = new Color(0f, 0f, 0f, 0.5f);
        _text.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        _ui.Step();

        Assert.Equal(0.25f, Assert.Single(_ui.Draw().Texts).Color.A, 5);
    }

    [Fact]
    public void A_non_positive_font_size_is_refused() =>
        Assert.Throws<ArgumentOutOfRangeException>(() => _text.FontSize = 0f);
}
