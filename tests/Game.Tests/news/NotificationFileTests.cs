/*
 * Checks how the notification lists are saved to files and what the registry does when a file is
 * damaged, oversized or can't be written. The round trip calls NotificationFiles directly; the
 * other tests go through Notifications and then inspect the file, the log and the state in memory.
 * The common rule is that a bad file counts as missing and is written anew, while a failed write
 * leaves the old file untouched and the game running on its memory.
 */
using System.Text;
using SprigoRecycle.Game.News;
using static SprigoRecycle.Game.Tests.News.TestSource;

namespace SprigoRecycle.Game.Tests.News;

public class NotificationFileTests : NotificationsTestBase
{
    [Fact]
    public void A_list_reads_back_with_its_keys_flags_and_order()
    {
        // The keys include characters outside ASCII and one of 1024 characters, and the flags
        // alternate so that a shifted flag would show.
        var list = new List<NotificationEntry> { new("Rush1", true), new("", false), new("Früh-☃-événement", true), new(new string('k', 1024), false) };
        var path = FilePath("round.erd");

        Assert.True(NotificationFiles.TryWrite(path, list, log.Add));

        Assert.True(NotificationFiles.TryRead(path, log.Add, out var back));
        // Entries are compared as key and flag pairs, so the check is by value and in order.
        Assert.Equal(list.Select(e => (e.key, e.flag)), back.Select(e => (e.key, e.flag)));
        Assert.False(File.Exists(path + ".tmp"));
        Assert.Empty(log);
    }

    /// <summary>
    /// Each row spoils a good file in one way. The patches show the layout: the magic comes first,
    /// the version is at byte 4, the count at byte 8, the first key's length starts at byte 12, and
    /// the last byte is the last entry's flag.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> Damage => new()
    {
        { "empty", _ => [] },
        { "cut in the header", b => b[..6] },
        { "cut in a key", b => b[..15] },
        { "cut before the last flag", b => b[..^1] },
        { "trailing bytes", b => [.. b, 0] },
        { "wrong magic", b => [(byte)'X', .. b[1..]] },
        { "unknown version", b => Patch(b, 4, BitConverter.GetBytes(2)) },
        { "negative count", b => Patch(b, 8, BitConverter.GetBytes(-1)) },
        { "count too high", b => Patch(b, 8, BitConverter.GetBytes(1_000_000)) },
        { "flag byte not 0 or 1", b => Patch(b, b.Length - 1, [7]) },
        { "key length past the end", b => Patch(b, 12, [0xFF, 0xFF, 0xFF, 0x7F]) },
        { "text, not a list", _ => Encoding.UTF8.GetBytes("Rush1,true") },
    };

    private static byte[] Patch(byte[] bytes, int at, byte[] with)
    {
        // Works on a copy, so the bytes passed in stay as they were.
        var copy = (byte[])bytes.Clone();
        with.CopyTo(copy, at);
        return copy;
    }

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_events_file_is_logged_and_treated_as_missing(string damage, Func<byte[], byte[]> spoil)
    {
        source.events.AddRange([Event("Rush"), Event("Beach")]);
        Notifications.LoadEvents();
        Notifications.RemoveEvent(Event("Rush"));
        var path = FilePath(Notifications.EventsFileName);
        File.WriteAllBytes(path, spoil(File.ReadAllBytes(path)));

        RestartProcess();
        Notifications.LoadEvents();

        // Both events count as new again although Rush was removed before the restart, just as if
        // there had been no file.
        Assert.True(Notifications.newGameEvents == 2, damage);
        Assert.Single(log, line => line.Contains(Notifications.EventsFileName));
        // FileEntries fails on an unreadable file, so this also proves that the load replaced the
        // damaged one.
        Assert.Equal([("Rush1", true), ("Beach1", true)], FileEntries(Notifications.EventsFileName));
    }

    [Fact]
    public void A_file_larger_than_any_list_is_treated_as_missing()
    {
        // One byte over the limit is the smallest size that must be refused.
        File.WriteAllBytes(FilePath(Notifications.StoreFileName), new byte[NotificationFiles.MaxFileBytes + 1]);

        Notifications.LoadStoreNotification();

        Assert.Equal([("store_main", false)], FileEntries(Notifications.StoreFileName));
        Assert.Single(log);
    }

    [Fact]
    public void A_write_that_fails_before_the_replace_leaves_the_old_file_and_no_temporary()
    {
        source.newsItems.AddRange([Story("n1"), Story("n2")]);
        Notifications.LoadNews();
        var path = FilePath(Notifications.NewsFileName);
        var before = File.ReadAllBytes(path);
        // Throwing from this hook stands for a failure after the new content is prepared but
        // before it takes the old file's place.
        NotificationFiles.BeforeReplaceForTests = _ => throw new IOException("disk full");

        Notifications.RemoveNews();

        Assert.Equal(before, File.ReadAllBytes(path));
        Assert.False(File.Exists(path + ".tmp"));
        Assert.Contains(log, line => line.Contains("disk full"));
        // Memory holds the change and the game goes on.
        Assert.Equal(0, Notifications.newNews);
    }

    [Fact]
    public void A_write_that_cant_even_start_leaves_the_old_file()
    {
        Notifications.LoadQuestNotification();
        var path = FilePath(Notifications.QuestsFileName);
        var before = File.ReadAllBytes(path);
        // A directory at the temporary path makes creating the temporary file fail without needing
        // a full disk or changed permissions.
        Directory.CreateDirectory(path + ".tmp");

        Notifications.ReadQuestNotification();

        Assert.Equal(before, File.ReadAllBytes(path));
        Assert.Single(log);
        // The quest is seen in memory although the file still holds the earlier state.
        Assert.True(Notifications.newQuest[0].flag);
    }

    [Fact]
    public void Files_go_into_a_data_folder_made_on_the_first_write()
    {
        var nested = Path.Combine(folder, "not", "yet");
        Notifications.Configure(nested, log.Add, source);

        Notifications.LoadStoreNotification();

        Assert.True(File.Exists(Path.Combine(nested, Notifications.StoreFileName)));
    }

    [Fact]
    public void Before_configuration_the_registry_works_in_memory_only()
    {
        // Undoes the base constructor's configuration; the folder it made still exists, so it can
        // be checked for stray files at the end.
        Notifications.ResetForTests();
        Notifications.AddNewItem("AvatarFish", "Avatar");
        Notifications.SaveNewItems();
        Notifications.LoadStoreNotification();

        Assert.Equal(1, Notifications.newAvatar);
        Assert.Equal([("", false)], Entries(Notifications.newStore));
        Assert.Empty(Directory.GetFiles(folder));
    }
}
