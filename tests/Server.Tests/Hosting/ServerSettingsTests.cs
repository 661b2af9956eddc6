/*
 * Feeds key and value pairs to ServerSettings.From and checks either the settings that come back
 * or the text of the SettingsException. Cases that need a data folder pass Storage, which points
 * at one temporary folder shared by the whole class. The command-line case goes to AdminKeySource
 * directly and needs no configuration.
 */
using Microsoft.Extensions.Configuration;
using SprigoRecycle.Server.Hosting;

namespace SprigoRecycle.Server.Tests.Hosting;

/// <summary>The settings an operator gets wrong most: the admin key's source and length, and where the database lives.</summary>
public class ServerSettingsTests
{
    private static ServerSettings From(params (string Key, string? Value)[] values) =>
        ServerSettings.From(new ConfigurationBuilder().AddInMemoryCollection(values.Select(v => new KeyValuePair<string, string?>(v.Key, v.Value))).Build());

    /// <summary>
    /// Static fields are set in the order they are written, so Folder must stay above Storage;
    /// swapped, Storage would hold a null path.
    /// </summary>
    private static readonly string Folder = Directory.CreateTempSubdirectory("sprigo-settings-").FullName;
    private static readonly (string, string?) Storage = ("Storage:DataFolder", Folder);

    /// <summary>
    /// The length is counted in bytes, not letters: fifteen "é" take two bytes each in UTF-8, so
    /// the message must say 30, not 15. The 31-digit key is one byte short of the limit.
    /// </summary>
    [Theory]
    [InlineData("x", 1)]
    [InlineData("0123456789012345678901234567890", 31)]
    [InlineData("ééééééééééééééé", 30)]
    public void An_admin_key_under_32_bytes_is_refused_at_start(string key, int bytes)
    {
        var e = Assert.Throws<SettingsException>(() => From(Storage, ("Admin:Key", key)));
        Assert.Contains($"{bytes} bytes long; it must be at least 32", e.Message);
    }

    [Fact]
    public void The_admin_key_comes_from_the_environment_or_a_file_but_not_both()
    {
        // Thirty-two one-byte letters are exactly the shortest key accepted.
        string key = new('k', 32);
        Assert.Equal(key, From(Storage, ("Admin:Key", key)).AdminKey);
        string file = Path.Combine(Folder, "admin.key");
        // The key read back must equal the one without the line break, so the reader has to strip
        // it.
        File.WriteAllText(file, key + "\n");
        Assert.Equal(key, From(Storage, ("Admin:KeyFile", file)).AdminKey);
        Assert.Contains("set only one", Assert.Throws<SettingsException>(() => From(Storage, ("Admin:KeyFile", file), ("Admin:Key", key))).Message);
        Assert.Contains("can't read the file", Assert.Throws<SettingsException>(() => From(Storage, ("Admin:KeyFile", file + ".missing"))).Message);
        // Overwrites the key file used above, so this step must come after the cases that need a
        // real key. Blank text counts as empty.
        File.WriteAllText(file, "  \n");
        Assert.Contains("the file is empty", Assert.Throws<SettingsException>(() => From(Storage, ("Admin:KeyFile", file))).Message);
        Assert.Null(From(Storage).AdminKey);
    }

    /// <summary>
    /// The key must be noticed with "=", as two arguments, and with a slash, lower case and a
    /// double underscore. Admin:KeyFile begins with the same letters but gives only a path, so it
    /// must not match.
    /// </summary>
    [Theory]
    [InlineData(true, "--Admin:Key=secret")]
    [InlineData(true, "--Admin:Key", "secret")]
    [InlineData(true, "/admin__key=secret")]
    [InlineData(false, "--Admin:KeyFile=/etc/sprigo/admin.key")]
    [InlineData(false, "--urls", "http://127.0.0.1:5000")]
    public void An_admin_key_on_the_process_command_line_is_seen(bool seen, params string[] args) =>
        Assert.Equal(seen, AdminKeySource.OnProcessCommandLine(["sprigo-server.dll", .. args]));

    [Fact]
    public void The_default_database_is_in_the_data_folder_and_never_the_working_folder()
    {
        var settings = From(Storage);
        Assert.Equal("Data Source=" + Path.Combine(Folder, "sprigo-server.db"), settings.ConnectionString);
        Assert.Equal("SQLite file " + Path.Combine(Folder, "sprigo-server.db"), settings.DatabaseDescription);
        string home = ServerSettings.DefaultDataFolder();
        Assert.True(Path.IsPathRooted(home));
        // Both paths go through GetFullPath, so a different spelling of the same folder can't make
        // them look unequal.
        Assert.NotEqual(Path.GetFullPath(Directory.GetCurrentDirectory()), Path.GetFullPath(home));
        Assert.EndsWith("sprigo-server", home);
    }

    [Fact]
    public void The_database_is_described_without_its_password()
    {
        var settings = From(("Storage:Provider", "Postgres"),
            ("Storage:ConnectionString", "Host=db.internal;Port=5432;Database=sprigo;Username=sprigo;Password=hunter2-secret"));
        Assert.DoesNotContain("hunter2", settings.DatabaseDescription);
        Assert.Contains("db.internal", settings.DatabaseDescription);
        Assert.Contains("database=sprigo", settings.DatabaseDescription, StringComparison.OrdinalIgnoreCase);
        // PWD is another accepted spelling of the Password keyword, so cutting out only
        // "Password=" would leave the secret in the description.
        Assert.DoesNotContain("hunter2", From(("Storage:Provider", "Postgres"), ("Storage:ConnectionString", "Host=h;PWD=hunter2")).DatabaseDescription);
    }
}
