using System.Numerics;
using Bolvane.Engine.Core;
using Bolvane.Engine.Physics;
using Bolvane.Engine.Rendering;
using Bolvane.Engine.Scenes;

namespace Bolvane.Desktop.Demo;

/// <summary>
/// The scene the program opens on until the game's own scenes exist: a walled yard with a few blocks
/// in different colours, a sun, a sky, light fog, a capsule body walked with WASD and the mouse by the
/// character controller, a crate that drops and comes to rest, and a marker where the view's centre
/// ray strikes, with a help line in colour markup and a button that bounces in.
/// </summary>
public static class DemoScene
{
    public const string Name = "Demo";
    public const int BuildIndex = 0;

    /// <summary>The body's layer: the aim ray looks past it, as it looks past a local player.</summary>
    public const int BodyLayer = 10;

    public static SkyMaterial Sky { get; } = new("Demo", Top: new Color(0.2f, 0.4f, 0.8f), Horizon: new Color(0.68f, 0.8f, 0.93f), Bottom: new Color(0.3f, 0.29f, 0.27f));

    private static readonly Color Ground = new(0.36f, 0.45f, 0.3f);
    private static readonly Color Stone = new(0.72f, 0.67f, 0.58f);

    public static void Register(World world) => world.Scenes.Register(Name, BuildIndex, Build);

    private static void Build(World world, Scene scene)
    {
        var render = world.Render;
        render.Skybox = Sky;
        render.AmbientColor = new Color(0.4f, 0.42f, 0.48f);
        render.FogEnabled = true;
        render.FogColor = Sky.Horizon;
        render.FogDensity = 0.02f;

        var sun = new GameObject(world, "Sun");
        sun.Transform.EulerAngles = new Vector3(50f, 30f, 0f);
        var light = sun.AddComponent<DirectionalLight>();
        light.Color = new Color(1f, 0.96f, 0.88f);
        render.Sun = light;

        // The yard: 40 by 40 with walls 3 high.
        Box(world, "Floor", new Vector3(0f, -0.1f, 0f), new Vector3(40f, 0.2f, 40f), Ground);
        Box(world, "Wall North", new Vector3(0f, 1.5f, 20f), new Vector3(40f, 3f, 0.5f), Stone);
        Box(world, "Wall South", new Vector3(0f, 1.5f, -20f), new Vector3(40f, 3f, 0.5f), Stone);
        Box(world, "Wall East", new Vector3(20f, 1.5f, 0f), new Vector3(0.5f, 3f, 40f), Stone);
        Box(world, "Wall West", new Vector3(-20f, 1.5f, 0f), new Vector3(0.5f, 3f, 40f), Stone);

        Box(world, "Crate", new Vector3(3f, 0.75f, -2f), new Vector3(1.5f, 1.5f, 1.5f), new Color(0.8f, 0.25f, 0.2f));
        Box(world, "Pillar", new Vector3(-5f, 1.5f, 6f), new Vector3(2f, 3f, 2f), new Color(0.25f, 0.4f, 0.85f));
        Box(world, "Bench", new Vector3(6f, 0.5f, 9f), new Vector3(3f, 1f, 1f), new Color(0.95f, 0.8f, 0.2f));
        Box(world, "Barrier", new Vector3(-2f, 0.6f, 13f), new Vector3(4f, 1.2f, 1.2f), new Color(0.3f, 0.7f, 0.35f))
            .Transform.EulerAngles = new Vector3(0f, 30f, 0f);
        Shape(world, "Ball", new Vector3(-7f, 1f, -1f), Mesh.Sphere(1f), new Color(0.6f, 0.3f, 0.75f))
            .AddComponent<SphereCollider>().Radius = 1f;
        var post = Shape(world, "Post", new Vector3(8f, 1f, 2f), Mesh.Cylinder(0.6f, 2f), new Color(0.2f, 0.65f, 0.7f)).AddComponent<CapsuleCollider>();
        post.Radius = 0.6f;
        post.Height = 2f;
        var pyramid = Shape(world, "Pyramid", new Vector3(-2.5f, 0f, 3f), Pyramid(2f, 1.6f), new Color(0.9f, 0.55f, 0.6f)).AddComponent<BoxCollider>();
        pyramid.Size = new Vector3(1.2f, 1f, 1.2f);
        pyramid.Center = new Vector3(0f, 0.5f, 0f);

        // A crate that drops from above, tilted, and settles on the floor.
        var drop = Box(world, "Falling Crate", new Vector3(1.5f, 6f, 2f), new Vector3(1f, 1f, 1f), new Color(0.85f, 0.5f, 0.2f));
        drop.Transform.EulerAngles = new Vector3(25f, 40f, 10f);
        drop.AddComponent<Rigidbody>();

        // The body stands on its origin; the controller walks it and the camera follows, looking along +Z.
        var body = Shape(world, "Player", new Vector3(0f, 0f, -8f), Mesh.Capsule(0.4f, 1.8f, new Vector3(0f, 0.9f, 0f)), new Color(0.95f, 0.55f, 0.15f));
        body.Layer = BodyLayer;
        var controller = body.AddComponent<CharacterController>();
        controller.Radius = 0.4f;
        controller.Height = 1.8f;
        controller.Center = new Vector3(0f, 0.9f, 0f);
        body.AddComponent<DemoWalker>();
        var visor = new GameObject("Visor", body.Transform);
        visor.Transform.LocalPosition = new Vector3(0f, 1.4f, 0.32f);
        visor.AddComponent<MeshRenderer>().Mesh = Mesh.Box(new Vector3(0.5f, 0.15f, 0.2f));
        visor.GetComponent<MeshRenderer>()!.Color = new Color(0.1f, 0.1f, 0.12f);

        var eye = new GameObject(world, "Main Camera") { Tag = "MainCamera" };
        eye.AddComponent<Camera>();
        eye.AddComponent<DemoFollowCamera>().target = body.Transform;

        var marker = Shape(world, "Aim Marker", Vector3.Zero, Mesh.Sphere(0.12f), new Color(1f, 0.15f, 0.1f));
        marker.GetComponent<MeshRenderer>()!.Unlit = true;
        eye.AddComponent<DemoAimMarker>().marker = marker;

        DemoHud.Build(world);
    }

    private static GameObject Box(World world, string name, Vector3 position, Vector3 size, Color color)
    {
        var go = Shape(world, name, position, Mesh.Box(size), color);
        go.AddComponent<BoxCollider>().Size = size;
        return go;
    }

    private static GameObject Shape(World world, string name, Vector3 position, Mesh mesh, Color color)
    {
        var go = new GameObject(world, name);
        go.Transform.Position = position;
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.Color = color;
        return go;
    }

    /// <summary>A square pyramid standing on its base: the one small triangle mesh of the yard.</summary>
    private static Mesh Pyramid(float width, float height)
    {
        var h = width / 2f;
        Vector3[] v = [new(-h, 0f, -h), new(h, 0f, -h), new(h, 0f, h), new(-h, 0f, h), new(0f, height, 0f)];
        int[] i = [0, 4, 1, 1, 4, 2, 2, 4, 3, 3, 4, 0, 0, 1, 2, 0, 2, 3];
        return Mesh.Triangles(v, i);
    }
}
