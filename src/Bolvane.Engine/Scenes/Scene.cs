using Bolvane.Engine.Core;

namespace Bolvane.Engine.Scenes;

/// <summary>A loaded scene: a name, a build index and its root objects.</summary>
public sealed class Scene
{
    private readonly List<GameObject> roots = [];

    internal Scene(string name, int buildIndex)
    {
        Name = name;
        BuildIndex = buildIndex;
    }

    public string Name { get; }

    /// <summary>The index in the build list; -1 for the scene that keeps objects across scene changes.</summary>
    public int BuildIndex { get; }

    public bool IsLoaded { get; internal set; }

    public IReadOnlyList<GameObject> RootObjects => roots;

    /// <summary>The first root object with this name, active or not.</summary>
    public GameObject? FindRoot(string name)
    {
        foreach (var go in roots)
            if (go.Name == name && !go.IsDestroyed) return go;
        return null;
    }

    public override string ToString() => Name;

    internal void AddRoot(GameObject go)
    {
        if (!roots.Contains(go)) roots.Add(go);
    }

    internal void RemoveRoot(GameObject go) => roots.Remove(go);
}
