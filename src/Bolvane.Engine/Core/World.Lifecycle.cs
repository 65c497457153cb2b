/*
 * Drives each component from registration to destruction: waking and enabling as its object
 * becomes active, starting once before its first update, then updating until it is disabled or
 * destroyed. World.Step calls RunStarts, RunUpdates and RunLateUpdates in that order and EndFrame
 * last. The component's IsAwake, IsEnabledCalled and IsStarted flags decide which callback is
 * still due, and the callbacks go through Call, which hands exceptions to Fault. Destroyed
 * components stay in the lists until EndFrame sweeps them out, so the update loops can index those
 * lists while callbacks destroy things.
 */
namespace Bolvane.Engine.Core;

// The component lifecycle: waking, enabling, starting, updating, disabling and destroying.
public sealed partial class World
{
    /// <summary>
    /// Call matches these two names to mark a phase as repeating, the condition for Fault to
    /// disable a component that keeps throwing.
    /// </summary>
    private const string UpdatePhase = "Update";
    private const string LateUpdatePhase = "LateUpdate";

    private readonly List<Component> components = [];
    // Only the components whose type has an update of its own are called in that phase; most have none.
    private readonly List<Component> updating = [];
    private readonly List<Component> lateUpdating = [];
    private readonly Dictionary<Type, (bool Update, bool LateUpdate)> overrides = [];
    private readonly List<Component> pendingStart = [];
    private readonly List<Component> deferredWake = [];
    private readonly List<GameObject> destroyQueue = [];
    private readonly List<Component> destroyComponentQueue = [];
    private int buildDepth;
    private bool componentsDirty;

    /// <summary>The number of live components.</summary>
    public int ComponentCount => components.Count - (componentsDirty ? components.Count(c => c.IsDestroyed) : 0);

    /// <summary>
    /// Runs a builder (a scene's or a template's) with waking held back: components added inside wake,
    /// in the order they were added, once the outermost builder returns.
    /// </summary>
    public void Build(Action build)
    {
        using var scope = Enter();
        buildDepth++;
        try
        {
            build();
        }
        finally
        {
            buildDepth--;
        }
        if (buildDepth > 0) return;
        // Copied and cleared first, because an Awake run below may itself call Build, which adds
        // to and clears this list.
        var woken = deferredWake.ToArray();
        deferredWake.Clear();
        foreach (var c in woken)
            if (!c.IsDestroyed && c.GameObject.ActiveInHierarchy) Wake(c);
    }

    internal void Register(Component c)
    {
        components.Add(c);
        var (update, late) = Overrides(c.GetType());
        if (update) updating.Add(c);
        if (late) lateUpdating.Add(c);
        if (buildDepth > 0) deferredWake.Add(c);
        else if (c.GameObject.ActiveInHierarchy) Wake(c);
    }

    internal void Activate(GameObject go)
    {
        if (buildDepth > 0) return;
        foreach (var c in go.Components.ToArray())
            if (!c.IsDestroyed) Wake(c);
        foreach (var child in go.Transform.Children.ToArray())
            if (child.GameObject.ActiveSelf) Activate(child.GameObject);
    }

    internal void Deactivate(GameObject go)
    {
        foreach (var c in go.Components.ToArray())
        {
            if (c.IsEnabledCalled)
            {
                // Cleared before the callback, so a Disable made from inside OnDisable returns
                // early instead of calling it again.
                c.IsEnabledCalled = false;
                Call(c, "OnDisable", static x => x.OnDisable());
            }
        }
        Routines.StopAllOf(go);
        foreach (var child in go.Transform.Children.ToArray())
            if (child.GameObject.ActiveSelf) Deactivate(child.GameObject);
    }

    internal void Enable(Component c)
    {
        c.IsEnabledCalled = true;
        Call(c, "OnEnable", static x => x.OnEnable());
        // A component disabled and enabled again before its first Start is still waiting here, so
        // it must not be added twice.
        if (!c.IsStarted && !pendingStart.Contains(c)) pendingStart.Add(c);
    }

    internal void Disable(Component c)
    {
        if (!c.IsEnabledCalled) return;
        c.IsEnabledCalled = false;
        Call(c, "OnDisable", static x => x.OnDisable());
    }

    internal void QueueDestroy(GameObject go)
    {
        if (go.IsDestroyPending) return;
        go.IsDestroyPending = true;
        destroyQueue.Add(go);
    }

    internal void QueueDestroy(Component c) => destroyComponentQueue.Add(c);

    internal void DestroyNow(GameObject go)
    {
        if (go.IsDestroyed) return;
        // Deactivating first gives OnDisable before OnDestroy; the subtree is collected
        // afterwards, so objects attached by an OnDisable are included.
        if (go.ActiveInHierarchy) Deactivate(go);
        var subtree = new List<GameObject>();
        Collect(go, subtree);
        foreach (var o in subtree)
        {
            foreach (var c in o.Components.ToArray())
            {
                if (c.IsAwake) Call(c, "OnDestroy", static x => x.OnDestroy());
                c.MarkDestroyed();
            }
            Routines.StopAllOf(o);
        }
        go.Scene?.RemoveRoot(go);
        go.Transform.DetachForDestroy();
        foreach (var o in subtree) o.MarkDestroyed();
        componentsDirty = true;
    }

    internal void DestroyNow(Component c)
    {
        if (c.IsDestroyed) return;
        if (c.IsEnabledCalled)
        {
            c.IsEnabledCalled = false;
            Call(c, "OnDisable", static x => x.OnDisable());
        }
        if (c.IsAwake) Call(c, "OnDestroy", static x => x.OnDestroy());
        Routines.StopAll(c);
        c.MarkDestroyed();
        c.GameObject.RemoveComponent(c);
        componentsDirty = true;
    }

    private static void Collect(GameObject go, List<GameObject> into)
    {
        into.Add(go);
        foreach (var child in go.Transform.Children) Collect(child.GameObject, into);
    }

    private void Wake(Component c)
    {
        if (!c.IsAwake)
        {
            c.IsAwake = true;
            Call(c, "Awake", static x => x.Awake());
            // Awake may have destroyed the component or deactivated its object, in which case
            // enabling must not follow.
            if (c.IsDestroyed || !c.GameObject.ActiveInHierarchy) return;
        }
        if (c.Enabled && !c.IsEnabledCalled) Enable(c);
    }

    private void RunStarts()
    {
        if (pendingStart.Count == 0) return;
        var batch = pendingStart.ToArray();
        // Components newly created in a Start land in the emptied list and wait for the next
        // frame. If A and B are pending and B is disabled, A starts and B is put back.
        pendingStart.Clear();
        foreach (var c in batch)
        {
            if (c.IsDestroyed || c.IsStarted) continue;
            if (!c.IsActiveAndEnabled)
            {
                pendingStart.Add(c);
                continue;
            }
            // Set before the call, so a Start that throws is not retried.
            c.IsStarted = true;
            Call(c, "Start", static x => x.Start());
        }
    }

    private (bool Update, bool LateUpdate) Overrides(Type type)
    {
        if (overrides.TryGetValue(type, out var found)) return found;
        const System.Reflection.BindingFlags Flags = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic;
        // The lookup finds the most derived Update, so its declaring type is Component only when
        // no class in the chain overrides it.
        var update = type.GetMethod(nameof(Component.Update), Flags, Type.EmptyTypes)?.DeclaringType != typeof(Component);
        var late = type.GetMethod(nameof(Component.LateUpdate), Flags, Type.EmptyTypes)?.DeclaringType != typeof(Component);
        return overrides[type] = (update, late);
    }

    private void RunUpdates(bool late)
    {
        var list = late ? lateUpdating : updating;
        // Fixed up front: with 5 in the list, one added by a callback lands at index 5 and is not
        // visited in this pass.
        var count = list.Count;
        for (var i = 0; i < count; i++)
        {
            var c = list[i];
            if (!c.IsStarted || !c.IsEnabledCalled || c.IsDestroyed) continue;
            if (late) Call(c, LateUpdatePhase, static x => x.LateUpdate());
            else Call(c, UpdatePhase, static x => x.Update());
        }
    }

    private void RunLateUpdates() => RunUpdates(late: true);

    private void EndFrame()
    {
        // Count is read again on each turn, so a component queued by an OnDestroy in this loop is
        // destroyed in the same pass.
        for (var i = 0; i < destroyComponentQueue.Count; i++) DestroyNow(destroyComponentQueue[i]);
        destroyComponentQueue.Clear();
        for (var i = 0; i < destroyQueue.Count; i++) DestroyNow(destroyQueue[i]);
        destroyQueue.Clear();
        Scenes.ProcessPending();
        // Runs after the scene requests, so that components they destroy are swept in this frame
        // too.
        if (componentsDirty)
        {
            components.RemoveAll(static c => c.IsDestroyed);
            updating.RemoveAll(static c => c.IsDestroyed);
            lateUpdating.RemoveAll(static c => c.IsDestroyed);
            componentsDirty = false;
        }
    }

    private void Call(Component c, string phase, Action<Component> action)
    {
        try
        {
            action(c);
            if (c.Faults is not null) Recovered(c, phase);
        }
        catch (Exception ex)
        {
            // At 10 updates a second the 30th throw in a row comes 2.9 s after the first and
            // disables the component; at 60 it takes the full 2 s, about 120 throws.
            Fault(c, phase, $"{c.GetType().Name}::{phase}", ex, repeating: phase is UpdatePhase or LateUpdatePhase);
        }
    }
}
