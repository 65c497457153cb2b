using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Bolvane.Desktop.Tests.Support;

/// <summary>The real <c>bolvane</c> program (built beside the tests) run as a child process, its output collected.</summary>
public sealed partial class BolvaneProcess : IDisposable
{
    /// <summary>Only a guard against a hung child; nothing is measured against it.</summary>
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(120);

    private readonly Process process;
    private readonly List<string> lines = [];
    private readonly object gate = new();

    private BolvaneProcess(Process process) => this.process = process;

    public int Id => process.Id;

    public int ExitCode => process.ExitCode;

    public bool HasExited => process.HasExited;

    public string Output
    {
        get { lock (gate) return string.Join('\n', lines); }
    }

    public static BolvaneProcess Start(string workingDirectory, params string[] args) => Start(workingDirectory, new Dictionary<string, string?>(), args);

    /// <summary>Starts with some environment variables changed; a null value removes one.</summary>
    public static BolvaneProcess Start(string workingDirectory, IReadOnlyDictionary<string, string?> environment, params string[] args)
    {
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            WorkingDirectory = workingDirectory,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "bolvane.dll"));
        foreach (var a in args) info.ArgumentList.Add(a);
        foreach (var (name, value) in environment)
        {
            if (value is null) info.Environment.Remove(name);
            else info.Environment[name] = value;
        }
        var process = new Process { StartInfo = info };
        var child = new BolvaneProcess(process);
        process.OutputDataReceived += (_, e) => child.Add(e.Data);
        process.ErrorDataReceived += (_, e) => child.Add(e.Data);
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return child;
    }

    /// <summary>Waits until the output holds <paramref name="fragment"/>; false if the program ended or the guard ran out first.</summary>
    public bool WaitForOutput(string fragment)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < Patience)
        {
            if (Output.Contains(fragment, StringComparison.Ordinal)) return true;
            if (process.HasExited) return Output.Contains(fragment, StringComparison.Ordinal);
            Thread.Sleep(20);
        }
        return false;
    }

    /// <summary>Waits for the program to end (killing it if the guard runs out) and for all its output.</summary>
    public bool WaitForExit() => WaitForExit(Patience);

    /// <summary>As <see cref="WaitForExit()"/>, with a guard of <paramref name="patience"/>.</summary>
    public bool WaitForExit(TimeSpan patience)
    {
        if (!process.WaitForExit(patience))
        {
            process.Kill(entireProcessTree: true);
            return false;
        }
        process.WaitForExit();
        return true;
    }

    public void Signal(int signal)
    {
        if (Kill(process.Id, signal) != 0) throw new InvalidOperationException($"kill({process.Id}, {signal}) failed: errno {Marshal.GetLastPInvokeError()}");
    }

    /// <summary>The shared libraries mapped into the running program (Linux only).</summary>
    public string MappedLibraries() => File.ReadAllText($"/proc/{process.Id}/maps");

    public void Dispose()
    {
        if (!process.HasExited) process.Kill(entireProcessTree: true);
        process.Dispose();
    }

    private void Add(string? line)
    {
        if (line is null) return;
        lock (gate) lines.Add(line);
    }

    [LibraryImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static partial int Kill(int pid, int signal);
}
