using System.Diagnostics;
using Bolvane.Engine.Core;

namespace Bolvane.Desktop.Hosting;

/// <summary>
/// The dedicated server's loop: the world stepped at its target frame rate with nothing drawn. Nothing
/// here may touch the window library, so a server never loads it.
/// </summary>
public sealed class BatchHost(World world, StopSignal stop)
{
    public const int DefaultFrameRate = 60;

    /// <summary>Runs until a stop signal, a quit request or the frame limit; returns the exit code.</summary>
    public int Run(int? frameLimit)
    {
        world.Log.Info($"BatchHost::Run: running without a window at {world.Application.TargetFrameRate} frames per second");
        var clock = Stopwatch.StartNew();
        var next = TimeSpan.Zero;
        long frames = 0;
        while (!stop.IsRequested && !world.Application.QuitRequested)
        {
            world.Step();
            frames++;
            if (frames >= frameLimit) break;

            // A server never spins: a rate of 0 or less (unpaced in a window) runs at the default here.
            var rate = world.Application.TargetFrameRate > 0 ? world.Application.TargetFrameRate : DefaultFrameRate;
            var period = TimeSpan.FromSeconds(1.0 / rate);
            next += period;
            var now = clock.Elapsed;
            // After a long stall start a fresh schedule rather than running a burst of frames to catch up.
            if (now > next + period) next = now;
            if (next > now) stop.Wait(next - now);
        }
        var why = stop.Reason ?? (world.Application.QuitRequested ? "quit requested" : "frame limit reached");
        world.Log.Info($"BatchHost::Run: stopped after {frames} frames ({why})");
        return 0;
    }
}
