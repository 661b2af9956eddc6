namespace SprigoRecycle.Game.News;

/// <summary>One entry of a notification list: a key and its flag.</summary>
public sealed class NotificationEntry
{
    public NotificationEntry(string key, bool flag)
    {
        this.key = key;
        this.flag = flag;
    }

    public string key { get; }
    public bool flag { get; internal set; }

    public override string ToString() => $"({key}, {flag})";
}
