using Dodgeball.Engine.Core;
using Dodgeball.Engine.Runtime;

namespace Dodgeball.Engine.Rendering;

/// <summary>Draws a mesh at its object's placement with a material.</summary>
public sealed class MeshRenderer : Component
{
    private Material? _instance;

    /// <summary>The mesh drawn; null draws nothing.</summary>
    public Mesh? Mesh { get; set; }

    /// <summary>The material shared with every renderer that uses it.</summary>
    public Material? SharedMaterial { get; set; }

    /// <summary>This renderer's own material: a copy of the shared one made on first use.</summary>
    public Material? Material
    {
        get
        {
            if (_instance == null && SharedMaterial != null)
            {
                _instance = new Material(SharedMaterial);
                SharedMaterial = _instance;
            }
            return SharedMaterial;
        }
        set
        {
            _instance = value;
            SharedMaterial = value;
        }
    }

    /// <summary>Leaves a soft round shadow on the floor below.</summary>
    public bool CastsBlobShadow { get; set; }

    /// <summary>Drawing layer and order among blended things.</summary>
    public int SortingOrder { get; set; }

    /// <inheritdoc/>
    protected internal override void OnEnable() => GameObject.RequireApp().Rendering.MeshRenderers.Add(this);

    /// <inheritdoc/>
    protected internal override void OnDisable() => ListRemoval.RemoveNewest(GameObject.RequireApp().Rendering.MeshRenderers, this);

    /// <inheritdoc/>
    protected internal override void OnCopied() => _instance = null;
}
