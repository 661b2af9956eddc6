namespace SprigoRecycle.Game.News;

public static partial class Notifications
{
    /// <summary>A news list arrived: reads the news file and merges the received items into it.</summary>
    public static void LoadNews()
    {
        if (TryLoad(NewsFileName, _news))
        {
            MergeNews();
            return;
        }
        AppendMissingNews();
        SaveNews();
    }

    /// <summary>Adds the received items without an entry as unseen; saves when there were any, else counts.</summary>
    public static void MergeNews()
    {
        if (AppendMissingNews())
            SaveNews();
        else
            ReadNewNews();
    }

    /// <summary>Counts the unseen items (also those the server no longer lists) and raises the refresh.</summary>
    public static void ReadNewNews()
    {
        int count = 0;
        foreach (var entry in _news)
        {
            if (entry.flag)
                count++;
        }
        newNews = count;
        RefreshNewsNotifications();
    }

    public static void SaveNews()
    {
        Write(NewsFileName, _news);
        ReadNewNews();
    }

    /// <summary>The news pop-up was filled: every item is seen. Nothing happens when none was new.</summary>
    public static void RemoveNews()
    {
        if (newNews <= 0)
            return;
        foreach (var entry in _news)
            entry.flag = false;
        SaveNews();
    }

    private static bool AppendMissingNews()
    {
        bool added = false;
        foreach (var item in _source.ReceivedNews)
        {
            if (IndexOf(_news, item.NewsId) >= 0)
                continue;
            _news.Add(new NotificationEntry(item.NewsId, true));
            added = true;
        }
        return added;
    }
}
