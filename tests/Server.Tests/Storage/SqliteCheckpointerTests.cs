using SprigoRecycle.Server.Storage;

namespace SprigoRecycle.Server.Tests.Storage;

public class SqliteCheckpointerTests
{
    /// <summary>On a server's only core the copying thread otherwise took its turn in the middle of a commit group.</summary>
    [Fact]
    public async Task The_log_copier_runs_at_a_lower_priority_than_the_thread_that_opened_the_storage()
    {
        if (!OperatingSystem.IsLinux()) return;
        var folder = Directory.CreateTempSubdirectory("sprigo-copier-");
        try
        {
            int opener = Nice("thread-self");
            await using var storage = new SqliteStorage("Data Source=" + Path.Combine(folder.FullName, "x.db"));
            int? copier = null;
            for (int i = 0; i < 500 && copier != Math.Min(19, opener + 10); i++)
            {
                var task = Directory.GetDirectories("/proc/self/task")
                    .FirstOrDefault(t => NameOf(t) == "sqlite-log-copy");
                if (task is not null) copier = Nice("self/task/" + Path.GetFileName(task));
                if (copier != Math.Min(19, opener + 10)) await Task.Delay(10); // the thread lowers itself as it starts
            }
            Assert.Equal(Math.Min(19, opener + 10), copier);
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    /// <summary>A thread's name, or null when the thread ended since the folder was listed (other tests' threads come and go).</summary>
    private static string? NameOf(string taskFolder)
    {
        try { return File.ReadAllText(Path.Combine(taskFolder, "comm")).Trim(); }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException or IOException) { return null; }
    }

    /// <summary>The nice value of a thread, from /proc/{path}/stat (the 19th field).</summary>
    private static int Nice(string path)
    {
        string stat = File.ReadAllText($"/proc/{path}/stat");
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        return int.Parse(fields[16], System.Globalization.CultureInfo.InvariantCulture);
    }
}
