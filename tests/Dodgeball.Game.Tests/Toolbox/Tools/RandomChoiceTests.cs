/*
 * Checks weighted and uniform random choice, including the errors reported for bad weights. The
 * weighted tests replace the core's generator with a FixedRandom through AppDrawing, so one known
 * number between 0 and 1 decides the result. The uniform choice and SharedRandom run without a
 * core and are tested by coverage of all indices and by replaying a seed. Every test owns its
 * ToolboxApp and disposes it.
 */
using Dodgeball.Game.Tests.Toolbox.Support;
using Dodgeball.Toolbox.Tools;
using ToolsClass = Dodgeball.Toolbox.Tools.Tools;

namespace Dodgeball.Game.Tests.Toolbox.Tools;

public sealed class RandomChoiceTests
{
    private sealed class Weighted : IRandomizable
    {
        public Weighted(string name, float chance)
        {
            Name = name;
            RandomChance = chance;
        }

        public string Name { get; }
        public float RandomChance { get; }
        /// <summary>
        /// The expected error texts name elements by this text, as in "element: B list: A chance:
        /// 1".
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// Elements are named A, B, C by position, so a result's name tells which index was chosen.
    /// </summary>
    private static List<Weighted> Chances(params float[] chances)
    {
        var list = new List<Weighted>();
        for (var i = 0; i < chances.Length; i++)
            list.Add(new Weighted(((char)('A' + i)).ToString(), chances[i]));
        return list;
    }

    /// <summary>The frame's generator answers <paramref name="r"/>, so the draw lands where the case needs it.</summary>
    private static ToolboxApp AppDrawing(double r)
    {
        // The generator is replaced after loading, so the fixed number does not drive the steps
        // before it. The caller must dispose the returned app.
        var app = new ToolboxApp();
        app.StepUntilLoaded();
        app.Core!.RandomGenerator = new FixedRandom { Next01 = r };
        return app;
    }

    /// <summary>
    /// The shares 1, 0 and 3 add up to 4, so A owns the draws below 1/4 and C the rest. A draw of
    /// exactly 0.25 already belongs to C, and B has no share to land in.
    /// </summary>
    [Theory]
    [InlineData(0.0, "A")]
    [InlineData(0.2499, "A")]
    [InlineData(0.25, "C")]
    [InlineData(0.9999, "C")]
    public void A_weighted_choice_follows_the_shares_and_skips_zero_chances(double r, string expected)
    {
        using var app = AppDrawing(r);
        var chosen = ToolsClass.RandomElementSmart(Chances(1, 0, 3));
        Assert.Equal(expected, chosen!.Name);
        Assert.Empty(app.Errors);
    }

    [Fact]
    public void A_draw_past_every_share_answers_the_last_possible_element_never_a_zero_chance_one()
    {
        // A draw of exactly 1 (a double just below 1 rounded to a float) reaches past the summed shares.
        using var app = AppDrawing(1.0);
        for (var i = 0; i < 20; i++)
            Assert.Equal("B", ToolsClass.RandomElementSmart(Chances(1, 3, 0))!.Name);
        // The fallback still reports an error on each draw, hence 20 messages; the count would
        // also reveal a draw that ended normally.
        Assert.Equal(20, app.Errors.Count(static e => e == "[Tools] RandomElementSmart Should never be here... #nbElements: 3 sumAllFactors: 4 random01: 1"));
    }

    [Fact]
    public void A_negative_chance_is_reported_and_does_not_distort_the_other_shares()
    {
        using var app = AppDrawing(0.6);
        // With B counted as zero the sum is 2, and 0.6 * 2 = 1.2 lies past A's share of 1. If -1
        // entered the sum, the total would be 1 and the draw of 0.6 would land on A.
        var chosen = ToolsClass.RandomElementSmart(Chances(1, -1, 1));
        // The two positive chances share the draw evenly, so 0.6 falls in the third element's half.
        Assert.Equal("C", chosen!.Name);
        Assert.Equal(
            new[] { "[Tools] RandomElementSmart but element RandomChance is negative! element: B list: A chance: 1, B chance: -1, C chance: 1, " },
            app.Errors);
    }

    [Fact]
    public void An_empty_list_or_no_positive_chance_answers_none_with_an_error()
    {
        using var app = AppDrawing(0.5);
        Assert.Null(ToolsClass.RandomElementSmart(new List<Weighted>()));
        Assert.Null(ToolsClass.RandomElementSmart(Chances(0, 0)));
        Assert.Equal(new[]
        {
            "[Tools] RandomElementSmart but list is empty... :(",
            "[Tools] RandomElementSmart but sumAllFactors=0 need fix! list: A chance: 0, B chance: 0, ",
        }, app.Errors);
    }

    [Fact]
    public void Random_items_cover_every_index_and_an_empty_list_throws()
    {
        using var app = new ToolboxApp(withCore: false);
        var seen = new bool[4];
        // The items equal their own indices, so a drawn item can mark its slot directly. 400 even
        // draws over four items make a missed slot practically impossible.
        var list = new[] { 0, 1, 2, 3 };
        for (var i = 0; i < 400; i++)
            seen[ToolsClass.RandomItem(list)] = true;
        Assert.All(seen, Assert.True);
        var e = Assert.Throws<IndexOutOfRangeException>(() => ToolsClass.RandomIdx(Array.Empty<int>()));
        Assert.Equal("Cannot select a random item from an empty list", e.Message);
    }

    [Fact]
    public void The_shared_source_replays_for_the_same_seed()
    {
        // Each call creates and disposes its own seeded app, so the second run starts from the
        // seed and not from where the first run stopped.
        static float[] Draws(int seed)
        {
            using var app = new ToolboxApp(withCore: false, seed: seed);
            var draws = new float[8];
            for (var i = 0; i < draws.Length; i++)
                draws[i] = SharedRandom.Value;
            return draws;
        }

        Assert.Equal(Draws(5), Draws(5));
        Assert.NotEqual(Draws(5), Draws(6));
    }
}
