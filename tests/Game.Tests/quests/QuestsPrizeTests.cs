using SprigoRecycle.Backend.Client;
using SprigoRecycle.Game.DailyQuests;
using SprigoRecycle.Game.Shell;
using SprigoRecycle.Game.Store;
using SprigoRecycle.Game.Tests.Gameplay;

namespace SprigoRecycle.Game.Tests.DailyQuests;

/// <summary>The prize the quests pop-up shows for each kind of prize of the day's set, on the real pop-up.</summary>
public class QuestsPrizeTests
{
    [Theory]
    [InlineData("GL", "750", false, null, "750")]
    [InlineData("Medal", "MedalRiver", false, "MedalRiver", null)]
    [InlineData("Skin", "SkinAutumn", false, "skin", null)]
    // a prize the player owns already: the server gives 500 leaves instead, and that is what shows
    [InlineData("Skin", "SkinAutumn", true, "icon_leaf_gold", "500")]
    [InlineData("Skin", "SkinThatIsNoWhere", false, "icon_leaf_gold", "500")]
    public async Task The_prize_shows_its_own_picture_or_its_leaves(string type, string id, bool owned, string? picture, string? amount)
    {
        await using var game = OnlineGame.Start(deviceId: "quests-prize-" + type + id + owned);
        var set = Managers.dataManager!.questsSet!;
        Assert.False(set.IsEmpty);
        set.prizeType = type;
        set.prizeId = id;
        if (owned) game.Player.inventory.Add(new InventoryItem { ItemId = id, ItemClass = type, ItemInstanceId = id + "-1" });
        Managers.popUpManager!.PopQuests();
        game.Frames(2);
        var popUp = Managers.popUpManager.questsPopUp!.GetComponent<QuestsPopUp>()!;

        if (picture == "skin") picture = StoreButtonItem.SkinOf(id)!.sprite;
        if (picture is not null) Assert.Equal(picture, popUp.prize!.sprite);
        Assert.Equal(amount is not null, popUp.prizeAmount!.gameObject.activeSelf);
        if (amount is not null) Assert.Equal(amount, popUp.prizeAmount.text);
    }
}
