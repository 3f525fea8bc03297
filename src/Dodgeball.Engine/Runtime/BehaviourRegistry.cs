/*
 * Keeps the components that take per-frame calls and makes those calls in the order of
 * registration. Register files a component under each call interface it implements, and
 * ScheduleStart queues it for RunPendingStarts, which marks it started. The three run methods pass
 * over components not yet started, so pending starts must run first for a new component to take
 * part. Callbacks may register or unregister components during a walk: CallList keeps the
 * positions steady, and pass numbers prevent a second call.
 */
using Dodgeball.Engine.Core;

namespace Dodgeball.Engine.Runtime;

/// <summary>
/// The components that asked for per-frame calls, in the order they were enabled, and those waiting
/// for their Start. Lists may change while they are walked: removals leave a hole that is closed after.
/// </summary>
internal sealed class BehaviourRegistry
{
    private readonly CallList<IUpdate> _updates = new();
    private readonly CallList<ILateUpdate> _lateUpdates = new();
    private readonly CallList<IFixedUpdate> _fixedUpdates = new();
    private readonly List<Component> _pendingStarts = new();
    private readonly List<Component> _startBatch = new();
    /// <summary>
    /// Goes up by one for every run of any kind; a component stamped with the current number has
    /// already had its call.
    /// </summary>
    private int _pass;

    /// <summary>
    /// Counts components still waiting for their Start too and, during a walk, the holes left by
    /// removals.
    /// </summary>
    public int UpdateCount => _updates.Count;

    internal void Register(Component c)
    {
        if (c is IUpdate u)
            _updates.Add(u);
        if (c is ILateUpdate l)
            _lateUpdates.Add(l);
        if (c is IFixedUpdate f)
            _fixedUpdates.Add(f);
    }

    internal void Unregister(Component c)
    {
        if (c is IUpdate u)
            _updates.Remove(u);
        if (c is ILateUpdate l)
            _lateUpdates.Remove(l);
        if (c is IFixedUpdate f)
            _fixedUpdates.Remove(f);
    }

    /// <summary>
    /// Does not look for duplicates: RunPendingStarts skips a repeat because IsStarted is set by
    /// then.
    /// </summary>
    internal void ScheduleStart(Component c) => _pendingStarts.Add(c);

    /// <summary>Calls Start on every component enabled since the last call, including those enabled by a Start.</summary>
    internal void RunPendingStarts(Action<Component, Action<Component>> invoke)
    {
        while (_pendingStarts.Count > 0)
        {
            // Start may schedule more components, so the waiting ones move to a separate batch
            // first; newcomers land in the emptied list and the outer loop takes them next.
            _startBatch.Clear();
            _startBatch.AddRange(_pendingStarts);
            _pendingStarts.Clear();
            for (var i = 0; i < _startBatch.Count; i++)
            {
                var c = _startBatch[i];
                c.IsStartPending = false;
                // A component disabled before its turn gets no Start here and stays unstarted, so
                // its updates are held back as well.
                if (c.IsStarted || !c.IsEnabledCalled)
                    continue;
                // Set before the call, so a Start that throws or schedules its own component again
                // is not repeated.
                c.IsStarted = true;
                invoke(c, static x => x.Start());
            }
        }
        _startBatch.Clear();
    }

    internal void RunUpdates(Action<Exception, object> onError, bool catchErrors)
    {
        var pass = ++_pass;
        _updates.BeginWalk();
        // Count is read again at each step, so components added by an Update are reached in this
        // same walk.
        for (var i = 0; i < _updates.Count; i++)
        {
            var u = _updates[i];
            if (u == null)
                continue;
            var c = (Component)(object)u;
            // A component disabled and enabled again during the walk leaves a hole and is appended
            // at the end; the stamp stops it there from updating twice in one pass.
            if (!c.IsStarted || c.UpdatePass == pass)
                continue;
            c.UpdatePass = pass;
            if (!catchErrors)
            {
                u.Update();
                continue;
            }
            try { u.Update(); }
            catch (Exception e) { onError(e, u); }
        }
        _updates.EndWalk();
    }

    internal void RunLateUpdates(Action<Exception, object> onError, bool catchErrors)
    {
        var pass = ++_pass;
        _lateUpdates.BeginWalk();
        for (var i = 0; i < _lateUpdates.Count; i++)
        {
            var u = _lateUpdates[i];
            if (u == null)
                continue;
            var c = (Component)(object)u;
            if (!c.IsStarted || c.LateUpdatePass == pass)
                continue;
            c.LateUpdatePass = pass;
            if (!catchErrors)
            {
                u.LateUpdate();
                continue;
            }
            try { u.LateUpdate(); }
            catch (Exception e) { onError(e, u); }
        }
        _lateUpdates.EndWalk();
    }

    /// <summary>
    /// The pass number is new for each call, so running several physics steps in one frame gives a
    /// component one FixedUpdate per step.
    /// </summary>
    internal void RunFixedUpdates(Action<Exception, object> onError, bool catchErrors)
    {
        var pass = ++_pass;
        _fixedUpdates.BeginWalk();
        for (var i = 0; i < _fixedUpdates.Count; i++)
        {
            var u = _fixedUpdates[i];
            if (u == null)
                continue;
            var c = (Component)(object)u;
            if (!c.IsStarted || c.FixedUpdatePass == pass)
                continue;
            c.FixedUpdatePass = pass;
            if (!catchErrors)
            {
                u.FixedUpdate();
                continue;
            }
            try { u.FixedUpdate(); }
            catch (Exception e) { onError(e, u); }
        }
        _fixedUpdates.EndWalk();
    }

    /// <summary>A list that tolerates removal while it is walked (the slot is nulled and closed later).</summary>
    private sealed class CallList<T> where T : class
    {
        private readonly List<T?> _items = new();
        private int _walking;
        private bool _hasHoles;

        public int Count => _items.Count;
        public T? this[int i] => _items[i];

        public void Add(T item) => _items.Add(item);

        public void Remove(T item)
        {
            var index = _items.IndexOf(item);
            if (index < 0)
                return;
            if (_walking > 0)
            {
                // Closing the gap now would shift later items under the walker: at index 1 of A,
                // B, C, removing A moves C to index 1, and the next step to 2 would miss it.
                _items[index] = null;
                _hasHoles = true;
            }
            else
            {
                _items.RemoveAt(index);
            }
        }

        internal void BeginWalk() => _walking++;

        internal void EndWalk()
        {
            // Walks can nest, so holes are closed only when the outermost one ends.
            if (--_walking > 0 || !_hasHoles)
                return;
            _items.RemoveAll(static x => x == null);
            _hasHoles = false;
        }
    }
}
