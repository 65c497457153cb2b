using System.Diagnostics;

namespace Bolvane.Bench.Lossy;

/// <summary>
/// The real <c>bolvane</c> program, built beside the bench, run as a child process with its user folders
/// in the run's own folder; its output goes line by line to a file.
/// </summary>
public sealed class BolvaneChild : IDisposable
{
    private readonly Process process;
    private readonly StreamWriter output;
    private readonly object gate = new();
    private bool closed;

    public BolvaneChild(string folder, string outputFile, params string[] args)
    {
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            WorkingDirectory = folder,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "bolvane.dll"));
        foreach (var a in args) info.ArgumentList.Add(a);
        foreach (var name in new[] { "HOME", "XDG_CONFIG_HOME", "XDG_DATA_HOME" }) info.Environment[name] = folder;
        output = new StreamWriter(outputFile) { AutoFlush = true };
        process = new Process { StartInfo = info };
        process.OutputDataReceived += (_, e) => Write(e.Data);
        process.ErrorDataReceived += (_, e) => Write(e.Data);
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public bool HasExited => process.HasExited;

    /// <summary>Asks the program to stop as a user's Ctrl+C would, and waits; kills it if it does not.</summary>
    public void Stop(TimeSpan patience)
    {
        if (process.HasExited) return;
        using (var kill = Process.Start("kill", ["-INT", process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])) kill.WaitForExit();
        if (!process.WaitForExit(patience)) process.Kill(entireProcessTree: true);
        process.WaitForExit();
    }

    public void Dispose()
    {
        if (!process.HasExited) process.Kill(entireProcessTree: true);
        process.Dispose();
        lock (gate)
        {
            closed = true;
            output.Dispose();
        }
    }

    private void Write(string? line)
    {
        if (line is null) return;
        lock (gate)
            if (!closed) output.WriteLine(line);
    }
}
