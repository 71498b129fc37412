/*
 * Moves components through awake, live, started and destroyed by comparing their flags with the
 * state of their object, and runs the per-frame passes over them. Register, RefreshActive and
 * RefreshComponent lead to Awake and OnEnable; RunPendingStarts then calls Start, and the update
 * passes skip a component until that has happened. A destroy runs the closing hooks at once but
 * leaves the entries in the update lists until RunDeferredDestroys sweeps them. Exceptions thrown
 * by hooks are caught and handed to ReportError.
 */
namespace BattleKit.Platform;

/// <summary>
/// Calls the life-cycle hooks in a stable order (creation order of components) and keeps the update lists.
/// </summary>
public sealed class Lifecycle
{
    private readonly Runtime _runtime;
    private readonly List<Component> _updates = [];
    private readonly List<Component> _lateUpdates = [];
    private readonly List<Component> _fixedUpdates = [];
    private readonly List<Component> _pendingStarts = [];
    private readonly List<DelayedDestroy> _delayed = [];
    /// <summary>
    /// Set by both kinds of destroy, so RunDeferredDestroys scans the three update lists only after
    /// something died.
    /// </summary>
    private bool _needsCompaction;

    internal Lifecycle(Runtime runtime) => _runtime = runtime;

    /// <summary>
    /// Due is an absolute time on the clock that Unscaled selects, so it must be compared with that
    /// same clock.
    /// </summary>
    private readonly record struct DelayedDestroy(RuntimeObject Target, double Due, bool Unscaled);

    /// <summary>Components that get Update calls, alive or waiting to be swept.</summary>
    internal int UpdateCount => _updates.Count;

    /// <summary>
    /// On an inactive object the component is only tracked; RefreshActive wakes it when the object
    /// becomes active.
    /// </summary>
    internal void Register(Component c)
    {
        if (c._gameObject!.IsTemplate)
        {
            return;
        }
        Track(c);
        if (c._gameObject._activeInHierarchy)
        {
            Wake(c);
            // Awake may have destroyed its own component.
            if (!c.IsDestroyed)
            {
                RefreshComponent(c);
            }
        }
    }

    /// <summary>Puts a component in the update lists (creation order) without any call.</summary>
    internal void Track(Component c)
    {
        if (c._traits.HasUpdate)
        {
            _updates.Add(c);
        }
        if (c._traits.HasLateUpdate)
        {
            _lateUpdates.Add(c);
        }
        if (c._traits.HasFixedUpdate)
        {
            _fixedUpdates.Add(c);
        }
    }

    private void Wake(Component c)
    {
        if (c._awoken)
        {
            return;
        }
        // Set before the call, so an Awake that toggles its object cannot run twice, and one that
        // throws is not tried again.
        c._awoken = true;
        Call(c, static x => x.Awake(), nameof(Component.Awake));
    }

    /// <summary>Brings a component's OnEnable/OnDisable state in line with its flags.</summary>
    internal void RefreshComponent(Component c)
    {
        var go = c._gameObject!;
        // The _awoken test matters while siblings are still being woken: if the first component's
        // Awake enables the second, OnEnable must wait for the second one's own Awake.
        var shouldBeLive = c.Enabled && go._activeInHierarchy && !c.IsDestroyed && c._awoken;
        if (shouldBeLive == c._live)
        {
            return;
        }
        // Updated before the hook runs, so a hook that changes Enabled re-enters with the current
        // state and gets its matching call.
        c._live = shouldBeLive;
        if (shouldBeLive)
        {
            Call(c, static x => x.OnEnable(), nameof(Component.OnEnable));
            // OnEnable may have disabled the component again, hence the second look at _live;
            // _startQueued keeps a component that is switched off and on before its Start from
            // being queued twice.
            if (!c._started && !c._startQueued && c._live)
            {
                c._startQueued = true;
                _pendingStarts.Add(c);
            }
        }
        else
        {
            Call(c, static x => x.OnDisable(), nameof(Component.OnDisable));
        }
    }

    /// <summary>Recomputes active-in-hierarchy for an object and its subtree after a flag or parent change.</summary>
    internal void RefreshActive(GameObject go)
    {
        if (go.IsTemplate || go.IsDestroyed)
        {
            return;
        }
        var parent = go.Transform._parent;
        var active = go._activeSelf && (parent is null || parent.GameObject._activeInHierarchy);
        // No change here means none below: a child whose own flag is set under an inactive parent
        // computes false, equals its old value and ends the walk.
        if (active == go._activeInHierarchy)
        {
            return;
        }
        go._activeInHierarchy = active;
        if (active)
        {
            var comps = go._components;
            for (var i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                Wake(c);
                // A hook may deactivate or destroy the object; that nested call has already dealt
                // with the components and children, so this outer walk must stop.
                if (!go._activeInHierarchy || go.IsDestroyed)
                {
                    return;
                }
                RefreshComponent(c);
                if (!go._activeInHierarchy || go.IsDestroyed)
                {
                    return;
                }
            }
        }
        else
        {
            var comps = go._components;
            for (var i = 0; i < comps.Count; i++)
            {
                // Done apart from RefreshComponent, which returns early for a disabled component
                // although its routines may still be running.
                _runtime.Routines.StopAll(comps[i]);
                RefreshComponent(comps[i]);
            }
        }
        var children = go.Transform._children;
        for (var i = 0; i < children.Count; i++)
        {
            RefreshActive(children[i].GameObject);
            // A hook in the child's subtree flipped this object, and the nested call already
            // brought the children in line with the newer value.
            if (go._activeInHierarchy != active)
            {
                return;
            }
        }
    }

    internal void RunPendingStarts()
    {
        if (_pendingStarts.Count == 0)
        {
            return;
        }
        // Starts may create objects whose Start runs in this same pass.
        for (var i = 0; i < _pendingStarts.Count; i++)
        {
            var c = _pendingStarts[i];
            // Cleared even when the component is skipped below, so one disabled before its Start
            // is queued again on its next OnEnable.
            c._startQueued = false;
            if (c.IsDestroyed || c._started || !c._live)
            {
                continue;
            }
            c._started = true;
            Call(c, static x => x.Start(), nameof(Component.Start));
        }
        _pendingStarts.Clear();
    }

    internal void RunFixedUpdates() => RunList(_fixedUpdates, UpdateKind.Fixed);

    internal void RunUpdates() => RunList(_updates, UpdateKind.Normal);

    internal void RunLateUpdates() => RunList(_lateUpdates, UpdateKind.Late);

    private enum UpdateKind
    {
        Fixed,
        Normal,
        Late,
    }

    private void RunList(List<Component> list, UpdateKind kind)
    {
        var count = list.Count; // components added during the pass wait for their Start
        for (var i = 0; i < count; i++)
        {
            var c = list[i];
            // Destroys only mark components and leave this list alone, so indexes stay valid
            // during the pass and dead entries are passed over here.
            if (!c._live || !c._started || c.IsDestroyed)
            {
                continue;
            }
            try
            {
                switch (kind)
                {
                    case UpdateKind.Fixed:
                        c.FixedUpdate();
                        break;
                    case UpdateKind.Normal:
                        c.Update();
                        break;
                    default:
                        c.LateUpdate();
                        break;
                }
            }
            catch (Exception ex)
            {
                _runtime.ReportError($"{c.GetType().Name}.{kind}Update on {c.Name} failed", ex);
            }
        }
    }

    private void Call(Component c, Action<Component> hook, string name)
    {
        try
        {
            hook(c);
        }
        catch (Exception ex)
        {
            _runtime.ReportError($"{c.GetType().Name}.{name} on {c.Name} failed", ex);
        }
    }

    internal void Destroy(RuntimeObject? target, float delay, bool unscaled)
    {
        if (!target.IsAlive())
        {
            return;
        }
        if (delay > 0f)
        {
            // At time 10 a delay of 2.5 gives a due time of 12.5 on the chosen clock; a delay of
            // zero or less destroys at once.
            var now = unscaled ? _runtime.Time.UnscaledTime : _runtime.Time.Time;
            _delayed.Add(new DelayedDestroy(target, now + delay, unscaled));
            return;
        }
        switch (target)
        {
            case GameObject go:
                DestroyObject(go);
                break;
            // Must come before the Component case, which would match too; destroying a transform
            // takes its whole object along.
            case Transform t:
                DestroyObject(t.GameObject);
                break;
            case Component c:
                DestroyComponent(c);
                break;
        }
    }

    private void DestroyComponent(Component c)
    {
        if (c.IsDestroyed)
        {
            return;
        }
        _runtime.Routines.StopAll(c);
        if (c._live)
        {
            c._live = false;
            Call(c, static x => x.OnDisable(), nameof(Component.OnDisable));
        }
        // Set between the two hooks: OnDisable still sees a component that is not destroyed,
        // OnDestroy sees a destroyed one.
        c.IsDestroyed = true;
        // A component that was never woken gets no OnDestroy.
        if (c._awoken)
        {
            Call(c, static x => x.OnDestroy(), nameof(Component.OnDestroy));
        }
        if (c._sceneSingleton)
        {
            _runtime.ReleaseSceneSingleton(c);
        }
        c._gameObject!._components.Remove(c);
        _needsCompaction = true;
    }

    private void DestroyObject(GameObject go)
    {
        if (go.IsDestroyed)
        {
            return;
        }
        // Detach first so the object is out of the tree before any hook runs.
        var t = go.Transform;
        if (t._parent is not null)
        {
            t._parent._children.Remove(t);
        }
        else
        {
            go._scene?.RemoveRoot(go);
        }
        // Only the top object is unlinked; its descendants stay linked below it and are marked in
        // place.
        MarkDestroyed(go);
        _needsCompaction = true;
    }

    private void MarkDestroyed(GameObject go)
    {
        go.IsDestroyed = true;
        go._activeInHierarchy = false;
        var comps = go._components;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            _runtime.Routines.StopAll(c);
            if (c._live)
            {
                c._live = false;
                Call(c, static x => x.OnDisable(), nameof(Component.OnDisable));
            }
        }
        // A second loop, so that OnDisable has run on the live components before the first
        // OnDestroy: for A and B the order is A.OnDisable, B.OnDisable, A.OnDestroy, B.OnDestroy.
        // Children follow after their parent's hooks.
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            c.IsDestroyed = true;
            if (c._awoken && c is not Transform)
            {
                Call(c, static x => x.OnDestroy(), nameof(Component.OnDestroy));
            }
            if (c._sceneSingleton)
            {
                _runtime.ReleaseSceneSingleton(c);
            }
        }
        var children = go.Transform._children;
        for (var i = 0; i < children.Count; i++)
        {
            MarkDestroyed(children[i].GameObject);
        }
    }

    /// <summary>Runs destroys whose delay has passed, then sweeps destroyed components out of the lists.</summary>
    internal void RunDeferredDestroys()
    {
        if (_delayed.Count > 0)
        {
            var time = _runtime.Time;
            for (var i = 0; i < _delayed.Count; i++)
            {
                var d = _delayed[i];
                var now = d.Unscaled ? time.UnscaledTime : time.Time;
                // The small margin lets a clock that falls short by rounding count as due, such as
                // 12.4999999995 for 12.5. Entries whose target died earlier also go in, just to be
                // dropped.
                if (now + 1e-9 >= d.Due || !d.Target.IsAlive())
                {
                    // Removed before the destroy, whose hooks may add entries of their own.
                    // Stepping back keeps the loop from skipping one: after removing index 1, the
                    // old entry 2 sits at index 1.
                    _delayed.RemoveAt(i--);
                    Destroy(d.Target, 0f, false);
                }
            }
        }
        // Comes after the delayed destroys, so their components are swept in the same call.
        if (_needsCompaction)
        {
            _needsCompaction = false;
            _updates.RemoveAll(static c => c.IsDestroyed);
            _lateUpdates.RemoveAll(static c => c.IsDestroyed);
            _fixedUpdates.RemoveAll(static c => c.IsDestroyed);
        }
    }
}
