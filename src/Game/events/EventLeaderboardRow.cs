using SprigoRecycle.Engine;
using SprigoRecycle.Engine.UI;

namespace SprigoRecycle.Game.Events;

/// <summary>One row of an event's leaderboard: place, name, score and avatar; the player's own row stands out.</summary>
public class EventLeaderboardRow : Component
{
    public Text? position;
    public Text? playerName;
    public Text? score;
    public Image? avatar;
    public Image? background;
    public string accountId = "";

    public void Set(int place, string name, int value, string? avatarSprite, string playerId, bool isPlayer)
    {
        if (position is not null) position.text = place.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (playerName is not null) playerName.text = name;
        if (score is not null) score.text = Gameplay.NumberText.Of(value);
        if (avatar is not null && avatarSprite is not null) avatar.sprite = avatarSprite;
        if (background is not null && isPlayer) background.color = Scenes.UiFactory.Rgb(0xE4, 0xF2, 0xD5);
        accountId = playerId;
    }
}
