namespace SprigoRecycle.EndToEnd.Tests.Fixture;

/// <summary>A fresh temp folder for one server's working folder and SQLite file, deleted afterwards.</summary>
public sealed class ServerFolder : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "sprigo-e2e-" + Guid.NewGuid().ToString("N"));

    public ServerFolder() => Directory.CreateDirectory(Path);

    public string DatabaseFile => System.IO.Path.Combine(Path, "server.db");

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
            // a file still held open; the system cleans its temp folder
        }
    }
}
