/*
 * Draws a random nickname by its position in a fixed table, skipping the positions the caller
 * passes in. Nothing here remembers which names were given out, so the caller keeps each returned
 * index and excludes it next time. A scan for a free index runs before the draw, because the draw
 * loop ends only on a free one.
 */
using Dodgeball.Engine.Logging;
using Dodgeball.Toolbox.Tools;

namespace Dodgeball.Match.Hud;

/// <summary>The nicknames shown above the enemies, like the names of other players online.</summary>
public static class NameList
{
    /// <summary>
    /// Callers hold positions in this table, so reordering it changes which name a kept index
    /// means.
    /// </summary>
    public static readonly string[] NAMES =
    {
        "dodger", "Bouncy", "zigzag", "Kilo", "mrDuck", "pixel", "NoScope", "Lucky7", "sneaky", "Tornado",
        "milkshake", "Blaze", "ninja42", "Potato", "catcher", "Zoom", "bubbles", "Rocket", "lazyCat", "Viper",
        "toaster", "Maverick", "sunny", "Gizmo", "pancake", "Shadow", "turbo99", "Pebble", "wobble", "Falcon",
        "noodle", "Spike", "jellybean", "Comet", "xXdodgeXx", "Biscuit", "quickhands", "Panda", "lemon", "Ghost",
        "rubberduck", "Thunder", "sprinkles", "Nova", "boomer", "Waffle", "ace", "Hurricane", "tiny", "Banjo",
        "slippy", "Mango", "ballhog", "Cosmo", "dizzy", "Rex", "koala", "Flash", "pickles", "Jester",
        "fuzzy", "Orbit", "crunchy", "Zephyr", "meatball", "Dash", "goober", "Yeti", "snappy", "Pirate",
        "cookie", "Bolt", "wiggles", "Sparky", "tofu", "Marble", "zippy", "Captain", "sushi", "Fox",
        "captain hook", "Juno", "bandit", "Rascal", "pogo", "Echo", "big chungus", "Hopper", "dino", "Storm",
        "mochi", "Raptor", "giggles", "Tango", "duckling", "Sniper", "popcorn", "Blitz", "kiwi", "Smasher",
        "no mercy", "Player1", "2fast", "Gamer123", "dodgeKing",
    };

    /// <summary>A random name whose index is not excluded; at least one index must stay free.</summary>
    public static string GetRandomName(int[] exclude, out int selectedIndex)
    {
        if (!HasFreeIndex(exclude))
        {
            // Drawing again and again would never end.
            Log.Error("[NameList] GetRandomName but every name is excluded");
            // No name has index -1, and excluding it later blocks nothing.
            selectedIndex = -1;
            return "";
        }
        // With 4 excluded, a draw of 4 is repeated and a draw of 7 gives "Lucky7".
        int index;
        do
            index = SharedRandom.Range(0, NAMES.Length);
        while (Array.IndexOf(exclude, index) >= 0);
        selectedIndex = index;
        return NAMES[index];
    }

    /// <summary>
    /// Tests each index instead of comparing lengths, since repeated or out-of-range entries would
    /// miscount: { -1, 3, 3 } blocks only index 3.
    /// </summary>
    private static bool HasFreeIndex(int[] exclude)
    {
        for (var i = 0; i < NAMES.Length; i++)
            if (Array.IndexOf(exclude, i) < 0)
                return true;
        return false;
    }
}
