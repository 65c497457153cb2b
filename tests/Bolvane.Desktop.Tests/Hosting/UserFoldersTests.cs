/*
 * Runs the program twice against the same empty home folder, with a separate working directory,
 * and checks through the file system and the output that only the first run creates the user's
 * folders. The second run depends on what the first left behind.
 */
using Bolvane.Desktop.Tests.Support;

namespace Bolvane.Desktop.Tests.Hosting;

public sealed class UserFoldersTests
{
    [SkippableFact]
    public void A_first_run_in_an_empty_home_makes_the_config_and_data_folders_there_and_nothing_in_the_working_directory()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the user's folders follow HOME on Linux");
        using var folder = new TempFolder();
        var home = Directory.CreateDirectory(folder.File("home")).FullName;
        var work = Directory.CreateDirectory(folder.File("work")).FullName;
        // With no XDG paths given, the folders are expected at the defaults under HOME, .config
        // and .local/share, away from the real user's own.
        var environment = new Dictionary<string, string?> { ["HOME"] = home, ["XDG_CONFIG_HOME"] = null, ["XDG_DATA_HOME"] = null };

        // The block disposes of the first process before the working directory is inspected and
        // the second run starts.
        using (var first = BolvaneProcess.Start(work, environment, "--demo-yard", "--batchmode", "--frames", "2"))
        {
            Assert.True(first.WaitForExit(), first.Output);
            Assert.True(first.ExitCode == 0, first.Output);
            foreach (var made in new[] { Path.Combine(home, ".config", "bolvane"), Path.Combine(home, ".local", "share", "bolvane") })
            {
                Assert.True(Directory.Exists(made), $"{made} was not made:\n{first.Output}");
                Assert.Contains("UserFolders::Create: made " + made, first.Output, StringComparison.Ordinal);
            }
        }
        Assert.Empty(Directory.EnumerateFileSystemEntries(work));

        // Once they are there, a run leaves them alone and says nothing of them.
        using var second = BolvaneProcess.Start(work, environment, "--demo-yard", "--batchmode", "--frames", "2");
        Assert.True(second.WaitForExit(), second.Output);
        Assert.DoesNotContain("UserFolders::Create", second.Output, StringComparison.Ordinal);
    }
}
