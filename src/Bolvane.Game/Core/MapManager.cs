using System.Numerics;
using Bolvane.Engine.Core;
using Bolvane.Engine.Rendering;
using Bolvane.Engine.Scenes;

namespace Bolvane.Game.Core;

/// <summary>
/// Loads one map scene at a time on top of the main scene, keeps the playable maps and the current one,
/// resets pickups and dropped weapons every round, and picks spawn points.
/// </summary>
public sealed class MapManager : Component
{
    /// <summary>The build index of the main game scene, which holds the spawn points of every map.</summary>
    public const int MainSceneIndex = 1;

    /// <summary>The sky shown while no map is loaded.</summary>
    public SkyMaterial defaultSkybox = SkyMaterial.Default;

    /// <summary>The playable maps, which are also the names of their scenes.</summary>
    public List<string> maps = [];

    /// <summary>The loaded map; empty while none is.</summary>
    public string current = "";

    /// <summary>Where dropped weapons go; made anew at every reset.</summary>
    public GameObject? droppeds;

    /// <summary>Seconds after a map change in which positions on the map left still count: a move sent before the change may arrive after it.</summary>
    public const double BoundsGrace = 5;

    private List<SpawnPoint> spawns = [];
    private MapBounds? currentBounds;
    private MapBounds? leftBounds;
    private double changedAt = double.NegativeInfinity;

    /// <summary>The world's first map manager, or null when it has none.</summary>
    public static MapManager? Instance => World.CurrentOrNull?.Singletons.Get<MapManager>();

    /// <summary>
    /// Where anything of the loaded map can be, with the map left behind still counting for a few seconds
    /// after a change; null while no map with bounds has been loaded.
    /// </summary>
    public MapBounds? Bounds
    {
        get
        {
            if (leftBounds is not { } left) return currentBounds;
            var now = World.TimeAsDouble;
            if (now - changedAt < BoundsGrace && now >= changedAt) return currentBounds is { } here ? here.Union(left) : left;
            leftBounds = null;
            return currentBounds;
        }
    }

    /// <summary>Whether a position lies within <see cref="Bounds"/> grown by <paramref name="slack"/>; true when there are none.</summary>
    public bool Holds(Vector3 position, float slack = 0) => Bounds is not { } bounds || (slack == 0 ? bounds : bounds.Grown(slack)).Contains(position);

    /// <summary>The loaded map's solid boxes; none while no map is loaded.</summary>
    public IReadOnlyList<SolidBox> Solids { get; private set; } = [];

    /// <summary>Whether a map box lies across the segment anywhere short of <paramref name="far"/> from its end.</summary>
    public bool Blocks(Vector3 from, Vector3 to, float far = 0)
    {
        var length = Vector3.Distance(from, to);
        if (length <= far) return false;
        foreach (var solid in Solids)
            if (solid.Clip(from, to, out var enter, out _) && enter * length < length - far) return true;
        return false;
    }

    /// <summary>The spawn points collected from the main scene.</summary>
    public IReadOnlyList<SpawnPoint> Spawns => spawns;

    /// <summary>
    /// Leaves the current map and requests <paramref name="mapName"/>'s scene on top of the main scene; it
    /// arrives on a later frame. A map without a scene, or without spawn points for both teams, is refused
    /// with an error and nothing changes.
    /// </summary>
    public bool Load(string mapName)
    {
        var refusal = WhyRefused(mapName);
        if (refusal is not null)
        {
            World.Log.Error($"MapManager::Load: map '{mapName}' refused: {refusal}");
            return false;
        }
        Unload();
        current = mapName;
        return World.Scenes.LoadScene(mapName, LoadSceneMode.Additive);
    }

    /// <summary>Leaves no map loaded: default sky, no fog, the map's scene on its way out.</summary>
    public void Unload()
    {
        var render = World.Render;
        render.Skybox = defaultSkybox;
        render.FogEnabled = false;
        ResetMap();
        var root = string.IsNullOrEmpty(current) ? null : World.Scenes.FindRoot(current);
        // The sun goes with its map.
        if (root is not null && render.Sun is { } sun && sun.Transform.IsChildOf(root.Transform)) render.Sun = null;
        if (!string.IsNullOrEmpty(current) && World.Scenes.IsLoaded(current)) World.Scenes.UnloadScene(current);
        current = "";
        Solids = [];
        if (currentBounds is { } bounds) Leave(bounds);
        currentBounds = null;
    }

    /// <summary>Removes the dropped weapons and brings back every pickup of the current map.</summary>
    public void ResetMap()
    {
        World.Log.Info("MapManager::ResetMap: " + current);
        if (string.IsNullOrEmpty(current)) return;
        var root = World.Scenes.FindRoot(current);
        if (root is null) return;

        GameObject.DestroyImmediate(droppeds);
        droppeds = new GameObject(World, "Droppeds");
        droppeds.Transform.SetParent(root.Transform, worldPositionStays: false);

        var pickable = root.Transform.Find("Pickable");
        if (pickable is null) return;
        foreach (var pickup in pickable.Children.ToArray()) pickup.GameObject.SetActive(true);
    }

    /// <summary>
    /// The map after the current one, wrapping round; a current map not in the list leads to the first, and
    /// an empty list gives the current map again.
    /// </summary>
    public string GetNext()
    {
        if (maps.Count == 0) return current;
        var next = maps.IndexOf(current) + 1;
        return maps[next >= maps.Count ? 0 : next];
    }

    /// <summary>A random spawn point of <paramref name="team"/> on the current map, or null (logged) when there is none.</summary>
    public Transform? GetSpawnRandom(Team team)
    {
        var candidates = SpawnsOf(current, team);
        if (candidates.Count == 0)
        {
            World.Log.Error($"MapManager::GetSpawnRandom: no spawn point for {team} on map '{current}'");
            return null;
        }
        return candidates[World.Random.Next(candidates.Count)].Transform;
    }

    protected override void Awake() => World.Singletons.Claim(this);

    protected override void OnEnable() => World.Scenes.SceneLoaded += OnSceneLoaded;

    protected override void OnDisable() => World.Scenes.SceneLoaded -= OnSceneLoaded;

    protected override void OnDestroy() => World.Singletons.Release(this);

    private void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        World.Log.Info("MapManager::OnSceneLoaded: " + scene.Name);
        if (scene.BuildIndex == MainSceneIndex)
        {
            var holder = scene.FindRoot("Spawns");
            spawns = holder?.GetComponentsInChildren<SpawnPoint>(includeInactive: true) ?? [];
        }
        else if (mode == LoadSceneMode.Additive)
        {
            if (scene.Name == current && scene.FindRoot(current)?.GetComponent<Map>() is { } map) Solids = map.solids;
            if (scene.Name == current && scene.FindRoot(current)?.GetComponent<Map>() is { bounds: { } bounds })
            {
                currentBounds = bounds;
                if (leftBounds is not null) changedAt = World.TimeAsDouble;
            }
            ResetMap();
        }
    }

    private void Leave(MapBounds bounds)
    {
        // Two changes within the grace keep both maps left behind.
        leftBounds = Bounds is { } counted ? counted.Union(bounds) : bounds;
        changedAt = World.TimeAsDouble;
    }

    private List<SpawnPoint> SpawnsOf(string map, Team team) =>
        spawns.Where(s => Component.IsAlive(s) && s.team == team && s.map == map).ToList();

    /// <summary>Why <paramref name="mapName"/> cannot be loaded, or null when it can.</summary>
    public string? WhyRefused(string mapName)
    {
        if (!World.Scenes.Exists(mapName)) return "no such map scene";
        foreach (var team in (ReadOnlySpan<Team>)[Team.Counter, Team.Terro])
            if (SpawnsOf(mapName, team).Count == 0) return $"no spawn point for {team}";
        return null;
    }
}
