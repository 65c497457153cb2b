/*
 * Starts the real program as a separate process and judges it only from outside: by its output,
 * exit code, log file and, on Linux, the libraries mapped into it. Tests set up a temporary
 * folder, start the program there, wait for a line of output or for its exit, and only then
 * assert. Those waits set the order, since exit code and log are final only once the process has
 * ended.
 */
using Bolvane.Desktop.Tests.Support;

namespace Bolvane.Desktop.Tests;

public sealed class BatchModeTests
{
    private const int SigInt = 2;
    private const int SigTerm = 15;

    [SkippableTheory]
    [InlineData(SigTerm, "SIGTERM")]
    [InlineData(SigInt, "SIGINT")]
    public void Batch_mode_runs_without_the_window_library_and_stops_cleanly_on_a_signal(int signal, string name)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "signals and /proc are checked on Linux");
        // Declared before the process, so disposal, which runs in reverse order, deals with the
        // process first and the folder last.
        using var folder = new TempFolder();
        var logFile = folder.File("server.log");
        var server = new TestServer(folder);
        using var bolvane = BolvaneProcess.Start(folder.Path, server.Home, server.Args("--log", logFile));

        // Waits until batch mode has announced itself, so the library check and the signal below
        // meet a program already past its startup.
        Assert.True(bolvane.WaitForOutput("BatchHost::Run: running without a window"), bolvane.Output);
        // Has to be read while the process is alive; an ended one has no mappings left to list.
        Assert.DoesNotContain("raylib", bolvane.MappedLibraries(), StringComparison.OrdinalIgnoreCase);
        bolvane.Signal(signal);

        Assert.True(bolvane.WaitForExit(), "the program did not stop:\n" + bolvane.Output);
        Assert.Equal(0, bolvane.ExitCode);
        Assert.Contains($"BatchHost::Run: stopped after", bolvane.Output, StringComparison.Ordinal);
        Assert.Contains($"({name})", bolvane.Output, StringComparison.Ordinal);
        var logged = File.ReadAllText(logFile);
        Assert.Contains("INFO  BatchHost::Run: running without a window at 60 frames per second", logged, StringComparison.Ordinal);
        Assert.Contains($"({name})", logged, StringComparison.Ordinal);
    }

    [Fact]
    public void Batch_mode_stops_by_itself_after_the_frames_asked_for()
    {
        using var folder = new TempFolder();
        var server = new TestServer(folder);
        using var bolvane = BolvaneProcess.Start(folder.Path, server.Home, server.Args("--frames", "5"));

        Assert.True(bolvane.WaitForExit(), bolvane.Output);
        Assert.Equal(0, bolvane.ExitCode);
        Assert.Contains("stopped after 5 frames (frame limit reached)", bolvane.Output, StringComparison.Ordinal);
    }

    [Fact]
    public void A_bad_command_line_is_refused_with_a_reason()
    {
        using var folder = new TempFolder();
        using var bolvane = BolvaneProcess.Start(folder.Path, "--batchmode", "--screenshot", "x.png", "--frames", "2");

        Assert.True(bolvane.WaitForExit(), bolvane.Output);
        Assert.NotEqual(0, bolvane.ExitCode);
        Assert.Contains("cannot be used with --batchmode", bolvane.Output, StringComparison.Ordinal);
        // The relative path would land in the folder given to Start, so a missing file shows the
        // refusal came before any picture was written.
        Assert.False(File.Exists(folder.File("x.png")));
    }
}
