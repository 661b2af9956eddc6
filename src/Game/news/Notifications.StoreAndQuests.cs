namespace SprigoRecycle.Game.News;

public static partial class Notifications
{
    /// <summary>Main-scene start: reads the store file, or starts it with the current store not yet visited.</summary>
    public static void LoadStoreNotification()
    {
        if (TryLoad(StoreFileName, _newStore))
        {
            RefreshStoreNotifications();
            return;
        }
        SetSingle(_newStore, _source.CurrentStoreId, false);
        SaveStoreNotifications();
    }

    /// <summary>The store page became current: the current store is visited.</summary>
    public static void ReadStoreNotification()
    {
        SetSingle(_newStore, _source.CurrentStoreId, true);
        SaveStoreNotifications();
    }

    public static void SaveStoreNotifications()
    {
        Write(StoreFileName, _newStore);
        RefreshStoreNotifications();
    }

    /// <summary>Main-scene start: reads the quests file, or starts it with the day's quests not yet seen.</summary>
    public static void LoadQuestNotification()
    {
        if (TryLoad(QuestsFileName, _newQuest))
        {
            RefreshQuestNotifications();
            return;
        }
        SetSingle(_newQuest, _source.CurrentQuestDay, false);
        SaveQuestNotifications();
    }

    /// <summary>The quests pop-up was filled: the day's quests are seen.</summary>
    public static void ReadQuestNotification()
    {
        SetSingle(_newQuest, _source.CurrentQuestDay, true);
        SaveQuestNotifications();
    }

    public static void SaveQuestNotifications()
    {
        Write(QuestsFileName, _newQuest);
        RefreshQuestNotifications();
    }

    private static void SetSingle(List<NotificationEntry> list, string key, bool flag)
    {
        list.Clear();
        list.Add(new NotificationEntry(key, flag));
    }
}
