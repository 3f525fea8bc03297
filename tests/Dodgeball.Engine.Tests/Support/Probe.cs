using Dodgeball.Engine.Core;

namespace Dodgeball.Engine.Tests.Support;

/// <summary>Counts its life-cycle calls and, when given a journal, writes them there as "object.Call".</summary>
public class Probe : Component
{
    public int AwakeCount { get; private set; }
    public int EnableCount { get; private set; }
    public int StartCount { get; private set; }
    public int DisableCount { get; private set; }
    public int DestroyCount { get; private set; }

    /// <summary>Shared by the probes of one test, to check the order of calls across objects.</summary>
    [NonSerialized] public List<string>? Journal;

    protected internal override void Awake() { AwakeCount++; Write("Awake"); }
    protected internal override void OnEnable() { EnableCount++; Write("OnEnable"); }
    protected internal override void Start() { StartCount++; Write("Start"); }
    protected internal override void OnDisable() { DisableCount++; Write("OnDisable"); }
    protected internal override void OnDestroy() { DestroyCount++; Write("OnDestroy"); }

    protected void Write(string call) => Journal?.Add(GameObject.Name + "." + call);
}
