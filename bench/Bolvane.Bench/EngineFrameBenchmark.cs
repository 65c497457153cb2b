/*
 * Builds one physics world in Setup and then times Frame, which advances a manual clock by 1/60 s
 * and steps the world, so game time never depends on how fast the machine runs. Setup must come
 * first, and it calls Frame itself to warm up. The world carries on from one measured call to the
 * next. The nested components do the per-frame work from their Update methods.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Bolvane.Engine.Core;
using Bolvane.Engine.Logging;
using Bolvane.Engine.Physics;

namespace Bolvane.Bench;

/// <summary>
/// One engine frame of a busy scene: 1,000 objects with a small update each, 60 rigid bodies kept
/// moving on a floor, and 100 ray casts from a component's update.
/// </summary>
[MemoryDiagnoser]
public class EngineFrameBenchmark : IDisposable
{
    private ManualClock clock = null!;
    private World world = null!;

    [GlobalSetup]
    public void Setup()
    {
        clock = new ManualClock();
        world = new World("bench", clock: clock, seed: 1, log: new Log(new CaptureLogSink()));
        world.Build(() =>
        {
            var floor = new GameObject(world, "floor");
            floor.Transform.Position = new Vector3(0, -0.5f, 0);
            floor.AddComponent<BoxCollider>().Size = new Vector3(200, 1, 200);

            for (var i = 0; i < 1000; i++)
            {
                var go = new GameObject(world, "thing" + i);
                // A grid 40 wide and 25 deep: i = 999 lands at x = 39, z = 24.
                go.Transform.Position = new Vector3(i % 40, 5, i / 40);
                go.AddComponent<Spinner>();
            }

            for (var i = 0; i < 60; i++)
            {
                var go = new GameObject(world, "crate" + i);
                go.Transform.Position = new Vector3((i % 10) * 3f - 15f, 0.5f, (i / 10) * 3f - 9f);
                go.AddComponent<BoxCollider>();
                go.AddComponent<Rigidbody>();
                go.AddComponent<Driver>().Phase = i;
            }

            new GameObject(world, "caster").AddComponent<Caster>();
        });
        // Let the crates settle onto the floor before measuring.
        for (var i = 0; i < 120; i++) Frame();
    }

    /// <summary>
    /// The null check covers a Dispose before Setup has made the world.
    /// </summary>
    [GlobalCleanup]
    public void Dispose() => world?.Dispose();

    [Benchmark]
    public void Frame()
    {
        clock.Advance(1.0 / 60.0);
        world.Step();
    }

    private sealed class Spinner : Component
    {
        protected override void Update() => Transform.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, World.DeltaTime);
    }

    /// <summary>Keeps its crate sliding round a small circle so the bodies never fall asleep.</summary>
    private sealed class Driver : Component
    {
        public float Phase;

        protected override void Update()
        {
            var body = GetComponent<Rigidbody>()!;
            var t = World.Time + Phase;
            var v = body.Velocity;
            // Keeps the vertical speed, so gravity and contacts still act. Speed 2 turning at 1
            // radian a second gives a radius of 2.
            body.Velocity = new Vector3(MathF.Cos(t) * 2f, v.Y, MathF.Sin(t) * 2f);
        }
    }

    private sealed class Caster : Component
    {
        public int Hits;

        protected override void Update()
        {
            var mask = LayerMask.Except(2, 10, 14);
            for (var i = 0; i < 100; i++)
            {
                // 100 steps of 0.0628 make about one full turn, and the time added rotates the
                // ring of origins.
                var angle = i * 0.0628f + World.Time;
                var origin = new Vector3(MathF.Cos(angle) * 25f, 1f, MathF.Sin(angle) * 25f);
                // The minus binds before "with", so the ray points inwards and falls 0.2 per 25
                // units across.
                if (World.Physics.Raycast(origin, -origin with { Y = -0.2f }, out _, 1000f, mask)) Hits++;
            }
        }
    }
}
