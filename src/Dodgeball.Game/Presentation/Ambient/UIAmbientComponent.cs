using Dodgeball.Engine.Core;
using Dodgeball.Engine.Mathematics;
using Dodgeball.Engine.Rendering;
using Dodgeball.Engine.UI.Drawing;

namespace Dodgeball.Presentation.Ambient;

/// <summary>Gives an interface graphic or a flat sprite the named colour of the active mood.</summary>
public sealed class UIAmbientComponent : Component
{
    public string ColorID = "";
    [NonSerialized] private bool _init;
    [NonSerialized] private MeshRenderer? _spriteRenderer;
    [NonSerialized] private Graphic? _rawGraphic;

    /// <summary>Takes the step's colour of this name, black when it has none.</summary>
    public void Init(AmbientMaterial step) => SetColor(step.GetColor(ColorID));

    public void SetColor(Color color)
    {
        if (!_init)
            FindDrawers();
        if (_spriteRenderer != null)
        {
            var material = _spriteRenderer.Material;
            if (material != null)
                material.Color = color;
        }
        if (_rawGraphic != null)
            _rawGraphic.Color = color;
    }

    protected override void Awake() => FindDrawers();

    private void FindDrawers()
    {
        _spriteRenderer = GetComponent<MeshRenderer>();
        _rawGraphic = GetComponent<Graphic>();
        _init = true;
    }
}
