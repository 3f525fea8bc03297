/*
 * Exercises the lookups of InfoAnimationHuman against the animation table held by the running
 * app's Data. FullTable builds one row per enum value, and each test installs a table in a fresh
 * ToolboxApp before it calls the static lookups, which take no table argument. The tests cover a
 * random draw among the dances, the same draw with no dance present, and a lookup by type.
 */
using Dodgeball.Game.Tests.Toolbox.Support;
using Dodgeball.Toolbox.Things;

namespace Dodgeball.Game.Tests.Toolbox.Things;

public sealed class InfoAnimationHumanTests
{
    internal static InfoAnimationHuman[] FullTable(EnumAnimationParameterType deathType = EnumAnimationParameterType.Trigger)
    {
        var types = Enum.GetValues<EnumAnimationHumanType>();
        var table = new InfoAnimationHuman[types.Length];
        foreach (var type in types)
        {
            var parameter = type switch
            {
                EnumAnimationHumanType.None => EnumAnimationParameterType.None,
                EnumAnimationHumanType.Run or EnumAnimationHumanType.Walk => EnumAnimationParameterType.Bool,
                EnumAnimationHumanType.Death => deathType,
                _ => EnumAnimationParameterType.Trigger,
            };
            // The enum value is the row's index, so the values must run from 0 without gaps or
            // this write goes out of range. The speed differs per row: value 3 gives 1.3.
            table[(int)type] = new InfoAnimationHuman(type, parameter, type.ToString(), animationSpeed: 1f + (int)type / 10f);
        }
        return table;
    }

    [Fact]
    public void Random_dances_are_drawn_among_the_dance_rows_only()
    {
        using var app = new ToolboxApp();
        app.Data!.allAnimationHumanInfos = FullTable();
        var seen = new HashSet<EnumAnimationHumanType>();
        // With three dances drawn evenly, 200 draws leave practically no chance of missing one, so
        // the exact set can be compared.
        for (var i = 0; i < 200; i++)
            seen.Add(InfoAnimationHuman.GetRandomDanceAnimation()!.AnimationType);
        Assert.Equal(new[] { EnumAnimationHumanType.Dance1, EnumAnimationHumanType.Dance2, EnumAnimationHumanType.Dance3 }, seen.Order());
    }

    [Fact]
    public void A_table_without_dances_answers_none_with_an_error()
    {
        using var app = new ToolboxApp();
        var table = FullTable();
        // Filtering shortens the table, so a row's position no longer equals its type's value.
        app.Data!.allAnimationHumanInfos = Array.FindAll(table, r => !r.AnimationType.ToString().StartsWith("Dance", StringComparison.Ordinal));
        Assert.Null(InfoAnimationHuman.GetRandomDanceAnimation());
        Assert.Equal(new[] { "[InfoAnimationHuman] GetRandomDanceAnimation but no dance animation in the table" }, app.Errors);
    }

    [Fact]
    public void Rows_are_looked_up_by_type()
    {
        using var app = new ToolboxApp();
        app.Data!.allAnimationHumanInfos = FullTable();
        var row = InfoAnimationHuman.GetInfoAnimationHuman(EnumAnimationHumanType.Shoot);
        Assert.Equal(EnumAnimationHumanType.Shoot, row.AnimationType);
        Assert.Equal("Shoot", row.ParameterName);
    }
}
