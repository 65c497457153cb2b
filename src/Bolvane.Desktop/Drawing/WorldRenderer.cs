using System.Numerics;
using Bolvane.Engine.Core;
using Bolvane.Engine.Rendering;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Bolvane.Desktop.Drawing;

/// <summary>
/// Draws a world's 3D view: sky, lit and fogged meshes, unlit meshes, tracers, particles and billboards.
/// Needs an open window; everything it keeps lives on the GPU until <see cref="Dispose"/>.
/// </summary>
public sealed class WorldRenderer : IDisposable
{
    /// <summary>Where the light comes from when the world names no sun: high, a little from the side and behind.</summary>
    private static readonly Vector3 DefaultToSun = Vector3.Normalize(new Vector3(-0.35f, 1f, -0.25f));

    private readonly LitShader lit;
    private readonly SkyShader sky;
    private readonly ShapeCache shapes;
    private readonly List<MeshDraw> meshes = [];
    private readonly List<LineRenderer> lines = [];
    private readonly List<ParticleSystem> particles = [];
    private readonly List<(Billboard Board, Vector3 Position, float Size)> billboards = [];
    private Material litMaterial;
    private Material flatMaterial;

    public WorldRenderer()
    {
        lit = new LitShader();
        sky = new SkyShader();
        shapes = new ShapeCache();
        litMaterial = LoadMaterialDefault();
        litMaterial.Shader = lit.Shader;
        flatMaterial = LoadMaterialDefault();
    }

    /// <summary>The number of meshes in the last frame drawn.</summary>
    public int MeshesDrawn { get; private set; }

    /// <summary>Draws the view; call between the frame's begin and end, before the widgets.</summary>
    public void Draw(World world)
    {
        var render = world.Render;
        var view = ViewCamera.Of(render);
        Collect(world);
        shapes.NextFrame();

        ClearBackground(Colors.Bytes(render.Skybox.Horizon));
        sky.Draw(view, render.Skybox);

        var eye = RaylibSpace.Point(view.Position);
        var camera = new Camera3D(eye, eye + RaylibSpace.Direction(view.Forward), RaylibSpace.Direction(view.Up), view.FieldOfView, CameraProjection.Perspective);
        SetFrameLight(render, eye);
        Rlgl.SetClipPlanes(view.NearClip, view.FarClip);
        BeginMode3D(camera);

        // Opaque first so that see-through meshes blend over what lies behind them.
        DrawMeshes(opaque: true);
        DrawMeshes(opaque: false);

        var right = RaylibSpace.Direction(view.Right);
        var up = RaylibSpace.Direction(view.Up);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        foreach (var line in lines) FacingQuads.Line(line, eye);
        foreach (var system in particles) FacingQuads.Particles(system, right, up);
        foreach (var (board, position, size) in billboards) FacingQuads.Disc(position, size, board.Color, right, up);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();

        EndMode3D();
        MeshesDrawn = meshes.Count;
    }

    public void Dispose()
    {
        shapes.Dispose();
        sky.Dispose();
        // Unloading the lit material unloads its shader too.
        UnloadMaterial(litMaterial);
        UnloadMaterial(flatMaterial);
    }

    private void SetFrameLight(RenderSettings render, Vector3 eye)
    {
        var toSun = DefaultToSun;
        var sunColor = new Vector3(0.9f, 0.88f, 0.82f);
        if (render.Sun is { IsActiveAndEnabled: true } sun)
        {
            toSun = RaylibSpace.Direction(-sun.Transform.Forward);
            sunColor = Colors.Rgb(sun.Color) * sun.Intensity;
        }
        var density = render.FogEnabled ? Math.Max(render.FogDensity, 0f) : 0f;
        lit.SetFrame(toSun, sunColor, Colors.Rgb(render.AmbientColor), eye, Colors.Rgb(render.FogColor), density);
    }

    private unsafe void DrawMeshes(bool opaque)
    {
        foreach (var draw in meshes)
        {
            var renderer = draw.Renderer;
            if (renderer.Color.A >= 1f != opaque) continue;
            var gpu = shapes.Get(renderer.Mesh, out var local);
            var material = renderer.Unlit ? flatMaterial : litMaterial;
            material.Maps[(int)MaterialMapIndex.Albedo].Color = Colors.Bytes(renderer.Color);
            var twoSided = renderer.Mesh.Kind == MeshKind.Triangles;
            if (twoSided) Rlgl.DisableBackfaceCulling();
            DrawMesh(gpu, material, RaylibSpace.Matrix(local * draw.LocalToWorld));
            if (twoSided) Rlgl.EnableBackfaceCulling();
        }
    }

    /// <summary>Walks every loaded scene once, skipping inactive branches, composing world matrices on the way down.</summary>
    private void Collect(World world)
    {
        meshes.Clear();
        lines.Clear();
        particles.Clear();
        billboards.Clear();
        var scenes = world.Scenes.LoadedScenes;
        for (var i = 0; i < scenes.Count; i++) CollectRoots(scenes[i].RootObjects);
        CollectRoots(world.Scenes.Persistent.RootObjects);
    }

    private void CollectRoots(IReadOnlyList<GameObject> roots)
    {
        for (var i = 0; i < roots.Count; i++) CollectTree(roots[i], Matrix4x4.Identity);
    }

    private void CollectTree(GameObject go, in Matrix4x4 parent)
    {
        if (!go.ActiveSelf || go.IsDestroyed) return;
        var toWorld = go.Transform.LocalMatrix * parent;
        var components = go.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.Enabled || c.IsDestroyed) continue;
            switch (c)
            {
                case MeshRenderer m when m.Mesh.Kind != MeshKind.Triangles || m.Mesh.Indices.Count > 0:
                    meshes.Add(new MeshDraw(m, toWorld));
                    break;
                case LineRenderer l:
                    lines.Add(l);
                    break;
                case ParticleSystem p:
                    particles.Add(p);
                    break;
                case Billboard b:
                    // The object's scale sizes the disc too (a muzzle flash flickers by scaling).
                    billboards.Add((b, toWorld.Translation, b.Size * new Vector3(toWorld.M11, toWorld.M12, toWorld.M13).Length()));
                    break;
            }
        }
        var children = go.Transform.Children;
        for (var i = 0; i < children.Count; i++) CollectTree(children[i].GameObject, toWorld);
    }

    private readonly record struct MeshDraw(MeshRenderer Renderer, Matrix4x4 LocalToWorld);
}
