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

    /// <summary>Names the style's materials ("Humanoid skin", ...), for logs and draw statistics.</summary>
    public string Name { get; init; } = "Humanoid";
    /// <summary>Skin of the face, arms and legs.</summary>
    public Color Skin { get; init; } = Color.FromHex("#F1C27D");
    /// <summary>Shirt on the spine, chest and upper arms.</summary>
    public Color Shirt { get; init; } = Color.FromHex("#3D5AFE");
    /// <summary>Shorts on the hips and upper legs.</summary>
    public Color Shorts { get; init; } = Color.FromHex("#263238");
    /// <summary>Shoe colour.</summary>
    public Color Shoes { get; init; } = Color.FromHex("#FAFAFA");
    /// <summary>Hair colour.</summary>
    public Color Hair { get; init; } = Color.FromHex("#4E342E");
    internal Color Eyes { get; init; } = Color.FromHex("#1B1B1B");

    internal Material SkinMaterial => _skin ??= new Material(Name + " skin", Skin);
    /// <summary>The shared material of the shirt; changing its colour recolours every figure of this style.</summary>
    public Material ShirtMaterial => _shirt ??= new Material(Name + " shirt", Shirt);
    internal Material ShortsMaterial => _shorts ??= new Material(Name + " shorts", Shorts);
    internal Material ShoesMaterial => _shoes ??= new Material(Name + " shoes", Shoes);
    /// <summary>The shared material of the hair; changing its colour recolours every figure of this style.</summary>
    public Material HairMaterial => _hair ??= new Material(Name + " hair", Hair);
    internal Material EyesMaterial => _eyes ??= new Material(Name + " eyes", Eyes);
}
