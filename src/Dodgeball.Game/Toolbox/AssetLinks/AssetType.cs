/*
 * Selects the cast GameResources applies to a found asset; kinds without a case there, such as
 * Font, come back uncast.
 */
namespace Dodgeball.Toolbox.AssetLinks;

/// <summary>The kinds of asset a link can name.</summary>
public enum AssetType
{
    None = 0,
    Material = 1,
    Texture2D = 2,
    GameObject = 3,
    Audioclip = 4,
    Script = 5,
    TextAsset = 6,
    Animation = 7,
    Mesh3D = 8,
    Template = 9,
    AnimatorController = 10,
    Avatar = 11,
    Font = 12,
    Flare = 13,
    Shader = 14,
    Sprite = 15,
    Texture3D = 16,
    Cubemap = 17,
    DefaultAsset = 18,
}
