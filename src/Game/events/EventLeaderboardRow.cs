using SprigoRecycle.Engine;
using SprigoRecycle.Engine.UI;
using SprigoRecycle.Game.Presentation;

namespace SprigoRecycle.Game.Events;

/// <summary>One row of an event's leaderboard: place, name, score and avatar; the player's own row stands out, and pressing a row opens that player's profile.</summary>
public class EventLeaderboardRow : Component
{
    public static readonly Color PlayerHighlight = Scenes.UiFactory.Rgb(0xE4, 0xF2, 0xD5);

    public Text? position;
    public Text? playerName;
    public Text? score;
    public Image? avatar;
    public Image? background;
    public string accountId = "";

    /// <summary>The sizes the texts are built with; a long place, name or score is set smaller so it stays in its box.</summary>
    public int positionFontSize = 30;
    public int nameFontSize = 28;
    public int scoreFontSize = 30;
    /// <summary>A long name shrinks no further than this; what still does not fit is cut with an ellipsis.</summary>
    public int nameSmallestFontSize = 22;

    public void Set(int place, string name, int value, string? avatarSprite, string playerId, bool isPlayer)
    {
        if (position is not null) TextFit.Set(position, place.ToString(System.Globalization.CultureInfo.InvariantCulture), positionFontSize);
        if (score is not null) TextFit.Set(score, Gameplay.NumberText.Of(value), scoreFontSize);
        if (score is not null && playerName is not null) GiveNameTheScoresRoom(score, playerName);
        if (playerName is not null) TextFit.SetReadable(playerName, name, nameFontSize, nameSmallestFontSize);
        if (avatar is not null && avatarSprite is not null) avatar.sprite = avatarSprite;
        if (background is not null && isPlayer) background.color = PlayerHighlight;
        accountId = playerId;
    }

    /// <summary>Opens the row player's profile over the event dialog, as a row of the main leaderboard does.</summary>
    public void OpenExternalProfile() => Leaderboards.LeaderboardRow.OpenProfileOf(accountId);

    /// <summary>
    /// The score's box narrows to what its digits need, keeping its right edge, and the name's box
    /// (left-aligned, its left edge kept) widens into the room left over, short of a gap.
    /// </summary>
    private void GiveNameTheScoresRoom(Text scoreText, Text nameText)
    {
        var scoreRect = (RectTransform)scoreText.transform;
        var nameRect = (RectTransform)nameText.transform;
        if (scoreBox is null) (scoreBox, nameBox) = ((scoreRect.anchoredPosition, scoreRect.sizeDelta), (nameRect.anchoredPosition, nameRect.sizeDelta));
        var (scoreAt, scoreSize) = scoreBox.Value;
        var (nameAt, nameSize) = nameBox!.Value;
        float needed = Math.Min(scoreSize.X, TextFit.WidthOf(scoreText.plainText.Length, scoreText.fontSize));
        float freed = scoreSize.X - needed;
        scoreRect.sizeDelta = scoreSize with { X = needed };
        scoreRect.anchoredPosition = scoreAt with { X = scoreAt.X + freed / 2f };
        nameRect.sizeDelta = nameSize with { X = nameSize.X + freed };
        nameRect.anchoredPosition = nameAt with { X = nameAt.X + freed / 2f };
    }

    private (System.Numerics.Vector2 At, System.Numerics.Vector2 Size)? scoreBox, nameBox;
}
