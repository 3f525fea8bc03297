using System.Numerics;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Mathematics;
using Dodgeball.Engine.UI.Drawing;
using Dodgeball.Match.Controllers;

namespace Dodgeball.Match.Hud;

/// <summary>
/// An arrow at the edge of the screen that points at an enemy the camera does not show, at the
/// enemy's height on screen. It hides while the enemy is on screen, dead or gone.
/// </summary>
public sealed class ScreenHelpArrow : Component, IUpdate
{
    /// <summary>Margin from the screen edges, in pixels.</summary>
    public float Offset = 70f;
    public EntityController? Target;
    public Image? Image;

    [NonSerialized] private Engine.Rendering.Camera? _camera;
    [NonSerialized] private bool _visible = true;

    public bool IsVisible => _visible;

    public void Init(Engine.Rendering.Camera? camera)
    {
        _camera = camera;
        SetVisible(false);
    }

    public void Update()
    {
        var target = Target;
        // The enemy may have been destroyed with its level; Exists stays safe then.
        var entity = Component.Exists(target) ? target!.Entity : null;
        if (!Component.Exists(entity) || entity!.IsDead() || _camera == null)
        {
            if (_visible)
                SetVisible(false);
            return;
        }
        if (entity.IsInFrustum())
        {
            SetVisible(false);
            return;
        }
        SetVisible(true);
        var p = _camera.WorldToScreenPoint(target!.Transform.Position);
        var width = _camera.PixelWidth;
        var height = _camera.PixelHeight;
        var x = Math.Clamp(p.X, Offset, MathF.Max(Offset, width - Offset));
        var y = Math.Clamp(p.Y, Offset, MathF.Max(Offset, height - Offset));
        var up = x > width / 2f ? Vector3.UnitX : -Vector3.UnitX;
        Transform.Rotation = QuaternionMath.LookRotation(Vector3.UnitZ, up);
        Transform.Position = new Vector3(x, y, p.Z);
    }

    private void SetVisible(bool visible)
    {
        _visible = visible;
        if (Image != null)
            Image.Alpha = visible ? 1f : 0f;
    }
}
