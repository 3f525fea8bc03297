using Dodgeball.Engine.Core;
using Dodgeball.Engine.Mathematics;
using Dodgeball.Engine.Rendering;

namespace Dodgeball.Presentation.Sprites;

/// <summary>
/// A flat picture in the world: an unlit quad of a colour (and optionally a texture) drawn in a named
/// layer at an order within it, so that flat things sort among themselves.
/// </summary>
public sealed class SpriteRenderer : Component
{
    private Color _color = Color.White;
    private string _sortingLayerName = SortingLayers.Default;
    private int _sortingOrder;
    private Texture? _texture;

    [NonSerialized] private MeshRenderer? _mesh;

    public Color Color
    {
        get => _color;
        set
        {
            _color = value;
            Apply();
        }
    }

    public Texture? Texture
    {
        get => _texture;
        set
        {
            _texture = value;
            Apply();
        }
    }

    public string SortingLayerName
    {
        get => _sortingLayerName;
        set
        {
            _sortingLayerName = value ?? SortingLayers.Default;
            Apply();
        }
    }

    public int SortingOrder
    {
        get => _sortingOrder;
        set
        {
            _sortingOrder = value;
            Apply();
        }
    }

    /// <summary>The one number the engine sorts by.</summary>
    public int CombinedOrder => SortingLayers.Combined(_sortingLayerName, _sortingOrder);

    public MeshRenderer MeshRenderer => _mesh ??= GetComponent<MeshRenderer>() ?? CreateMesh();

    protected override void Awake() => Apply();

    protected override void OnCopied() => _mesh = null;

    private MeshRenderer CreateMesh()
    {
        var mesh = GameObject.AddComponent<MeshRenderer>();
        mesh.Mesh = Primitives.Quad;
        mesh.Material = new Material("Sprite", _color) { Unlit = true };
        return mesh;
    }

    private void Apply()
    {
        var mesh = MeshRenderer;
        var material = mesh.Material;
        if (material != null)
        {
            material.Color = _color;
            material.Texture = _texture;
        }
        mesh.SortingOrder = CombinedOrder;
    }
}
