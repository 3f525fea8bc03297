using System.Numerics;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Rendering;
using Dodgeball.Frame.Core;
using Dodgeball.Match.Controllers;

namespace Dodgeball.Match.Hud;

/// <summary>
/// The nickname floating above an enemy, as if another player were online; gone when it falls.
/// It never sits under or inside the header, where it would read as a caption of the counters.
/// </summary>
public sealed class EnemyNickname : Component, ILateUpdate
{
    public WorldText? Label;

    /// <summary>Height of the owner's head top above its feet, in world units.</summary>
    public float OwnerHeight = 1.85f;

    [NonSerialized] private EntityController? _owner;
    [NonSerialized] private int _nameIndex = -1;
    [NonSerialized] private bool _named;
    [NonSerialized] private Vector3 _restPosition;

    public int NameIndex => _nameIndex;

    public string Text => Label?.Text ?? "";

    /// <summary>Whether the tag is drawn this frame (named, owner standing, clear of the header).</summary>
    public bool IsShown => Label is { Enabled: true };

    public void SetName(string name, int index)
    {
        _nameIndex = index;
        _named = true;
        if (Label != null)
        {
            Label.Text = name;
            Label.Enabled = true;
        }
    }

    protected override void Awake()
    {
        _owner = GetComponentInParent<EntityController>();
        _restPosition = Transform.LocalPosition;
    }

    public void LateUpdate()
    {
        if (Label == null || !_named || _owner == null)
            return;
        var entity = _owner.Entity;
        if (entity != null && entity.IsDead())
            _named = false;
        Transform.LocalPosition = _restPosition;
        var shown = _named && ClearOfHeader();
        if (Label.Enabled != shown)
            Label.Enabled = shown;
    }

    // Moves the tag down out of the header; false when that would lay it over its owner.
    private bool ClearOfHeader()
    {
        var camera = Engine.Rendering.Camera.Main;
        var header = CoreGameManager.Instance?.UIManager?.CanvasManager?.HeaderBottom ?? float.PositiveInfinity;
        if (camera == null || float.IsInfinity(header))
            return true;
        var at = Transform.Position;
        var p = camera.WorldToScreenPoint(at);
        if (p.Z <= camera.NearClipPlane)
            return true;
        var top = camera.WorldToScreenPoint(at + camera.Transform.Up * Label!.Size);
        var half = MathF.Abs(top.Y - p.Y) * 0.5f;
        var owner = _owner!.Transform.Position;
        var head = camera.WorldToScreenPoint(new Vector3(owner.X, owner.Y + OwnerHeight, owner.Z));
        if (!NameTagPlacement.TryPlace(p.Y, half, head.Y, header, out var y))
            return false;
        if (y != p.Y)
            Transform.Position = camera.ScreenToWorldPoint(new Vector3(p.X, y, p.Z));
        return true;
    }
}
