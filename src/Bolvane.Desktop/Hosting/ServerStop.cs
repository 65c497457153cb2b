using System.Diagnostics;
using System.Globalization;
using Bolvane.Engine.Core;
using Bolvane.Game.Net;
using Bolvane.Game.ServerList;
using Bolvane.Net;

namespace Bolvane.Desktop.Hosting;

/// <summary>
/// The last thing a program that served a game does: it tells its clients it closes the game and runs
/// on until they have left (or the closing grace is over), then stops its server, which asks the list
/// service to remove it, and keeps the world stepping until the answer came or <see cref="RemoveWait"/>
/// passed, so a stopped server does not linger in the list until the service drops it.
/// </summary>
public static class ServerStop
{
    public static readonly TimeSpan RemoveWait = TimeSpan.FromSeconds(2);

    /// <summary>Stops the world's server, if one runs, and waits up to <paramref name="wait"/> for its remove to be answered.</summary>
    public static void Run(World world, TimeSpan wait)
    {
        if (NetServer.Of(world) is not { IsActive: true } server) return;
        var rate = world.Application.TargetFrameRate > 0 ? world.Application.TargetFrameRate : BatchHost.DefaultFrameRate;
        var period = TimeSpan.FromSeconds(1.0 / rate);
        var watch = Stopwatch.StartNew();
        if (world.Singletons.Get<SkirmNetworkManager>() is { } session)
        {
            using (world.Enter()) session.Quit();
            var closing = TimeSpan.FromSeconds(SkirmNetworkManager.ClosingGrace) + TimeSpan.FromSeconds(1);
            while (server.IsActive && watch.Elapsed < closing)
            {
                world.Step();
                Thread.Sleep(period);
            }
        }
        if (server.IsActive) server.Stop();
        if (world.Singletons.Get<HarbexAdapter>() is not { IsRemoving: true } adapter) return;
        watch.Restart();
        while (adapter.IsRemoving && watch.Elapsed < wait)
        {
            world.Step();
            if (adapter.IsRemoving) Thread.Sleep(period);
        }
        if (adapter.IsRemoving)
            world.Log.Warning(string.Create(CultureInfo.InvariantCulture, $"ServerStop::Run: the list service did not answer the remove within {wait.TotalSeconds:0.#} seconds: stopping without it"));
    }
}
