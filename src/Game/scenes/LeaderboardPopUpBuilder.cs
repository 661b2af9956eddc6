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
    public static LeaderboardPopUp Build(Scene scene, GameObject canvas, GameBackend backend)
    {
        var dialog = new AccountDialog<LeaderboardPopUp>(scene, canvas, "LeaderboardPopUp", new Vector2(1000f, 1640f));
        var (panel, popUp) = (dialog.Panel, dialog.PopUp);
        DialogFactory.Title(scene, panel, "Leaderboard", -720f, 800f);
        popUp.leaderboardTop = List<LeaderboardTop>(scene, panel, backend, "TOP 10", -250f, LeaderboardTop.EmptyText);
        popUp.leaderboardYou = List<LeaderboardYou>(scene, panel, backend, "AROUND YOU", 430f, LeaderboardYou.EmptyText);
        dialog.Finish();
        return popUp;
    }

    private static T List<T>(Scene scene, GameObject panel, GameBackend backend, string caption, float y, string emptyText)
        where T : LeaderboardList, new()
    {
        UiFactory.Text(scene, caption.Replace(' ', '_'), panel, caption, Middle, new Vector2(0f, y - 350f), new Vector2(900f, 60f), 44, UiFactory.Accent);
        var back = UiFactory.Image(scene, typeof(T).Name + "Back", panel, "ui_panel", Middle, new Vector2(0f, y), new Vector2(920f, 630f), ImageType.Sliced);
        back.color = Soft;
        // The list's own object: rows hang from its top edge, 60.4 units apart.
        var list = UiFactory.Rect(scene, typeof(T).Name, back.gameObject, new Vector2(0.5f, 0f), new Vector2(0f, 0f), new Vector2(900f, 620f));
        var rect = (RectTransform)list.transform;
        rect.pivot = new Vector2(0.5f, 0f);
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

    private static LeaderboardRow Row(Scene scene, GameObject parent)
    {
        var back = UiFactory.Image(scene, "Row", parent, "ui_panel", new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(880f, 56f),
            ImageType.Sliced, raycastTarget: true);
        back.color = UiFactory.Rgb(0xFF, 0xFF, 0xFF, 0xE6);
        ((RectTransform)back.transform).pivot = new Vector2(0.5f, 0f);
        var go = back.gameObject;
        var row = go.AddComponent<LeaderboardRow>();
        var left = new Vector2(0f, 0.5f);
        row.playerPosition = UiFactory.Text(scene, "Position", go, "", left, new Vector2(55f, 0f), new Vector2(90f, 50f), 34, UiFactory.Accent);
        row.playerAvatarImage = UiFactory.Image(scene, "Avatar", go, "AvatarSprigo", left, new Vector2(135f, 0f), new Vector2(50f, 50f));
        row.playerAvatarImage.preserveAspect = true;
        row.playerDisplayName = UiFactory.Text(scene, "Name", go, "", left, new Vector2(420f, 0f), new Vector2(520f, 50f), 32, UiFactory.TextDark,
            alignment: TextAnchor.MiddleLeft);
        row.playerScore = UiFactory.Text(scene, "Score", go, "", new Vector2(1f, 0.5f), new Vector2(-95f, 0f), new Vector2(170f, 50f), 34,
            UiFactory.TextDark, alignment: TextAnchor.MiddleRight);
        Presentation.AnimatedButton.AddTo(go).onClick.AddListener(row.OpenExternalProfile);
        return row;
    }
}
