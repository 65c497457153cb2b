using System.Numerics;
using Bolvane.Engine.Animation;
using Bolvane.Engine.Core;
using Bolvane.Engine.Rendering;
using Bolvane.Game.Content.Bodies;
using Bolvane.Game.Core;

namespace Bolvane.Game.Tests.Content.Bodies;

/// <summary>A test world with one body of a look, placed somewhere off the origin and turned, optionally playing a set.</summary>
internal sealed class BodyRig : IDisposable
{
    public const float Dt = 1f / 60f;

    /// <summary>Where the body stands: away from the origin and turned, so nothing passes by sitting in world axes.</summary>
    public static readonly Vector3 Place = new(4f, 0.5f, -3f);
    public const float Yaw = 70f;

    private readonly TestWorld test = new();

    public BodyRig(ModelType look = ModelType.CTA, string? set = null)
    {
        Animations = new BodyAnimations();
        using (test.Enter())
        {
            Body = BodyBuilder.Build(test.World, look, controller: set is null ? null : SetNamed(Animations, set));
            Body.Transform.SetPositionAndRotation(Place, MathUtil.Euler(0f, Yaw, 0f));
        }
        Animator = Body.GetComponent<Animator>()!;
    }

    public static IReadOnlyList<string> SetNames { get; } = ["Rifle", "Assault", "Handgun", "Knife", "Machinegun"];

    public BodyAnimations Animations { get; }

    public GameObject Body { get; }

    public Animator Animator { get; }

    public World World => test.World;

    public static RuntimeAnimatorController SetNamed(BodyAnimations animations, string name) => animations.All.Single(s => s.Name == name);

    public Transform Part(string name) => Body.Transform.FindDeep(name) ?? throw new InvalidOperationException($"no part {name}");

    public T Add<T>() where T : Component, new()
    {
        using (test.Enter()) return Body.AddComponent<T>();
    }

    public void Frames(int count) => test.Frames(count, Dt);

    public void Seconds(float seconds) => test.Frames((int)MathF.Ceiling(seconds / Dt), Dt);

    /// <summary>A point given in the body's own frame, in the world.</summary>
    public Vector3 At(Vector3 local) => Body.Transform.TransformPoint(local);

    public Vector3 Direction(Vector3 local) => Body.Transform.TransformDirection(local);

    /// <summary>The eight world corners of every box mesh of the body and its details.</summary>
    public IEnumerable<Vector3> Corners(Transform? under = null)
    {
        foreach (var r in (under?.GameObject ?? Body).GetComponentsInChildren<MeshRenderer>())
        {
            var half = r.Mesh.Size / 2f;
            for (var i = 0; i < 8; i++)
            {
                var corner = new Vector3((i & 1) == 0 ? -half.X : half.X, (i & 2) == 0 ? -half.Y : half.Y, (i & 4) == 0 ? -half.Z : half.Z);
                yield return r.Transform.TransformPoint(r.Mesh.Offset + corner);
            }
        }
    }

    /// <summary>The centre of a part's box, in the world.</summary>
    public Vector3 Centre(string part)
    {
        var r = Part(part).GameObject.GetComponent<MeshRenderer>()!;
        return r.Transform.TransformPoint(r.Mesh.Offset);
    }

    public void Dispose() => test.Dispose();
}
