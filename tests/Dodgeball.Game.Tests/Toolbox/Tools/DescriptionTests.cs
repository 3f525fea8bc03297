/*
 * Pins the exact text that Tools and GameObjTool produce for lists and for places in the scene
 * hierarchy. The listing cases go through Named, which turns plain strings into scene components
 * so that GetShortInfo has named elements to print. Full listings are checked on plain values
 * instead, and the paths on a three-level chain of nodes. The expected strings include trailing
 * separators and line breaks, so a change to either breaks these tests.
 */
using Dodgeball.Engine.Core;
using Dodgeball.Game.Tests.Toolbox.Support;
using Dodgeball.Toolbox.Tools;
using ToolsClass = Dodgeball.Toolbox.Tools.Tools;

namespace Dodgeball.Game.Tests.Toolbox.Tools;

public sealed class DescriptionTests
{
    /// <summary>
    /// A null name becomes a null element rather than an unnamed object, which is how a case
    /// reaches the nullElement text.
    /// </summary>
    private static List<TestThing?> Named(params string?[] names)
    {
        var list = new List<TestThing?>();
        foreach (var name in names)
            list.Add(name == null ? null : new GameObject(name).AddComponent<TestThing>());
        return list;
    }

    /// <summary>
    /// A maxShow of -1 sets no limit. A limit below the count adds the "Showing 2 / 3" line, a
    /// limit of 5 for three elements adds nothing, and 0 gives the same text as an empty list. With
    /// newLines, the first line is the number of elements listed, so 2 of 3 gives #2.
    /// </summary>
    public static TheoryData<string?[], bool, int, string> ShortInfoCases => new()
    {
        { new string?[0], false, -1, "Empty" },
        { new string?[0], true, -1, "Empty" },
        { new[] { "A", "B", "C" }, false, -1, "A, B, C, " },
        { new[] { "A", "B", "C" }, false, 2, "Showing 2 / 3\nA, B, " },
        { new[] { "A", "B", "C" }, true, 2, "#2\nShowing 2 / 3\nA\nB\n" },
        { new[] { "A", "B", "C" }, true, 5, "#3\nA\nB\nC\n" },
        { new[] { "A", "B", "C" }, false, 0, "Empty" },
        { new[] { "A", null, "C" }, false, -1, "A, nullElement, C, " },
    };

    [Theory]
    [MemberData(nameof(ShortInfoCases))]
    public void Short_listings_name_the_elements(string?[] names, bool newLines, int maxShow, string expected)
    {
        Assert.Equal(expected, ToolsClass.GetShortInfo(Named(names), newLines, maxShow));
    }

    [Fact]
    public void Full_listings_use_the_text_form_and_list_a_set_in_its_order()
    {
        var set = new HashSet<string> { "x1", "x2" };
        Assert.Equal("#2\nx1\nx2\n", ToolsClass.GetFullInfo(set, true));
        Assert.Equal("1, 2, ", ToolsClass.GetFullInfo(new List<int> { 1, 2 }));
        Assert.Equal("Empty", ToolsClass.GetFullInfo((List<string>?)null));
    }

    [Fact]
    public void Paths_run_from_the_root_and_full_names_from_the_node()
    {
        var world = new GameObject("World");
        var arena = new GameObject("Arena");
        var ball = new GameObject("Ball_3");
        arena.Transform.SetParent(world.Transform, false);
        ball.Transform.SetParent(arena.Transform, false);

        // The path starts with a slash at the root, while ParentFullName walks upwards from the
        // node and has no leading slash.
        Assert.Equal("/World/Arena/Ball_3", ToolsClass.GetPath(ball.Transform));
        Assert.Equal("/World", GameObjTool.GetPath(world));
        Assert.Equal("Ball_3/Arena/World", GameObjTool.ParentFullName(ball.Transform));
        Assert.Equal("World", GameObjTool.ParentFullName(world));
    }
}
