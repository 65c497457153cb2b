using Bolvane.Engine.Core;

namespace Bolvane.Engine.Scenes;

/// <summary>
/// A world's scenes. Loads and unloads are requests carried out at the end of the frame, so a scene
/// becomes available on a later frame, as on any engine that streams its scenes.
/// </summary>
public sealed class SceneManager
{
    private readonly World world;
    private readonly Dictionary<string, SceneDefinition> byName = new(StringComparer.Ordinal);
    private readonly Dictionary<int, SceneDefinition> byIndex = [];
    private readonly List<Scene> loaded = [];
    private readonly Queue<Action> pending = new();
    private Scene? constructing;

    internal SceneManager(World world)
    {
        this.world = world;
        Persistent = new Scene("DontDestroyOnLoad", -1) { IsLoaded = true };
        ActiveScene = new Scene("Untitled", -1) { IsLoaded = true };
        loaded.Add(ActiveScene);
    }

    /// <summary>Raised after a scene has been built and its objects woken: the scene and how it was loaded.</summary>
    public event Action<Scene, LoadSceneMode>? SceneLoaded;

    public event Action<Scene>? SceneUnloaded;

    /// <summary>The scene new root objects go into.</summary>
    public Scene ActiveScene { get; private set; }

    /// <summary>Holds the objects that live across scene changes.</summary>
    public Scene Persistent { get; }

    public IReadOnlyList<Scene> LoadedScenes => loaded;

    public IEnumerable<SceneDefinition> Definitions => byIndex.Values.OrderBy(d => d.BuildIndex);

    public void Register(SceneDefinition definition)
    {
        if (byName.ContainsKey(definition.Name) || byIndex.ContainsKey(definition.BuildIndex))
            throw new InvalidOperationException($"A scene named '{definition.Name}' or with index {definition.BuildIndex} is already registered.");
        byName[definition.Name] = definition;
        byIndex[definition.BuildIndex] = definition;
    }

    public void Register(string name, int buildIndex, Action<World, Scene> build) => Register(new SceneDefinition(name, buildIndex, build));

    public bool Exists(string name) => byName.ContainsKey(name);

    /// <summary>Requests a load; an unknown name is logged and changes nothing.</summary>
    public bool LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        if (!byName.TryGetValue(name, out var def))
        {
            world.Log.Error($"SceneManager::LoadScene: no scene named '{name}'");
            return false;
        }
        pending.Enqueue(() => Load(def, mode));
        return true;
    }

    public bool LoadScene(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single)
    {
        if (!byIndex.TryGetValue(buildIndex, out var def))
        {
            world.Log.Error($"SceneManager::LoadScene: no scene with build index {buildIndex}");
            return false;
        }
        pending.Enqueue(() => Load(def, mode));
        return true;
    }

    /// <summary>Requests an unload without blocking; a scene that is not loaded is logged and changes nothing.</summary>
    public bool UnloadScene(string name)
    {
        if (GetSceneByName(name) is null)
        {
            world.Log.Error($"SceneManager::UnloadScene: scene '{name}' is not loaded");
            return false;
        }
        pending.Enqueue(() =>
        {
            var scene = GetSceneByName(name);
            if (scene is not null) Unload(scene);
        });
        return true;
    }

    /// <summary>The most recently loaded scene of that name, or null when none is loaded.</summary>
    public Scene? GetSceneByName(string name)
    {
        for (var i = loaded.Count - 1; i >= 0; i--)
            if (loaded[i].Name == name) return loaded[i];
        return null;
    }

    public bool IsLoaded(string name) => GetSceneByName(name) is not null;

    /// <summary>Keeps a root object (and its children) alive across scene changes.</summary>
    public void DontDestroyOnLoad(GameObject go)
    {
        var root = go.Transform.Root.GameObject;
        root.Scene?.RemoveRoot(root);
        AdoptRoot(root, Persistent);
    }

    /// <summary>The first root object of that name in any loaded scene, the persistent one included.</summary>
    public GameObject? FindRoot(string name)
    {
        foreach (var s in AllScenes())
        {
            var go = s.FindRoot(name);
            if (go is not null) return go;
        }
        return null;
    }

    internal IEnumerable<Scene> AllScenes()
    {
        foreach (var s in loaded) yield return s;
        yield return Persistent;
    }

    internal void AdoptRoot(GameObject go, Scene? scene)
    {
        var target = scene ?? constructing ?? ActiveScene;
        target.AddRoot(go);
        go.SetSceneRecursive(target);
    }

    /// <summary>Carries out the requests of this frame; loads requested while loading wait for the next frame.</summary>
    internal void ProcessPending()
    {
        var count = pending.Count;
        for (var i = 0; i < count; i++) pending.Dequeue()();
    }

    private void Load(SceneDefinition def, LoadSceneMode mode)
    {
        if (mode == LoadSceneMode.Single)
        {
            foreach (var s in loaded.ToArray()) Unload(s);
            loaded.RemoveAll(s => s.BuildIndex < 0 && s.RootObjects.Count == 0);
        }

        var scene = new Scene(def.Name, def.BuildIndex);
        loaded.Add(scene);
        if (mode == LoadSceneMode.Single || loaded.Count == 1) ActiveScene = scene;

        var previous = constructing;
        constructing = scene;
        try
        {
            world.Build(() => def.Build(world, scene));
        }
        catch (Exception ex)
        {
            world.Log.Error($"SceneManager::LoadScene: building '{def.Name}' failed: {ex}");
        }
        finally
        {
            constructing = previous;
        }
        scene.IsLoaded = true;
        SceneLoaded?.Invoke(scene, mode);
    }

    private void Unload(Scene scene)
    {
        foreach (var go in scene.RootObjects.ToArray()) world.DestroyNow(go);
        scene.IsLoaded = false;
        loaded.Remove(scene);
        if (ActiveScene == scene)
        {
            ActiveScene = loaded.Count > 0 ? loaded[0] : new Scene("Untitled", -1) { IsLoaded = true };
            if (loaded.Count == 0) loaded.Add(ActiveScene);
        }
        SceneUnloaded?.Invoke(scene);
    }
}
