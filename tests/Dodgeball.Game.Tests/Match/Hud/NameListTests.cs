/*
 * Checks the nickname list itself and the random draw from it, which takes the indexes to leave
 * out and returns a name with its index.
 */
using Dodgeball.Engine.Logging;
using Dodgeball.Game.Tests.Toolbox.Support;
using Dodgeball.Match.Hud;

namespace Dodgeball.Game.Tests.Match.Hud;

public sealed class NameListTests
{
    [Fact]
    public void The_list_holds_105_distinct_short_nicknames_some_with_digits_and_three_with_spaces()
    {
        Assert.Equal(105, NameList.NAMES.Length);
        // A set drops duplicates, so an equal count proves that the names are distinct.
        Assert.Equal(105, new HashSet<string>(NameList.NAMES).Count);
        foreach (var name in NameList.NAMES)
            Assert.InRange(name.Length, 3, 16);
        Assert.Equal(3, Array.FindAll(NameList.NAMES, n => n.Contains(' ')).Length);
        Assert.NotEmpty(Array.FindAll(NameList.NAMES, n => n.Any(char.IsDigit)));
    }

    [Fact]
    public void With_every_index_but_one_excluded_that_one_is_returned_every_time()
    {
        using var app = new ToolboxApp(withCore: false);
        var exclude = Enumerable.Range(0, NameList.NAMES.Length).Where(i => i != 7).ToArray();
        // Only index 7 is left to draw. A draw that ignored the exclusions would hit it once in
        // 105 tries on average, so twenty hits in a row cannot pass by luck.
        for (var draw = 0; draw < 20; draw++)
        {
            Assert.Equal(NameList.NAMES[7], NameList.GetRandomName(exclude, out var index));
            Assert.Equal(7, index);
        }
    }

    [Fact]
    public void With_every_index_excluded_it_reports_the_fault_instead_of_drawing_for_ever()
    {
        using var app = new ToolboxApp(withCore: false);
        var exclude = Enumerable.Range(0, NameList.NAMES.Length).ToArray();

        // With nothing left to draw, the result is an empty name and index -1, and an error is
        // logged; callers must not use that index on the list.
        Assert.Equal("", NameList.GetRandomName(exclude, out var index));

        Assert.Equal(-1, index);
        Assert.Contains(app.Errors, e => e.StartsWith("[NameList]", StringComparison.Ordinal));
    }
}
