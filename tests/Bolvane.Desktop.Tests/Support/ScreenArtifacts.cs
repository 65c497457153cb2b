namespace Bolvane.Desktop.Tests.Support;

/// <summary>
/// Where the window tests keep the screenshots they checked, for a reviewer to look at after a run:
/// artifacts/screens/ at the top of the checkout (not tracked by git).
/// </summary>
public static class ScreenArtifacts
{
    public static string Folder
    {
        get
        {
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Bolvane.sln"))) dir = dir.Parent;
            var folder = Path.Combine(dir?.FullName ?? Path.GetTempPath(), "artifacts", "screens");
            Directory.CreateDirectory(folder);
            return folder;
        }
    }

    /// <summary>Copies a checked screenshot there as NAME.png, over an older one.</summary>
    public static void Keep(string screenshot, string name)
    {
        if (File.Exists(screenshot)) File.Copy(screenshot, Path.Combine(Folder, name + ".png"), overwrite: true);
    }
}
