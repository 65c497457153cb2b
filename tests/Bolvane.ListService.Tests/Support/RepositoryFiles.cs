namespace Bolvane.ListService.Tests.Support;

/// <summary>Files of the checkout the tests run from.</summary>
public static class RepositoryFiles
{
    /// <summary>The full path of <paramref name="relative"/>, found from the test's folder upwards.</summary>
    public static string Find(string relative)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, relative);
            if (File.Exists(candidate)) return candidate;
        }
        throw new FileNotFoundException($"{relative} is not above {AppContext.BaseDirectory}");
    }
}
