using System.Numerics;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Tests.Core;
using Dodgeball.Engine.Tests.Support;

namespace Dodgeball.Engine.Tests.Scenes;

/// <summary>A component whose fields a scene file overrides, one of each kind the files support.</summary>
public sealed class Tunable : Probe
{
    public float Speed = 1f;
    public int Count = 1;
    public BallMode Mode;
    public Vector3 Offset;
    public List<int> Scores = new();
    public GameObject? Target;
    public Transform? Anchor;
    public SpeedRange Range;
    public RigSettings Settings = new();
    public bool Spin { get; set; }

    /// <summary>The values as Awake saw them: overrides must be in place before any call.</summary>
    [NonSerialized] public string? SeenInAwake;

    protected internal override void Awake()
    {
        base.Awake();
        SeenInAwake = $"speed={Speed} count={Count} target={Target?.Name}";
    }
}
