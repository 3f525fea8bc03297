using System.Numerics;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Particles;
using Dodgeball.Engine.UI.Layout;

namespace Dodgeball.Match.Hud;

/// <summary>Lets a trail in the world follow an interface element, for effects that fly over the interface.</summary>
public sealed class UITrail : Component, ILateUpdate
{
    public TrailRenderer? Trail;
    public Engine.Rendering.Camera? Camera;

    [NonSerialized] private RectTransform? _rect;

    protected override void Awake() => _rect = GetComponent<RectTransform>();

    public void LateUpdate()
    {
        if (Trail == null || Camera == null)
            return;
        var screen = _rect != null ? _rect.ScreenPosition : new Vector2(Transform.Position.X, Transform.Position.Y);
        var world = Camera.ScreenToWorldPoint(new Vector3(screen.X, screen.Y, Transform.Position.Z));
        Trail.Transform.Position = new Vector3(world.X, world.Y, 0f);
    }
}
