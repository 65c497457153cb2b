using System.Numerics;
using Bolvane.Engine.Animation;
using Bolvane.Engine.Core;
using Bolvane.Engine.Logging;

namespace Bolvane.Engine.Tests.Animation;

/// <summary>A world with a box body (Torso carrying Head and ArmL, LegL beside it) and an animator on its root.</summary>
internal sealed class AnimationRig : IDisposable
{
    public AnimationRig()
    {
        World = new World("test", clock: Clock, seed: 1, log: new Log(Capture));
        using (World.Enter())
        {
            Model = new GameObject("Model");
            Torso = new GameObject("Torso", Model.Transform).Transform;
            Torso.LocalPosition = new Vector3(0, 1, 0);
            Head = new GameObject("Head", Torso).Transform;
            Head.LocalPosition = new Vector3(0, 0.6f, 0);
            ArmL = new GameObject("ArmL", Torso).Transform;
            ArmL.LocalPosition = new Vector3(-0.4f, 0.2f, 0);
            LegL = new GameObject("LegL", Model.Transform).Transform;
            LegL.LocalPosition = new Vector3(-0.2f, 0.5f, 0);
            Animator = Model.AddComponent<Animator>();
        }
    }

    public ManualClock Clock { get; } = new();

    public CaptureLogSink Capture { get; } = new();

    public World World { get; }

    public GameObject Model { get; }

    public Animator Animator { get; }

    public Transform Torso { get; }

    public Transform Head { get; }

    public Transform ArmL { get; }

    public Transform LegL { get; }

    public T Add<T>() where T : Component, new()
    {
        using (World.Enter()) return Model.AddComponent<T>();
    }

    public void Step(float dt = 0.1f, int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Clock.Advance(dt);
            World.Step();
        }
    }

    /// <summary>The pitch of a part's local rotation away from rest, in degrees (the clips here pose by pitch).</summary>
    public static float Pitch(Transform part) => MathUtil.Angle(part.LocalRotation, Quaternion.Identity);

    public void Dispose() => World.Dispose();
}
