/*
 * Holds one field for each case the template tests compare between a copy and its template, and
 * counts or records its own Awake and OnCopied calls.
 */
using System.Numerics;
using Dodgeball.Engine.Core;

namespace Dodgeball.Engine.Tests.Core;

/// <summary>A component with every kind of field a template copy has to handle.</summary>
public sealed class Rig : Component
{
    public GameObject? Self;
    public Transform? Hand;
    public Marker? HandMarker;
    public GameObject? Outside;
    public Marker? OutsideMarker;
    public List<GameObject?> Parts = new();
    public Marker?[] Markers = Array.Empty<Marker?>();
    public List<Transform> Joints = new();
    public List<int> Scores = new();
    public int[] Levels = Array.Empty<int>();
    public RigSettings Settings = new();
    public SharedAsset? Asset;
    public Vector3 Offset;
    public string Label = "";
    private float _secret;

    [NonSerialized] public int RuntimeCounter;
    /// <summary>
    /// A skipped field keeps what its initializer gave it, so a copy should hold a new list with
    /// only "fresh".
    /// </summary>
    [NonSerialized] public List<string> RuntimeCache = new() { "fresh" };
    public Action? Callback;

    [NonSerialized] public int AwakeCount;
    [NonSerialized] public string? SeenWhenCopied;

    public float Secret { get => _secret; set => _secret = value; }

    protected internal override void Awake() => AwakeCount++;

    /// <summary>
    /// Recorded as text at the moment of the call, so a later Awake or activation cannot change
    /// what the test reads. A null Hand leaves its part empty.
    /// </summary>
    protected internal override void OnCopied() =>
        SeenWhenCopied = $"self={Self == GameObject} hand={Hand?.IsChildOf(Transform)} awake={AwakeCount} active={GameObject.ActiveInHierarchy && IsActiveAndEnabled}";
}
