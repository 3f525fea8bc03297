using Dodgeball.Engine.Runtime;

namespace Dodgeball.Toolbox.Pools;

/// <summary>Evaluates the application's culling groups once a frame, after the late updates and before drawing.</summary>
public sealed class CullingSystem : IEngineSystem
{
    private readonly List<CullingGroup> _groups = new();
    private bool _isEvaluating;
    private bool _hasRemovals;

    /// <summary>The application's culling system, added on first use.</summary>
    public static CullingSystem Of(Application app)
    {
        var system = app.GetSystem<CullingSystem>();
        if (system == null)
        {
            system = new CullingSystem();
            app.AddSystem(system);
        }
        return system;
    }

    public int GroupCount => _groups.Count;

    internal void Add(CullingGroup group) => _groups.Add(group);

    internal void Remove(CullingGroup group)
    {
        // Groups released by a report are dropped once the pass is over.
        if (_isEvaluating)
            _hasRemovals = true;
        else
            _groups.Remove(group);
    }

    void IEngineSystem.LateAdvance(float deltaSeconds) => EvaluateAll();

    public void EvaluateAll()
    {
        _isEvaluating = true;
        try
        {
            for (var i = 0; i < _groups.Count; i++)
                _groups[i].Evaluate();
        }
        finally
        {
            _isEvaluating = false;
        }
        if (_hasRemovals)
        {
            _hasRemovals = false;
            _groups.RemoveAll(static g => g.IsDisposed);
        }
    }
}
