/*
 * Checks the engine's services through real files in a throwaway folder, and through in-memory
 * doubles where no file is needed. Persistence tests write with one object and read back with a
 * second on the same path, so a value counts only if it reached the disk. The folder tests pin how
 * the data directory is chosen and which file names it accepts. Others drive a world, a URL
 * opener, a log file and an audio source, then look at what came out.
 */
using SprigoRecycle.Engine.Services;

namespace SprigoRecycle.Engine.Tests;

public sealed class ServiceTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so every case starts with a
    /// folder of its own and Dispose removes it afterwards.
    /// </summary>
    private readonly DataFolder _folder = DataFolder.CreateTemporary();

    public void Dispose()
    {
        // Directory.Delete throws when the folder is missing, so the check keeps cleanup from
        // failing a test.
        if (Directory.Exists(_folder.Path)) Directory.Delete(_folder.Path, recursive: true);
    }

    [Fact]
    public void Preferences_survive_a_reload_with_their_types()
    {
        var path = _folder.PathFor("prefs.json");
        var log = new MemoryLog();
        var prefs = new FilePreferences(path, log);
        prefs.SetFloat("Music", 0.25f);
        prefs.SetInt("storeVideoCounter", 3);
        prefs.SetString("EMAIL", "a@b.c");
        prefs.SetInt("gone", 1);
        prefs.DeleteKey("gone");
        prefs.Save();
        var again = new FilePreferences(path, log);
        Assert.Equal(0.25f, again.GetFloat("Music"));
        Assert.Equal(3, again.GetInt("storeVideoCounter"));
        Assert.Equal("a@b.c", again.GetString("EMAIL"));
        Assert.False(again.HasKey("gone"));
        Assert.Equal(0, again.GetInt("Music")); // a float is not read as an int
        Assert.Equal(7, again.GetInt("missing", 7));
        Assert.False(File.Exists(path + ".tmp"));
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void Saving_replaces_the_file_whole_and_leaves_it_untouched_when_writing_fails()
    {
        var path = _folder.PathFor("prefs.json");
        var prefs = new FilePreferences(path, new MemoryLog());
        prefs.SetInt("a", 1);
        prefs.Save();
        var before = File.ReadAllText(path);
        // a directory where the temp file should go makes the write fail before the old file is touched
        Directory.CreateDirectory(path + ".tmp");
        prefs.SetInt("a", 2);
        Assert.ThrowsAny<Exception>(() => prefs.Save());
        Assert.Equal(before, File.ReadAllText(path));
        Directory.Delete(path + ".tmp");
        // The failed save must not drop the pending change: once the blocking directory is gone,
        // the same object still holds a = 2 and can write it.
        prefs.Save();
        Assert.Equal(2, new FilePreferences(path, new MemoryLog()).GetInt("a"));
    }

    /// <summary>
    /// Four kinds of damage: broken syntax, an empty file, valid JSON that is null, and valid JSON
    /// whose int entry holds text. Each must give one warning and a .corrupt file beside the
    /// original path, and leave the preferences usable for the next save.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("")]
    [InlineData("null")]
    [InlineData("{\"ints\": {\"a\": \"text\"}}")]
    public void Corrupt_preferences_are_logged_and_read_as_empty(string content)
    {
        var path = _folder.PathFor("prefs.json");
        File.WriteAllText(path, content);
        var log = new MemoryLog();
        var prefs = new FilePreferences(path, log);
        Assert.False(prefs.HasKey("a"));
        Assert.Single(log.Entries, e => e.level == LogLevel.Warn);
        Assert.True(File.Exists(path + ".corrupt"));
        prefs.SetInt("a", 5);
        prefs.Save();
        Assert.Equal(5, new FilePreferences(path, new MemoryLog()).GetInt("a"));
    }

    [Fact]
    public void World_saves_dirty_preferences_when_focus_is_lost()
    {
        var services = EngineServices.CreateForTests();
        var prefs = (MemoryPreferences)services.Preferences;
        var w = new World(services);
        prefs.SetInt("x", 1);
        w.InputEvents.Focus(false);
        w.Step();
        Assert.False(prefs.IsDirty);
        Assert.Equal(1, prefs.SaveCount);
    }

    [Fact]
    public void Device_id_is_made_once_and_kept()
    {
        var first = DeviceId.LoadOrCreate(_folder);
        var second = DeviceId.LoadOrCreate(_folder);
        Assert.Equal(first, second);
        Assert.Equal(32, first.Length);
        Assert.Equal("given", DeviceId.LoadOrCreate(_folder, "given"));
        Assert.Equal(first, DeviceId.LoadOrCreate(_folder)); // an override is not stored
        File.WriteAllText(_folder.PathFor(DeviceId.FileName), "?? bad ??");
        Assert.NotEqual(first, DeviceId.LoadOrCreate(_folder));
    }

    [Fact]
    public void Device_id_file_is_readable_by_its_owner_only()
    {
        // Unix file modes are not supported on Windows, where File.GetUnixFileMode throws, so the
        // test ends early there.
        if (OperatingSystem.IsWindows()) return;
        const UnixFileMode owner = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        var path = _folder.PathFor(DeviceId.FileName);
        var id = DeviceId.LoadOrCreate(_folder);
        Assert.Equal(owner, File.GetUnixFileMode(path));
        // One written before, with the default mode, is tightened when read.
        File.SetUnixFileMode(path, owner | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        Assert.Equal(id, DeviceId.LoadOrCreate(_folder));
        Assert.Equal(owner, File.GetUnixFileMode(path));
    }

    /// <summary>
    /// The first usable source wins. A blank request counts as none, and a relative XDG_DATA_HOME
    /// is passed over, so the fifth row ends under HOME. A requested path is used as given, without
    /// the SprigoRecycle subfolder.
    /// </summary>
    [Theory]
    [InlineData("/tmp/x", "/xdg", "/home/u", "/tmp/x")]
    [InlineData(null, "/xdg", "/home/u", "/xdg/SprigoRecycle")]
    [InlineData(" ", "/xdg", "/home/u", "/xdg/SprigoRecycle")]
    [InlineData(null, null, "/home/u", "/home/u/.local/share/SprigoRecycle")]
    [InlineData(null, "relative", "/home/u", "/home/u/.local/share/SprigoRecycle")]
    public void Data_folder_comes_from_the_request_then_xdg_then_home(string? requested, string? xdg, string home, string expected)
    {
        var folder = DataFolder.Resolve(requested, name => name switch { "XDG_DATA_HOME" => xdg, "HOME" => home, _ => null });
        Assert.Equal(expected, folder.Path);
    }

    /// <summary>
    /// A leading slash is accepted and the file still lands under the folder, while an inner slash,
    /// a parent reference or an empty name throws ArgumentException.
    /// </summary>
    [Theory]
    [InlineData("/newsNotifications.erd", true)]
    [InlineData("prefs.json", true)]
    [InlineData("../escape", false)]
    [InlineData("a/b", false)]
    [InlineData("..", false)]
    [InlineData("", false)]
    public void Data_folder_files_stay_inside_the_folder(string name, bool allowed)
    {
        if (allowed) Assert.StartsWith(_folder.Path, _folder.PathFor(name));
        else Assert.Throws<ArgumentException>(() => _folder.PathFor(name));
    }

    [Theory]
    [InlineData("https://example.com/store", true)]
    [InlineData("mailto:help@example.com", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("not a url", false)]
    public void Only_web_and_mail_addresses_are_opened(string url, bool allowed)
    {
        var opener = new RecordingUrlOpener();
        Assert.Equal(allowed, opener.Open(url));
    }

    [Fact]
    public void File_log_writes_exceptions_with_their_stack()
    {
        var path = _folder.PathFor("log.txt");
        // The using block closes the log before the file is read back below.
        using (var log = new FileLog(path))
        {
            // Thrown and caught rather than just constructed, because an exception has no stack
            // trace until it is thrown; the method name looked for below comes from that trace.
            try { throw new InvalidOperationException("kaputt"); }
            catch (Exception ex) { log.Error(ex, "while testing"); }
            log.Info("Currency Updated");
        }
        var text = File.ReadAllText(path);
        Assert.Contains("ERROR while testing: System.InvalidOperationException: kaputt", text);
        Assert.Contains(nameof(File_log_writes_exceptions_with_their_stack), text);
        Assert.Contains("INFO Currency Updated", text);
    }

    [Fact]
    public void Audio_source_forwards_to_the_audio_service()
    {
        var w = TestWorld.Create();
        var audio = (SilentAudio)w.Services.Audio;
        var src = new GameObject(w, "music").AddComponent<AudioSource>();
        src.clip = "theme";
        src.loop = true;
        src.volume = 0.5f;
        src.Play();
        Assert.True(src.isPlaying);
        src.volume = 0.2f;
        // A volume set during playback must reach the sound already playing, which the service
        // holds under handle 1.
        Assert.Equal(0.2f, audio.Get(1)!.Value.volume);
        src.gameObject.SetActive(false);
        Assert.False(src.isPlaying);
        Assert.Equal(0, audio.PlayingCount);
        // The object is inactive by now, yet the one-shot is still forwarded, with the source's
        // current volume of 0.2.
        src.PlayOneShot("point");
        Assert.Equal(("point", 0.2f), audio.OneShots[^1]);
    }
}
