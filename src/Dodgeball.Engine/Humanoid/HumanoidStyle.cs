using Dodgeball.Engine.Mathematics;
using Dodgeball.Engine.Rendering;

namespace Dodgeball.Engine.Humanoid;

/// <summary>
/// The colours of a humanoid. Its materials are made once per style and shared by every figure
/// built with it, so a crowd in one style draws with a handful of materials.
/// </summary>
public sealed class HumanoidStyle
{
    private Material? _skin;
    private Material? _shirt;
    private Material? _shorts;
    private Material? _shoes;
    private Material? _hair;
    private Material? _eyes;

    public string Name { get; init; } = "Humanoid";
    public Color Skin { get; init; } = Color.FromHex("#F1C27D");
    public Color Shirt { get; init; } = Color.FromHex("#3D5AFE");
    public Color Shorts { get; init; } = Color.FromHex("#263238");
    public Color Shoes { get; init; } = Color.FromHex("#FAFAFA");
    public Color Hair { get; init; } = Color.FromHex("#4E342E");
    internal Color Eyes { get; init; } = Color.FromHex("#1B1B1B");

    internal Material SkinMaterial => _skin ??= new Material(Name + " skin", Skin);
    public Material ShirtMaterial => _shirt ??= new Material(Name + " shirt", Shirt);
    internal Material ShortsMaterial => _shorts ??= new Material(Name + " shorts", Shorts);
    internal Material ShoesMaterial => _shoes ??= new Material(Name + " shoes", Shoes);
    public Material HairMaterial => _hair ??= new Material(Name + " hair", Hair);
    internal Material EyesMaterial => _eyes ??= new Material(Name + " eyes", Eyes);
}
