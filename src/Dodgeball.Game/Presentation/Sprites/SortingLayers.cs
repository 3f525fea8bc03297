namespace Dodgeball.Presentation.Sprites;

/// <summary>
/// The named drawing layers of flat things, back to front. The engine sorts blended things by one
/// number, so a layer and an order within it become one: layer index × <see cref="OrdersPerLayer"/> + order.
/// </summary>
public static class SortingLayers
{
    public const string Default = "Default";
    public const int OrdersPerLayer = 1000;

    private static readonly string[] _names = { "Background", Default, "Props", "Foreground", "Effects" };

    public static IReadOnlyList<string> Names => _names;

    /// <summary>The layer's index, or that of <see cref="Default"/> for an unknown name.</summary>
    public static int IndexOf(string? name)
    {
        for (var i = 0; i < _names.Length; i++)
            if (string.Equals(_names[i], name, StringComparison.Ordinal))
                return i;
        return 1;
    }

    public static int Combined(string? layer, int order) => IndexOf(layer) * OrdersPerLayer + Math.Clamp(order, -OrdersPerLayer / 2, OrdersPerLayer / 2 - 1);
}
