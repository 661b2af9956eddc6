using System.Numerics;
using SprigoRecycle.Engine;
using SprigoRecycle.Engine.UI;
using SprigoRecycle.Game.Backend;
using SprigoRecycle.Game.Leaderboards;
using static SprigoRecycle.Game.Scenes.AccountDialogParts;

namespace SprigoRecycle.Game.Scenes;

/// <summary>Builds the leaderboard pop-up: the top ten and the ten around the player, each with its spinner, its empty note and its row template.</summary>
internal static class LeaderboardPopUpBuilder
{
    private static readonly Vector2 PanelSize = new(1040f, 1820f);
    private static readonly Vector2 ListBackSize = new(960f, 737f);

    /// <summary>
    /// A row's height in the list's own units. The lists place their rows 60.4 of those units apart
    /// (<see cref="LeaderboardList"/>), so the list is scaled up to fill its panel: ten rows and the
    /// first row's offset above and below them.
    /// </summary>
    internal const float RowHeight = 56f;
    private const float RowsExtent = 2f * 18.2f + (LeaderboardList.Rows - 1) * 60.4f + RowHeight;
    internal static readonly float ListScale = ListBackSize.Y / RowsExtent;
    private static readonly float ListWidth = ListBackSize.X / ListScale;
    // Wide enough to keep a margin on both sides after the top list's shift of 7.79 units.
    private static readonly float RowWidth = ListWidth - 2f * (7.79f + 10f);

    private static readonly Color RowBody = UiFactory.Rgb(0xFF, 0xFD, 0xF5);

    public static LeaderboardPopUp Build(Scene scene, GameObject canvas, GameBackend backend)
    {
        var dialog = new AccountDialog<LeaderboardPopUp>(scene, canvas, "LeaderboardPopUp", PanelSize);
        var (panel, popUp) = (dialog.Panel, dialog.PopUp);
        float top = -PanelSize.Y / 2f;
        DialogFactory.Title(scene, panel, "Leaderboard", top + 100f, 800f);
        float firstBack = top + 235f;
        popUp.leaderboardTop = List<LeaderboardTop>(scene, panel, backend, "TOP 10", firstBack, LeaderboardTop.EmptyText);
        popUp.leaderboardYou = List<LeaderboardYou>(scene, panel, backend, "AROUND YOU", firstBack + ListBackSize.Y + 80f, LeaderboardYou.EmptyText);
        dialog.Finish();
        return popUp;
    }

    private static T List<T>(Scene scene, GameObject panel, GameBackend backend, string caption, float backTop, string emptyText)
        where T : LeaderboardList, new()
    {
        UiFactory.Text(scene, caption.Replace(' ', '_'), panel, caption, Middle, new Vector2(0f, backTop - 38f), new Vector2(900f, 60f), 44, UiFactory.Accent);
        var back = UiFactory.Image(scene, typeof(T).Name + "Back", panel, "ui_panel", Middle, new Vector2(0f, backTop + ListBackSize.Y / 2f), ListBackSize,
            ImageType.Sliced);
        back.color = Soft;
        // The list's own object: rows hang from its top edge in the list's (scaled) units.
        var list = UiFactory.Rect(scene, typeof(T).Name, back.gameObject, new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(ListWidth, RowsExtent));
        var rect = (RectTransform)list.transform;
        rect.pivot = new Vector2(0.5f, 0f);
        rect.localScale = new Vector3(ListScale, ListScale, 1f);
        var component = list.AddComponent<T>();
        component.backend = backend;
        component.loadingCircle = SpinnerAt(scene, back.gameObject, Vector2.Zero);
        var empty = DialogFactory.Body(scene, back.gameObject, emptyText, 0f, new Vector2(820f, 200f), 42);
        empty.gameObject.name = "Empty";
        empty.gameObject.SetActive(false);
        component.emptyNote = empty.gameObject;
        component.leaderboardRow = parent => Row(scene, parent);
        return component;
    }

    /// <summary>
    /// One row: a <see cref="RowCard"/>, then rank, avatar, name and score, each centred on the row's middle.
    /// </summary>
    private static LeaderboardRow Row(Scene scene, GameObject parent)
    {
        var (back, _) = RowCard.Build(scene, parent, new Vector2(0.5f, 0f), new Vector2(RowWidth, RowHeight), RowBody, raycastTarget: true);
        ((RectTransform)back.transform).pivot = new Vector2(0.5f, 0f);
        var go = back.gameObject;

        var row = go.AddComponent<LeaderboardRow>();
        var left = new Vector2(0f, 0.5f);
        const float avatar = RowHeight - 14f;
        // Room for a seven-digit rank far down a large board.
        const float rankWidth = 116f, avatarLeft = 8f + rankWidth + 4f;
        row.playerPosition = UiFactory.Text(scene, "Position", go, "", left, new Vector2(8f + rankWidth / 2f, 0f), new Vector2(rankWidth, 46f), 30,
            UiFactory.Accent);
        row.playerAvatarImage = UiFactory.Image(scene, "Avatar", go, "AvatarSprigo", left, new Vector2(avatarLeft + avatar / 2f, 0f),
            new Vector2(avatar, avatar));
        row.playerAvatarImage.preserveAspect = true;
        const float scoreWidth = 170f, scoreMargin = 22f;
        const float nameLeft = avatarLeft + avatar + 14f;
        float nameWidth = RowWidth - nameLeft - scoreWidth - scoreMargin - 12f;
        row.playerDisplayName = UiFactory.Text(scene, "Name", go, "", left, new Vector2(nameLeft + nameWidth / 2f, 0f), new Vector2(nameWidth, 46f), 30,
            UiFactory.TextDark, alignment: TextAnchor.MiddleLeft);
        row.playerScore = UiFactory.Text(scene, "Score", go, "", new Vector2(1f, 0.5f), new Vector2(-scoreMargin - scoreWidth / 2f, 0f),
            new Vector2(scoreWidth, 46f), 30, UiFactory.TextDark, alignment: TextAnchor.MiddleRight);
        Presentation.AnimatedButton.AddTo(go).onClick.AddListener(row.OpenExternalProfile);
        return row;
    }
}
