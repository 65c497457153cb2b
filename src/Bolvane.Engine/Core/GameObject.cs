/*
 * Ties a named object to its transform, its components and its world. The object keeps its own
 * active flag and component list, while the tree itself lives in the transforms, which the
 * searches and activity checks walk. A new object joins a scene as a root, and a new component is
 * registered with the world. Activity changes, whether from SetActive or from a new parent, meet
 * in one method that tells the world only when the effective state flips. Destruction is handed to
 * the world; once marked destroyed, an object has no components and counts as inactive.
 */
using System.Numerics;
using Bolvane.Engine.Scenes;

namespace Bolvane.Engine.Core;

/// <summary>A scene object: a name, an active flag, a layer, a tag, a transform and components.</summary>
public sealed class GameObject
{
    private readonly List<Component> components = [];
    private bool activeSelf = true;
    private int layer;

    /// <summary>Makes an object in the current world, at the root of its active scene.</summary>
    public GameObject(string name = "GameObject") : this(World.Current, name) { }

    public GameObject(string name, Transform parent) : this(parent.GameObject.World, name)
    {
        // The chained constructor has already made the object a root; this moves it under the
        // parent. Its local values are kept, so it starts at the parent's own position and
        // rotation.
        Transform.SetParent(parent, worldPositionStays: false);
    }

    public GameObject(World world, string name)
    {
        World = world;
        Name = name;
        Transform = new Transform(this);
        world.Scenes.AdoptRoot(this, null);
    }

    public World World { get; }

    public string Name { get; set; }

    public Transform Transform { get; }

    public Scene? Scene { get; private set; }

    /// <summary>Collision and visibility layer, 0 to 31.</summary>
    public int Layer
    {
        get => layer;
        set
        {
            // A value outside the range throws and leaves the old layer in place; it is not
            // clamped.
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            ArgumentOutOfRangeException.ThrowIfGreaterThan(value, 31);
            layer = value;
        }
    }

    public string Tag { get; set; } = "Untagged";

    public bool ActiveSelf => activeSelf;

    /// <summary>
    /// Worked out on each read by walking up the parents, so one inactive ancestor turns off the
    /// whole branch without touching the flags below it.
    /// </summary>
    public bool ActiveInHierarchy => activeSelf && (Transform.Parent?.GameObject.ActiveInHierarchy ?? true) && !IsDestroyed;

    public bool IsDestroyed { get; private set; }

    /// <summary>Queued for destruction at the end of the frame.</summary>
    public bool IsDestroyPending { get; internal set; }

    public IReadOnlyList<Component> Components => components;

    /// <summary>True for an object that exists and has not been destroyed; the check for "is it gone".</summary>
    public static bool IsAlive(GameObject? go) => go is not null && !go.IsDestroyed;

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : Component
    {
        if (IsDestroyed) throw new InvalidOperationException($"'{Name}' is destroyed.");
        // GameObject is null until Attach sets it, which makes it the test for a component already
        // in use.
        if (component.GameObject is not null) throw new InvalidOperationException("The component already belongs to an object.");
        // Attached and listed before the world hears of it, so code run by the registration can
        // already reach the object and find the component on it.
        component.Attach(this);
        components.Add(component);
        World.Register(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        // The search runs in the order of adding, so the earliest match wins. T may be an
        // interface or a base class, since only the type test decides.
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        // The result is null when the method returns false, despite the non-nullable type.
        component = GetComponent<T>()!;
        return component is not null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        return list;
    }

    /// <summary>This object's component or the first of its descendants', depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object ends the search of its whole branch, because nothing beneath it can
        // be active either.
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in Transform.Children)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        // One list is passed down the recursion, so the results come parent first, then child by
        // child.
        CollectInChildren(list, includeInactive);
        return list;
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // Starts with this object itself, and takes inactive objects into account too.
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    public void SetActive(bool value)
    {
        if (activeSelf == value || IsDestroyed) return;
        // Must be read before the flag changes, as the old state cannot be worked out afterwards.
        var wasActive = ActiveInHierarchy;
        activeSelf = value;
        OnHierarchyActivityMaybeChanged(wasActive);
    }

    /// <summary>The first active object with this name in any loaded scene.</summary>
    public static GameObject? Find(string name) => World.Current.Find(name);

    /// <summary>Destroys at the end of the frame, with all children.</summary>
    public static void Destroy(GameObject? go)
    {
        if (go is not null && !go.IsDestroyed) go.World.QueueDestroy(go);
    }

    public static void Destroy(Component? component)
    {
        if (component is not null && !component.IsDestroyed) component.GameObject.World.QueueDestroy(component);
    }

    /// <summary>Destroys now, with all children.</summary>
    public static void DestroyImmediate(GameObject? go)
    {
        if (go is not null && !go.IsDestroyed) go.World.DestroyNow(go);
    }

    public static GameObject Instantiate(string template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        World.Current.Templates.Instantiate(template, position, rotation, parent);

    public override string ToString() => Name;

    /// <summary>
    /// A scene is stored on every object, so moving a subtree has to rewrite it all the way down.
    /// </summary>
    internal void SetSceneRecursive(Scene? scene)
    {
        Scene = scene;
        foreach (var c in Transform.Children) c.GameObject.SetSceneRecursive(scene);
    }

    internal void OnHierarchyActivityMaybeChanged(bool wasActive)
    {
        var isActive = ActiveInHierarchy;
        // With an inactive parent, switching this object's own flag leaves both states false, and
        // the world is not called.
        if (wasActive == isActive) return;
        if (isActive) World.Activate(this);
        else World.Deactivate(this);
    }

    internal void MarkDestroyed()
    {
        IsDestroyed = true;
        // Emptying the list makes later component searches on this object find nothing.
        components.Clear();
    }

    internal void RemoveComponent(Component c) => components.Remove(c);

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        foreach (var child in Transform.Children) child.GameObject.CollectInChildren(list, includeInactive);
    }
}
