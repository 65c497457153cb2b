using System.Runtime.InteropServices;

namespace Bolvane.Desktop.Hosting;

/// <summary>
/// Turns SIGINT and SIGTERM into a polite stop request, so the frame loop can finish its frame, dispose
/// the world and exit with 0 instead of being killed mid-frame.
/// </summary>
public sealed class StopSignal : IDisposable
{
    private readonly ManualResetEventSlim stopped = new();
    private readonly List<PosixSignalRegistration> registrations = [];
    private volatile string? reason;

    public StopSignal()
    {
        registrations.Add(PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal));
        registrations.Add(PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal));
    }

    public bool IsRequested => stopped.IsSet;

    /// <summary>What asked for the stop ("SIGTERM", "SIGINT"), or null.</summary>
    public string? Reason => reason;

    /// <summary>Sleeps up to <paramref name="timeout"/>, waking at once on a stop request; true when one came.</summary>
    public bool Wait(TimeSpan timeout) => stopped.Wait(timeout);

    public void Dispose()
    {
        foreach (var r in registrations) r.Dispose();
        registrations.Clear();
        stopped.Dispose();
    }

    private void OnSignal(PosixSignalContext context)
    {
        context.Cancel = true;
        reason ??= context.Signal.ToString();
        stopped.Set();
    }
}
