/*
 * Collects destruction requests and carries them out in Flush, so nothing is destroyed at the
 * moment of asking. Immediate requests set IsDestroyPending, which keeps a target from being
 * queued twice. Delayed ones wait unmarked until the clock reaches their time, then join the
 * immediate objects.
 */
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Timing;

namespace Dodgeball.Engine.Runtime;

/// <summary>Objects and components to destroy at the end of the frame, some after a delay in game time.</summary>
internal sealed class DestroyQueue
{
    private readonly List<GameObject> _objects = new();
    private readonly List<Component> _components = new();
    private readonly List<(GameObject Target, double At)> _delayed = new();
    private readonly List<GameObject> _batch = new();
    private readonly Clock _clock;

    public DestroyQueue(Clock clock) => _clock = clock;

    internal void Schedule(GameObject obj, float delaySeconds)
    {
        if (delaySeconds > 0f)
        {
            // With the clock at 10, a delay of 2.5 falls due at the first Flush where Time is at
            // least 12.5. The object stays unmarked, so an earlier immediate request still wins.
            _delayed.Add((obj, _clock.Time + delaySeconds));
            return;
        }
        if (obj.IsDestroyPending)
            return;
        obj.IsDestroyPending = true;
        _objects.Add(obj);
    }

    internal void Schedule(Component component)
    {
        if (component.IsDestroyPending)
            return;
        component.IsDestroyPending = true;
        _components.Add(component);
    }

    /// <summary>Destroys everything due; destruction that asks for more destruction is done in the same pass.</summary>
    internal void Flush()
    {
        // Walks backwards so that RemoveAt does not shift entries still to be checked.
        for (var i = _delayed.Count - 1; i >= 0; i--)
        {
            var (target, at) = _delayed[i];
            if (_clock.Time < at)
                continue;
            _delayed.RemoveAt(i);
            if (!target.IsDestroyed && !target.IsDestroyPending)
            {
                target.IsDestroyPending = true;
                _objects.Add(target);
            }
        }
        while (_components.Count > 0 || _objects.Count > 0)
        {
            // Components go before objects; those scheduled by a destruction here extend this same
            // loop.
            for (var i = 0; i < _components.Count; i++)
            {
                if (!_components[i].IsDestroyed)
                    Lifecycle.DestroyComponent(_components[i]);
            }
            _components.Clear();
            _batch.Clear();
            // DestroyObject may schedule more objects, so a copy is walked and newcomers wait for
            // the next round.
            _batch.AddRange(_objects);
            _objects.Clear();
            for (var i = 0; i < _batch.Count; i++)
                Lifecycle.DestroyObject(_batch[i]);
            _batch.Clear();
        }
    }

    /// <summary>
    /// Forgets the requests without destroying anything.
    /// </summary>
    internal void Clear()
    {
        _objects.Clear();
        _components.Clear();
        _delayed.Clear();
    }
}
