using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Bolvane.ListService.Tests.Support;

/// <summary>The real bolvane-list program (built beside the tests) as a child process, its output collected.</summary>
public sealed class ListServiceProcess : IDisposable
{
    /// <summary>Only a guard against a hung child; nothing is measured against it.</summary>
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    private readonly Process process;
    private readonly List<string> lines = [];
    private readonly Lock gate = new();

    private ListServiceProcess(Process process) => this.process = process;

    public string Output
    {
        get
        {
            lock (gate) return string.Join('\n', lines);
        }
    }

    public int ExitCode => process.ExitCode;

    public int Id => process.Id;

    /// <summary>Starts bolvane-list with <paramref name="args"/>; <paramref name="environment"/> values are set (null removes one).</summary>
    public static ListServiceProcess Start(IReadOnlyDictionary<string, string?>? environment, params string[] args)
    {
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            // Started from elsewhere on purpose: the program finds its appsettings.json beside itself.
            WorkingDirectory = Path.GetTempPath(),
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "bolvane-list.dll"));
        foreach (var a in args) info.ArgumentList.Add(a);
        foreach (var (name, value) in environment ?? new Dictionary<string, string?>())
        {
            if (value is null) info.Environment.Remove(name);
            else info.Environment[name] = value;
        }
        var process = new Process { StartInfo = info };
        var child = new ListServiceProcess(process);
        process.OutputDataReceived += (_, e) => child.Add(e.Data);
        process.ErrorDataReceived += (_, e) => child.Add(e.Data);
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return child;
    }

    public static int FreeTcpPort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    /// <summary>Waits until the output holds <paramref name="fragment"/>; false if the program ended or the guard ran out first.</summary>
    public bool WaitForOutput(string fragment)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < Patience)
        {
            if (Output.Contains(fragment, StringComparison.Ordinal)) return true;
            if (process.HasExited)
            {
                process.WaitForExit();
                return Output.Contains(fragment, StringComparison.Ordinal);
            }
            Thread.Sleep(20);
        }
        return false;
    }

    public bool WaitForExit()
    {
        if (!process.WaitForExit(Patience))
        {
            process.Kill(entireProcessTree: true);
            return false;
        }
        process.WaitForExit();
        return true;
    }

    /// <summary>Asks the program to stop, as a service manager does (SIGTERM).</summary>
    public void Stop()
    {
        using var kill = Process.Start("kill", ["-TERM", process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        kill.WaitForExit();
    }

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
}
