using System.Numerics;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Mathematics;
using Dodgeball.Engine.Rendering;
using Dodgeball.Frame.Core;

namespace Dodgeball.Presentation.Effects;

/// <summary>Makes special effects; the game uses only the flying text.</summary>
public sealed class SpecialEffectManager : Component
{
    private CoreGameManager? _game;

    public void Init(CoreGameManager game) => _game = game;

    /// <summary>A world text that rises and fades, turned like the camera.</summary>
    public void ShowFlyingText3D(string text, Vector3 position, Color color)
    {
        var obj = new GameObject("Core_FlyingText3D");
        obj.Transform.Position = position;
        var label = obj.AddComponent<WorldText>();
        label.Text = text;
        label.Color = color;
        label.Size = 0.6f;
        obj.AddComponent<FlyingText>();
    }
}
