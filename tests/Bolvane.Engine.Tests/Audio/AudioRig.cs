/*
 * Gives audio tests a world on a manual clock with one source, and a recording device unless told
 * otherwise. Sounds run out only as Step advances the clock and then the world.
 */
using Bolvane.Engine.Audio;
using Bolvane.Engine.Core;
using Bolvane.Engine.Logging;

namespace Bolvane.Engine.Tests.Audio;

/// <summary>A world with one audio source and clips of set lengths.</summary>
internal sealed class AudioRig : IDisposable
{
    public AudioRig(bool withDevice = true)
    {
        World = new World("test", clock: Clock, seed: 1, log: new Log(Capture));
        if (withDevice) World.Audio.Backend = Device;
        using (World.Enter())
        {
            Speaker = new GameObject("Speaker");
            Source = Speaker.AddComponent<AudioSource>();
        }
    }

    /// <summary>
    /// Initializers run before the constructor body, so the clock, log sink and device exist when
    /// the world is built.
    /// </summary>
    public ManualClock Clock { get; } = new();

    public CaptureLogSink Capture { get; } = new();

    public RecordingAudioBackend Device { get; } = new();

    public World World { get; }

    public GameObject Speaker { get; }

    public AudioSource Source { get; }

    /// <summary>A clip lasting this many seconds at pitch 1 (100 samples a second).</summary>
    public static AudioClip Clip(string name, float seconds) => new(name, new float[(int)MathF.Round(seconds * 100)], 100);

    public void Step(float seconds, float frame = 0.05f)
    {
        // Runs whole frames, rounded to the nearest count; zero seconds runs none.
        for (var i = 0; i < (int)MathF.Round(seconds / frame); i++)
        {
            Clock.Advance(frame);
            World.Step();
        }
    }

    public void Dispose() => World.Dispose();
}
