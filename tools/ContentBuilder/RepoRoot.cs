namespace SprigoRecycle.Tools.ContentBuilder;

public static class RepoRoot
{
    /// <summary>The nearest folder at or above the working directory that holds the solution.</summary>
    public static string Find()
    {
        foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
        {
            var dir = new DirectoryInfo(start);
            while (dir != null)
            {
                if (File.Exists(Path.Combine(dir.FullName, "SprigoRecycle.sln"))) return dir.FullName;
                dir = dir.Parent;
            }
        }
        throw new DirectoryNotFoundException("run from inside the repository (SprigoRecycle.sln not found)");
    }
}
