using System.Numerics;
using Bolvane.Engine.Audio;
using Bolvane.Engine.Core;
using Bolvane.Engine.Physics;

namespace Bolvane.Desktop.Demo;

/// <summary>
/// Walks its object's character controller with "Horizontal"/"Vertical" relative to where it faces,
/// and turns it with "Mouse X".
/// </summary>
public sealed class DemoWalker : Component
{
    /// <summary>Units per second at full stick.</summary>
    public float speed = 4f;

    /// <summary>Degrees of turn per unit of "Mouse X" (the game's look rule at its default sensitivity).</summary>
    public float turnPerUnit = 3.6f;

    private float yaw;
    private CharacterController? controller;
    private AudioSource? steps;

    protected override void Awake()
    {
        yaw = Transform.EulerAngles.Y;
        controller = GetComponent<CharacterController>();
        steps = GameObject.AddComponent<AudioSource>();
        // A short filtered noise burst: a footstep on packed earth.
        steps.Clip = Synth.ToClip("Step", Synth.Envelope(Synth.LowPass(Synth.Noise(0.18f, seed: 7, amplitude: 0.6f), 900f), 0.005f, 0.17f));
    }

    protected override void Update()
    {
        var input = World.Input;
        yaw += input.GetAxis("Mouse X") * turnPerUnit;
        var rotation = MathUtil.Euler(0f, yaw, 0f);
        var move = new Vector3(input.GetAxis("Horizontal"), 0f, input.GetAxis("Vertical"));
        if (move.LengthSquared() > 1f) move = Vector3.Normalize(move);
        Transform.Rotation = rotation;
        controller?.SimpleMove(Vector3.Transform(move, rotation) * speed);
        if (steps is not null && move.LengthSquared() > 0.01f && !steps.IsPlaying)
        {
            steps.Pitch = 0.8f + 0.4f * World.Random.NextSingle();
            steps.Play();
        }
    }
}
