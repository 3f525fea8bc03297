using System.Numerics;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Mathematics;
using Dodgeball.Engine.Rendering;
using Dodgeball.Engine.Runtime;
using Dodgeball.Engine.UI.Drawing;
using Dodgeball.Geometry.Tiles;

namespace Dodgeball.Composition.Tools;

/// <summary>
/// Walks a lit tile east along the linked tiles of a pair of grids, a row further north after each
/// round, lighting it and its eight neighbours and drawing a line to each of them. The links do the
/// walking, so the light crosses the border between the grids and wraps round their far sides.
/// </summary>
public sealed class NeighbourWalker : Component, IUpdate, IWorldDrawable
{
    public static readonly Color TileColor = Color.FromHex("#DDE4EE");
    public static readonly Color LitColor = Color.FromHex("#FF7A00");
    public static readonly Color NeighbourColor = Color.FromHex("#FFD23F");
    public static readonly Color LinkColor = Color.FromHex("#25324A");

    private readonly Dictionary<BaseTile, Material> _materials = new();
    private readonly Dictionary<BaseTile, string> _statuses = new();
    private float _wait;
    private int _steps;

    public float StepSeconds { get; set; } = 0.6f;
    public BaseTile? Current { get; private set; }
    public int Steps => _steps;

    /// <summary>How many times the lit tile moved from one grid into the other.</summary>
    public int BorderCrossings { get; private set; }

    public Text? Status { get; set; }

    public void Add(BaseTile tile, Material material)
    {
        _materials[tile] = material;
        // Made once, so that walking writes no text.
        _statuses[tile] = "Lit: tile " + tile.InfoShort + " and its 8 neighbours";
    }

    public void Begin(BaseTile first)
    {
        Current = first;
        Paint(first, true);
    }

    void IUpdate.Update()
    {
        if (Current == null)
            return;
        _wait += Application.Current.Clock.DeltaTime;
        if (_wait < StepSeconds)
            return;
        _wait -= StepSeconds;
        var next = Current.GetNeighbour(EnumDirection.East);
        _steps++;
        if (next != null && _steps % 8 == 0)
            next = next.GetNeighbour(EnumDirection.North);
        if (next == null)
            return;
        Paint(Current, false);
        if (next.GridOwner != Current.GridOwner)
            BorderCrossings++;
        Current = next;
        Paint(next, true);
    }

    private void Paint(BaseTile centre, bool lit)
    {
        SetColor(centre, lit ? LitColor : TileColor);
        foreach (var dir in Direction.AllDir8)
        {
            var n = centre.GetNeighbour(dir);
            if (n != null)
                SetColor(n, lit ? NeighbourColor : TileColor);
        }
        if (lit && Status != null && _statuses.TryGetValue(centre, out var status))
            Status.Content = status;
    }

    private void SetColor(BaseTile tile, Color color)
    {
        if (_materials.TryGetValue(tile, out var m))
            m.Color = color;
    }

    protected override void OnEnable() => Application.Current.Rendering.WorldDrawables.Add(this);

    protected override void OnDisable() => Application.Current.Rendering.WorldDrawables.Remove(this);

    void IWorldDrawable.Draw(IWorldDrawer drawer)
    {
        if (Current == null)
            return;
        var lift = new Vector3(0f, 0.12f, 0f);
        var from = Current.PosWorldCenter + lift;
        foreach (var dir in Direction.AllDir8)
        {
            var n = Current.GetNeighbour(dir);
            if (n == null)
                continue;
            // A link that wraps round to the far side is drawn fainter than one next door.
            var to = n.PosWorldCenter + lift;
            var near = Vector3.DistanceSquared(from, to) < Current.Size.LengthSquared() * 4f;
            drawer.DrawLine(from, to, near ? 0.07f : 0.03f, near ? LinkColor : LinkColor.WithAlpha(0.35f));
        }
    }
}
