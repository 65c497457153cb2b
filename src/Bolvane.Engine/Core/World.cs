using Bolvane.Engine.Animation;
using Bolvane.Engine.Audio;
using Bolvane.Engine.Input;
using Bolvane.Engine.Logging;
using Bolvane.Engine.Physics;
using Bolvane.Engine.Prefs;
using Bolvane.Engine.Rendering;
using Bolvane.Engine.Routines;
using Bolvane.Engine.Scenes;
using Bolvane.Engine.Templates;

namespace Bolvane.Engine.Core;

/// <summary>
/// Everything one peer has: objects, scenes, clock, random numbers, physics, routines, input, audio and
/// singletons. Many worlds may live in one process; the one being stepped is <see cref="Current"/>.
/// </summary>
public sealed partial class World : IDisposable
{
    [ThreadStatic] private static World? current;

    private double lastClock;
    private bool disposed;

    public World(string name = "world", IClock? clock = null, int? seed = null, Log? log = null)
    {
        Name = name;
        Clock = clock ?? new RealClock();
        lastClock = Clock.Now;
        Random = seed is { } s ? new Random(s) : new Random();
        Log = log ?? new Log(new ConsoleLogSink());
        Singletons = new Singletons();
        Scenes = new SceneManager(this);
        Templates = new TemplateRegistry(this);
        Routines = new RoutineScheduler(this);
        using (Enter())
        {
            Physics = new PhysicsWorld(this);
            Animation = new AnimationSystem(this);
            Input = new InputState();
            Audio = new AudioSystem(this);
            Render = new RenderSettings();
        }
    }

    /// <summary>The world being stepped on this thread; each singleton's <c>Instance</c> resolves through it.</summary>
    public static World Current => current ?? throw new InvalidOperationException("No world is current on this thread: step it or enter it first.");

    public static World? CurrentOrNull => current;

    public string Name { get; }

    public IClock Clock { get; }

    public Random Random { get; }

    public Log Log { get; }

    public Singletons Singletons { get; }

    public SceneManager Scenes { get; }

    public TemplateRegistry Templates { get; }

    public RoutineScheduler Routines { get; }

    public PhysicsWorld Physics { get; }

    public AnimationSystem Animation { get; }

    public InputState Input { get; }

    public AudioSystem Audio { get; }

    public RenderSettings Render { get; }

    public Screen Screen { get; } = new();

    /// <summary>The player's preferences; in memory unless the program opens a file-backed store.</summary>
    public PreferenceStore Preferences { get; set; } = new();

    public Application Application { get; } = new();

    /// <summary>Seconds of world time since the world began (the application clock).</summary>
    public float Time => (float)TimeAsDouble;

    public double TimeAsDouble { get; private set; }

    /// <summary>The duration of the current frame in seconds.</summary>
    public float DeltaTime { get; private set; }

    public long FrameCount { get; private set; }

    /// <summary>A frame longer than this (a stall, a debugger) counts as this long.</summary>
    public float MaxDeltaTime { get; set; } = 0.25f;

    /// <summary>Runs first in every frame, before any component: where the network is polled.</summary>
    public event Action? BeforeUpdate;

    /// <summary>Runs after the late updates: where state is sent out.</summary>
    public event Action? AfterLateUpdate;

    /// <summary>Makes this world current until the scope is disposed.</summary>
    public WorldScope Enter()
    {
        var scope = new WorldScope(current);
        current = this;
        return scope;
    }

    internal static void Restore(World? previous) => current = previous;

    /// <summary>
    /// One frame: read the clock; poll; start new components; update; resume routines; animate; step physics;
    /// late update; send; then destroy what was queued and carry out scene requests.
    /// </summary>
    public void Step()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        using var scope = Enter();
        var now = Clock.Now;
        DeltaTime = (float)Math.Clamp(now - lastClock, 0, MaxDeltaTime);
        lastClock = now;
        TimeAsDouble += DeltaTime;
        FrameCount++;

        Input.BeginFrame();
        Guard("World::BeforeUpdate", BeforeUpdate);
        RunStarts();
        RunUpdates(late: false);
        Guard("RoutineScheduler::StepAll", static w => w.Routines.StepAll());
        Guard("AnimationSystem::Step", static w => w.Animation.Step(w.DeltaTime));
        Guard("PhysicsWorld::Step", static w => w.Physics.Step(w.DeltaTime));
        RunLateUpdates();
        Guard("World::AfterLateUpdate", AfterLateUpdate);
        Guard("AudioSystem::Update", static w => w.Audio.Update());
        Guard("World::EndFrame", static w => w.EndFrame());
    }

    /// <summary>The first active object with this name in any loaded scene, searched depth first.</summary>
    public GameObject? Find(string name)
    {
        foreach (var scene in Scenes.AllScenes())
        {
            foreach (var root in scene.RootObjects)
            {
                var found = FindActive(root, name);
                if (found is not null) return found;
            }
        }
        return null;
    }

    /// <summary>Every live object of every loaded scene, active or not.</summary>
    public IEnumerable<GameObject> AllObjects()
    {
        foreach (var scene in Scenes.AllScenes().ToArray())
            foreach (var root in scene.RootObjects.ToArray())
                foreach (var go in Walk(root))
                    yield return go;
    }

    public void Dispose()
    {
        if (disposed) return;
        using (Enter())
        {
            foreach (var scene in Scenes.AllScenes().ToArray())
                foreach (var root in scene.RootObjects.ToArray())
                    DestroyNow(root);
            Audio.Dispose();
        }
        Physics.Dispose();
        disposed = true;
    }

    private static GameObject? FindActive(GameObject go, string name)
    {
        if (!go.ActiveInHierarchy) return null;
        if (go.Name == name) return go;
        foreach (var c in go.Transform.Children)
        {
            var found = FindActive(c.GameObject, name);
            if (found is not null) return found;
        }
        return null;
    }

    private static IEnumerable<GameObject> Walk(GameObject go)
    {
        yield return go;
        foreach (var c in go.Transform.Children.ToArray())
            foreach (var d in Walk(c.GameObject))
                yield return d;
    }
}
