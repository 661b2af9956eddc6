/*
 * Follows purchases and video rewards from the tap in the menu to the balance held by the server.
 * A typical test seeds a player under a device id, starts the game with that same id, opens the
 * store page, taps through the pop-ups, and then compares the game's own balance with the server's
 * inventory. The helpers reach the pop-ups through the static Managers, so one game has to end
 * before another starts. The server is created before the game and, with await using, is disposed
 * after it.
 */
using SprigoRecycle.Backend.Client;
using SprigoRecycle.Engine.Services;
using SprigoRecycle.Game.Shell;
using SprigoRecycle.Game.Store;
using SprigoRecycle.Game.Store.Platform;
using SprigoRecycle.Game.Tests.Gameplay;

namespace SprigoRecycle.Game.Tests.Store;

/// <summary>The store page, its pop-ups and the simulated store and ads, driven by taps against the real server.</summary>
public class StoreFlowTests
{
    /// <summary>
    /// The device id has to be the one the player was seeded with, or the game would log in to a
    /// different account. The key file comes from the same server so that both sides work with the
    /// same store key.
    /// </summary>
    private static OnlineGame Start(StoreServer server, string device, EngineServices? services = null) =>
        OnlineGame.Start(deviceId: device, serverUrl: server.Url, services: services, configure: o => o.StoreKeyFile = server.KeyFile);

    /// <summary>
    /// These shortcuts look their object up on every use, so after a new start they give the new
    /// game's managers. They throw if used before the main scene has filled the slots.
    /// </summary>
    private static MainMenu Menu => Managers.canvasManager!.mainMenuCanvas!.GetComponent<MainMenu>()!;
    private static StoreManager Store => Managers.storeManager!;
    private static PurchasePopUp PopUp => Managers.popUpManager!.purchasePopUp!.GetComponent<PurchasePopUp>()!;
    private static PurchaseErrorPopUp ErrorPopUp => Managers.popUpManager!.purchaseErrorPopUp!.GetComponent<PurchaseErrorPopUp>()!;
    /// <summary>
    /// The simulated store and ads are taken from the given game's services and not from a static,
    /// so two games in one test each answer with their own.
    /// </summary>
    private static SimulatedStore SimStore(OnlineGame game) => (SimulatedStore)game.World.Services.Get<IPlatformStore>()!;
    private static SimulatedRewardedVideoAds SimAds(OnlineGame game) => (SimulatedRewardedVideoAds)game.World.Services.Get<IRewardedVideoAds>()!;

    /// <summary>
    /// Leaves the store page open and at rest, ready for taps on its buttons.
    /// </summary>
    private static void OpenStore(OnlineGame game)
    {
        // The menu takes touches once it has faded in (50 frames).
        game.Frames(60);
        var group = Managers.canvasManager!.mainMenuCanvas!.GetComponent<Engine.UI.CanvasGroup>()!;
        game.StepUntil(() => group.blocksRaycasts && group.alpha >= 1f);
        game.Tap(Menu.storeTab!.gameObject);
        game.Frames(2);
        Assert.True(Menu.StoreShown);
        // the pages glide to the store before its buttons are where they show
        var pages = (SprigoRecycle.Game.Presentation.MenuScroller)Managers.canvasManager!.menuPages!;
        game.StepUntil(() => pages.Settled);
    }

    /// <summary>
    /// A button without an item has a null catalogItem and is passed over. First throws if no
    /// avatar button carries the id.
    /// </summary>
    private static StoreButtonItem Avatar(string id) => Store.avatarButtons.First(b => b.catalogItem?.ItemId == id);

    /// <summary>
    /// Starts with 6000 leaves and buys a 5000 avatar, so 1000 must remain both in the game and on
    /// the server. A second charge could not go unnoticed in that balance.
    /// </summary>
    [Fact]
    public async Task An_avatar_bought_with_leaves_shows_owned_and_costs_its_price_once()
    {
        await using var server = await StoreServer.StartAsync();
        await server.PlayerWithLeavesAsync("store-avatar", 6000);
        await using var game = Start(server, "store-avatar");
        OpenStore(game);
        // The seed store: five avatars (a sixth button stays hidden), two skins, the night skin on offer, five packs.
        Assert.Equal(5, Store.avatarButtons.Count(b => b.gameObject.activeSelf));
        Assert.Equal(2, Store.skinButtons.Count(b => b.gameObject.activeSelf));
        // The night skin is the special offer, so it has its own block and must not be listed
        // among the skins as well.
        Assert.DoesNotContain(Store.skinButtons, b => b.catalogItem?.ItemId == "SkinNight");
        Assert.True(Store.specialBlock!.activeSelf);
        Assert.Equal(5, Store.leavesButtons.Count);
        Assert.Equal("$ 1.99", Store.leavesButtons[0].price!.text);
        Assert.Equal("Current store: \nstore_main", Store.testStoreId!.text);

        var bag = Avatar("AvatarBag");
        Assert.Equal("5000", bag.price!.text);
        game.Tap(bag.gameObject);
        Assert.True(PopUp.gameObject.activeSelf);
        Assert.Equal("BAG", PopUp.itemName!.text);
        Assert.Equal("5000", PopUp.price!.text);
        Assert.Equal("BUY", PopUp.buyButtonText!.text);
        // The asserts that follow look at the moment between the tap and the server's answer: the
        // circle turns and the close button is gone. Stepping on too far here could let the answer
        // arrive and close the pop-up first.
        game.TapAndStopAtAction(PopUp.buyBtn!);
        Assert.True(PopUp.loadingCircle!.activeSelf);
        Assert.False(PopUp.closeBtn!.activeSelf);
        Managers.popUpManager!.CloseActivePopUpUp(); // the back key waits for the answer
        Assert.True(PopUp.gameObject.activeSelf);
        game.StepUntil(() => !PopUp.gameObject.activeSelf);

        Assert.True(bag.owned);
        Assert.Equal("OWNED", bag.price.text);
        Assert.Equal(1000, game.Player.virtualCurrency["GL"]);
        // The item's custom data may reach the player's inventory later than the item itself, so
        // it is waited for separately.
        game.StepUntil(() => game.Player.inventory.Single(i => i.ItemId == "AvatarBag").CustomData is not null);
        var details = game.Player.inventory.Single(i => i.ItemId == "AvatarBag").CustomData!;
        // Only the length of the date is compared, so the test does not depend on the day it runs.
        Assert.Equal(GameManager.VideoDay().Length, details["Date"].Length);
        Assert.Equal("-", details["Achievement"]);
        Assert.Equal("Store Purchase", details["GameEvent"]);

        // Read from the server and not from the game, to show that the purchase and its details
        // were really kept there.
        var kept = await server.InventoryAsync("store-avatar");
        Assert.Equal(1000, kept.VirtualCurrency["GL"]);
        Assert.Single(kept.Inventory, i => i.ItemId == "AvatarBag");
        Assert.Equal("Store Purchase", kept.Inventory.Single(i => i.ItemId == "AvatarBag").CustomData!["GameEvent"]);
        // An owned avatar's button opens nothing.
        game.Tap(bag.gameObject);
        Assert.False(PopUp.gameObject.activeSelf);
    }

    /// <summary>
    /// The player has 15000 leaves and ends with 0, so the offer costs all of them. Once owned, the
    /// card hides its price, shows the owned icon and enlarges the picture to 1.25, which is why
    /// the layout is checked afterwards.
    /// </summary>
    [Fact]
    public async Task The_special_offer_bought_shows_owned_with_its_enlarged_picture_clear_of_its_texts()
    {
        await using var server = await StoreServer.StartAsync();
        await server.PlayerWithLeavesAsync("store-offer", 15000);
        await using var game = Start(server, "store-offer");
        OpenStore(game);
        var offer = Store.specialButton!;
        Assert.Equal("NIGHT", offer.itemName!.text);
        game.Tap(offer.gameObject);
        Assert.True(PopUp.goldenPanel!.activeSelf);
        Assert.Equal(PurchasePopUp.OfferNameColor, PopUp.itemName!.color);
        game.Tap(PopUp.buyBtn!);
        game.StepUntil(() => !PopUp.gameObject.activeSelf);
        game.Frames(1);

        Assert.True(offer.owned);
        Assert.False(offer.priceBlock!.activeSelf);
        Assert.True(offer.ownedIcon!.activeSelf);
        Assert.Equal(1.25f, offer.productIcon!.transform.localScale.X, 3);
        Assert.Equal(0, game.Player.virtualCurrency["GL"]);
        // What the player reads on the owned card: no text under the picture.
        var picture = offer.productIcon.rectTransform!.canvasRect;
        var texts = new List<Engine.UI.Text>();
        // Fills the list with the texts under the offer; the assert on "OWNED" makes sure the loop
        // below has the important one to check.
        offer.GetComponentsInChildren(texts);
        Assert.Contains(texts, t => t.text == "OWNED");
        foreach (var text in texts)
        {
            var r = text.rectTransform!.canvasRect;
            // Two boxes overlap only if they do so on both axes. The comparisons are strict, so a
            // text that begins at x = 100 beside a picture that ends at 100 counts as clear.
            bool overlap = r.x < picture.xMax && picture.x < r.xMax && r.y < picture.yMax && picture.y < r.yMax;
            Assert.False(overlap, $"the picture {picture} covers \"{text.text}\" {r}");
        }
    }

    /// <summary>
    /// The error pop-up has two behaviours: for missing funds its button leads to the store and
    /// closes both pop-ups, while for another error it closes itself and leaves the purchase open.
    /// </summary>
    [Fact]
    public async Task Too_few_leaves_offer_the_store_and_another_error_closes_only_itself()
    {
        await using var server = await StoreServer.StartAsync();
        await server.PlayerWithLeavesAsync("store-poor", 100);
        await using var game = Start(server, "store-poor");
        OpenStore(game);
        game.Tap(Avatar("AvatarCan").gameObject);
        game.Tap(PopUp.buyBtn!);
        game.StepUntil(() => ErrorPopUp.gameObject.activeSelf);
        Assert.Equal("INSUFFICIENT FUNDS", ErrorPopUp.titleText!.text);
        Assert.Equal("STORE", ErrorPopUp.buttonText!.text);
        Assert.True(PopUp.buyBtn!.activeSelf); // the purchase pop-up's buttons are back
        Assert.Equal(100, game.Player.virtualCurrency["GL"]);

        // The store is closed first so that the later check on StoreShown proves the error's
        // button opened it again.
        Menu.CloseStore();
        game.Tap(ErrorPopUp.actionButton!.gameObject);
        Assert.False(ErrorPopUp.gameObject.activeSelf);
        Assert.False(PopUp.gameObject.activeSelf);
        Assert.True(Menu.StoreShown);

        // Any other error: OK closes the error, and the purchase stays on screen over its canvas.
        game.Tap(Avatar("AvatarCan").gameObject);
        // The error is raised directly, as the server has no reason to fail here. The purchase
        // pop-up is passed along as the one the error stands over.
        Managers.popUpManager!.PopPurchaseError(BackendErrorCode.ServerError, PopUp.gameObject);
        Assert.Equal("AN ERROR HAS OCURRED", ErrorPopUp.titleText.text);
        Assert.Equal("OK", ErrorPopUp.buttonText.text);
        game.Tap(ErrorPopUp.actionButton.gameObject);
        Assert.False(ErrorPopUp.gameObject.activeSelf);
        Assert.True(PopUp.gameObject.activeSelf);
        Assert.True(Managers.canvasManager!.popUpsCanvas!.activeSelf);
        Assert.Equal(100, (await server.InventoryAsync("store-poor")).VirtualCurrency["GL"]);
    }

    /// <summary>
    /// Needs the store page to be open. The list is scrolled to the packs and given a frame to
    /// move, since a tap goes to the place where the button is shown at that moment.
    /// </summary>
    private static void OpenPack(OnlineGame game, int index)
    {
        Store.JumpToBlock((Engine.RectTransform)Store.leavesBlock!.transform);
        game.Frames(1);
        game.Tap(Store.leavesButtons[index].gameObject);
        Assert.True(PopUp.IsBundle);
    }

    /// <summary>
    /// One pack is tried three times in the same pop-up: cancelled, failed and then bought. The
    /// balance starts at 0, so exactly 20000 at the end shows that the first two tries credited
    /// nothing.
    /// </summary>
    [Fact]
    public async Task A_pack_bought_in_the_simulated_store_window_is_credited_by_the_server()
    {
        await using var server = await StoreServer.StartAsync();
        await server.PlayerWithLeavesAsync("store-pack", 0);
        await using var game = Start(server, "store-pack");
        var sim = SimStore(game);
        OpenStore(game);
        OpenPack(game, 0);
        Assert.Equal("20000 GL", PopUp.itemName!.text);
        Assert.Equal("$ 1.99", PopUp.glPrice!.text);
        // A pack shows its money price in glPrice, so the label used for prices in leaves must be
        // hidden.
        Assert.False(PopUp.price!.gameObject.activeSelf);

        // Cancelled in the window: the buttons come back, nothing is bought.
        game.Tap(PopUp.buyBtn!);
        Assert.Equal("Buy 20,000 golden leaves for 1.99 USD?", sim.OpenWindow!.question!.text);
        game.Tap(sim.OpenWindow.cancelButton!.gameObject);
        game.Frames(2);
        Assert.True(PopUp.buyBtn!.activeSelf);
        // Failing in the store: the same.
        sim.Mode = SimulatedStoreMode.Fail;
        game.Tap(PopUp.buyBtn!);
        game.Frames(2);
        Assert.True(PopUp.buyBtn!.activeSelf);
        // In Fail mode the store answers without opening its window, so there is nothing to tap
        // before the buttons return.
        Assert.Null(sim.OpenWindow);

        sim.Mode = SimulatedStoreMode.Ask;
        game.Tap(PopUp.buyBtn!);
        game.Tap(sim.OpenWindow!.buyButton!.gameObject);
        game.StepUntil(() => !PopUp.gameObject.activeSelf);
        Assert.Equal(20000, game.Player.virtualCurrency["GL"]);
        // An empty pending list means the purchase was confirmed to the store after the server had
        // credited it, so it will not be delivered again at the next start.
        Assert.Empty(sim.Pending);
        Assert.Equal(20000, (await server.InventoryAsync("store-pack")).VirtualCurrency["GL"]);
    }

    /// <summary>
    /// The key press is queued as input, and the frame lets the game act on it before the caller
    /// looks at the result.
    /// </summary>
    private static void Back(OnlineGame game)
    {
        game.World.InputEvents.Back();
        game.Frames(1);
    }

    /// <summary>
    /// Back must act on the topmost thing alone. The first press closes the store's window and
    /// leaves the purchase pop-up, the second closes the pop-up and leaves the store page, and a
    /// third, during a video, ends only the video.
    /// </summary>
    [Fact]
    public async Task The_back_key_answers_the_simulated_store_window_and_video_card_and_not_the_menu_under_them()
    {
        await using var server = await StoreServer.StartAsync();
        await server.PlayerWithLeavesAsync("store-back", 0);
        await using var game = Start(server, "store-back");
        var sim = SimStore(game);
        var ads = SimAds(game);
        OpenStore(game);

        // The store's window: back cancels the purchase, as a phone's store sheet does.
        OpenPack(game, 0);
        game.Tap(PopUp.buyBtn!);
        Assert.NotNull(sim.OpenWindow);
        Back(game);
        Assert.Null(sim.OpenWindow);
        // Gives the cancelled purchase time to report back, after which the pop-up has its buy
        // button again.
        game.Frames(2);
        Assert.True(PopUp.gameObject.activeSelf);
        Assert.True(PopUp.buyBtn!.activeSelf);
        Back(game); // now the purchase pop-up itself
        Assert.False(PopUp.gameObject.activeSelf);
        Assert.True(Menu.StoreShown);

        // The video card: back ends it early (no reward); the store page under it stays, and the game keeps running.
        Managers.gameManager!.DisplayVideo(0);
        game.StepUntil(() => ads.Showing is not null);
        Back(game);
        Assert.Null(ads.Showing);
        Assert.True(Menu.StoreShown);
        Assert.False(game.World.QuitRequested);
        // A reward granted by mistake would need some frames to arrive, so the balance is read
        // only after half a second.
        game.Frames(30);
        Assert.Equal(0, game.Player.virtualCurrency.GetValueOrDefault("GL"));
        Assert.Empty(sim.Pending);
    }

    /// <summary>
    /// The two cases differ in where the receipt is lost. With false it never reaches the server,
    /// so nothing is credited in the first run; with true the server credits 20000 but the game
    /// never hears of it. Both must end at 20000 after the second start, not at 0 or 40000.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_purchase_whose_answer_never_came_is_delivered_at_the_next_start_and_credited_once(bool serverGotIt)
    {
        await using var server = await StoreServer.StartAsync();
        const string device = "store-killed";
        await server.PlayerWithLeavesAsync(device, 0);
        string dataFolder = Directory.CreateTempSubdirectory("sprigo-store-data-").FullName;
        // Each call builds new services over the same device id and data folder. That is what
        // carries the unconfirmed purchase from the first game to the second.
        EngineServices Services()
        {
            var services = EngineServices.CreateForTests(device);
            services.DataFolder = new DataFolder(dataFolder);
            return services;
        }

        // The block ends the first game before the second is started, as both fill the same static
        // manager slots.
        await using (var first = Start(server, device, Services()))
        {
            var purchases = Managers.purchaseManager!;
            // Only the purchase manager's backend is wrapped. The second game gets an ordinary
            // one, so its delivery can go through.
            purchases.backend = ReceiptLosingBackend.Wrap(purchases.backend!, serverGotIt, out var losing);
            // In Buy mode the purchase succeeds without a window, so one tap on the buy button is
            // enough.
            SimStore(first).Mode = SimulatedStoreMode.Buy;
            OpenStore(first);
            OpenPack(first, 0);
            first.Tap(PopUp.buyBtn!);
            first.StepUntil(() => losing.Lost == 1);
            if (serverGotIt)
            {
                // The game gets no answer it could wait for, so the server itself is polled, up to
                // 100 times at 50 ms, about five seconds. The assert after the block reports the
                // failure if the credit never comes.
                for (int i = 0; i < 100 && (await server.InventoryAsync(device)).VirtualCurrency.GetValueOrDefault("GL") == 0; i++)
                    await Task.Delay(50);
            }
            // Without an answer from the server the purchase must stay pending, since confirming
            // it now would lose it for the next start.
            Assert.Single(SimStore(first).Pending);
        } // the game stops here, its purchase still unconfirmed

        Assert.Equal(serverGotIt ? 20000 : 0, (await server.InventoryAsync(device)).VirtualCurrency.GetValueOrDefault("GL"));
        await using var second = Start(server, device, Services());
        second.StepUntil(() => SimStore(second).Pending.Count == 0);
        second.StepUntil(() => second.Player.virtualCurrency.GetValueOrDefault("GL") == 20000);
        // Half a second more, so that a second credit would show up as 40000 before the balances
        // are read.
        second.Frames(30);
        Assert.Equal(20000, second.Player.virtualCurrency["GL"]);
        Assert.Equal(20000, (await server.InventoryAsync(device)).VirtualCurrency["GL"]);
    }

    /// <summary>
    /// The wait between videos is held twice, on the device and on the server. Clearing the
    /// device's copy must not allow another video: the server's refusal brings the wait back and
    /// the pop-up shows it.
    /// </summary>
    [Fact]
    public async Task A_closed_video_grants_nothing_and_the_server_keeps_its_wait_when_the_device_forgets_it()
    {
        await using var server = await StoreServer.StartAsync();
        await server.PlayerWithLeavesAsync("store-skip", 0);
        await using var game = Start(server, "store-skip");
        var ads = SimAds(game);
        var gm = Managers.gameManager!;
        OpenStore(game);
        Store.JumpToBlock((Engine.RectTransform)Store.leavesBlock!.transform);
        game.Frames(1);
        game.Tap(Store.adButton!.gameObject);
        Assert.True(PopUp.IsAd);
        Assert.Equal("VIDEO", PopUp.price!.text);
        Assert.Equal("CLAIM", PopUp.buyButtonText!.text);
        Assert.Equal("300 GL", PopUp.itemName!.text);
        game.Tap(PopUp.buyBtn!);
        Assert.False(PopUp.gameObject.activeSelf);
        // The wait already runs when the claim is pressed, before the video card appears, so
        // closing the video early does not give the turn back.
        Assert.Equal(8, gm.storeVideoTimer);
        game.StepUntil(() => ads.Showing is not null);

        // The preferences are gone and the local wait with them: the server still refuses, and its wait is shown.
        game.World.Services.Preferences.DeleteKey(GameManager.StoreVideoCounterKey);
        game.World.Services.Preferences.DeleteKey(GameManager.StoreVideoDateKey);
        // The running timer is cleared as well as the stored keys; otherwise the game would refuse
        // by itself and the server would never be asked.
        gm.storeVideoTimer = 0;
        gm.DisplayVideo(0);
        game.StepUntil(() => PopUp.gameObject.activeSelf);
        // The value now comes from the server's own clock, so it may have dropped a little below 8
        // but cannot be above it.
        Assert.True(gm.storeVideoTimer is > 0 and <= 8);
        Assert.True(PopUp.helpText!.gameObject.activeSelf);
        Assert.StartsWith(PurchasePopUp.WaitPrefix + "0:", PopUp.helpText.text);
        game.Tap(PopUp.buyBtn!); // pressing during the wait does nothing
        Assert.True(PopUp.gameObject.activeSelf);
        Managers.popUpManager!.ClosePopUp(PopUp.gameObject);

        // The card from the first claim is still open under all this. Closing it before its end
        // must leave both balances at 0.
        game.Tap(ads.Showing!.closeButton!.gameObject);
        Assert.Null(ads.Showing);
        game.Frames(30);
        Assert.Equal(0, game.Player.virtualCurrency.GetValueOrDefault("GL"));
        Assert.Equal(0, (await server.InventoryAsync("store-skip")).VirtualCurrency.GetValueOrDefault("GL"));
    }

    /// <summary>
    /// The same price label serves all items, so its position has to follow the item: right of the
    /// leaf for a price in leaves, in the middle of the canvas for the video, whose leaf is hidden.
    /// </summary>
    [Fact]
    public async Task A_price_sits_beside_its_leaf_and_the_video_label_without_one_is_centred()
    {
        await using var server = await StoreServer.StartAsync();
        await server.PlayerWithLeavesAsync("store-labels", 0);
        await using var game = Start(server, "store-labels");
        OpenStore(game);
        game.Tap(Avatar("AvatarBag").gameObject);
        var leaf = PopUp.currencyIcon!.rectTransform!.canvasRect;
        var price = PopUp.price!.rectTransform!.canvasRect;
        Assert.True(price.center.X > leaf.xMax, $"the price {price} beside its leaf {leaf}");
        Managers.popUpManager!.ClosePopUp(PopUp.gameObject);

        Store.JumpToBlock((Engine.RectTransform)Store.leavesBlock!.transform);
        game.Frames(1);
        game.Tap(Store.adButton!.gameObject);
        Assert.Equal("VIDEO", PopUp.price.text);
        Assert.False(PopUp.currencyIcon.gameObject.activeSelf);
        Assert.Equal(game.World.CanvasSize.X / 2f, PopUp.price.rectTransform.canvasRect.center.X, 1);

        // and back beside the leaf for the next item
        Managers.popUpManager.ClosePopUp(PopUp.gameObject);
        // A pack is opened in between because it hides this label altogether; the next avatar must
        // find it shown and in place again.
        game.Tap(Store.leavesButtons[0].gameObject);
        Managers.popUpManager.ClosePopUp(PopUp.gameObject);
        Store.JumpToBlock((Engine.RectTransform)Store.avatarBlock!.transform);
        game.Frames(1);
        game.Tap(Avatar("AvatarCan").gameObject);
        // Compared with the centre measured for the first avatar, so a label left in the middle by
        // the video would fail here.
        Assert.Equal(price.center.X, PopUp.price.rectTransform.canvasRect.center.X, 1);
    }

    /// <summary>
    /// The reward comes only at the end of the video, and only once for its token.
    /// </summary>
    [Fact]
    public async Task A_finished_video_grants_300_once_and_its_token_cannot_be_spent_again()
    {
        await using var server = await StoreServer.StartAsync();
        await server.PlayerWithLeavesAsync("store-video", 0);
        await using var game = Start(server, "store-video");
        var ads = SimAds(game);
        var gm = Managers.gameManager!;
        OpenStore(game);
        gm.DisplayVideo(0);
        game.StepUntil(() => ads.Showing is not null);
        var card = ads.Showing!;
        // After 14 s of frames the countdown still reads 1 and the card is open, so the reward
        // cannot have been due yet. The next wait covers the rest of the video and the server's
        // answer.
        game.Frames(60 * 14);
        Assert.NotNull(ads.Showing);
        Assert.Equal("1", card.countdown!.text);
        game.StepUntil(() => game.Player.virtualCurrency.GetValueOrDefault("GL") == 300);
        Assert.Null(ads.Showing);

        // The same token once more (a replayed claim): the server grants nothing.
        gm.AddCurrency(300);
        game.Frames(60);
        // The second of frames after the repeated claim leaves time for an answer; a token
        // accepted twice would give 600.
        Assert.Equal(300, game.Player.virtualCurrency["GL"]);
        Assert.Equal(300, (await server.InventoryAsync("store-video")).VirtualCurrency["GL"]);
    }

    /// <summary>
    /// The player spends all 20000 leaves on the autumn skin, which is both the special offer and
    /// the only skin in this store. The offer is hidden as owned and the skin block has nothing
    /// left to show, so the two blocks must close up without gaps.
    /// </summary>
    [Fact]
    public async Task Blocks_the_store_leaves_out_take_no_room_and_the_list_ends_with_the_video_offer()
    {
        await using var server = await StoreServer.StartAsync();
        await server.PlayerWithLeavesAsync("store-stack", 20000);
        await server.BuyAsync("store-stack", "SkinAutumn", 20000);
        // The store is replaced before the game starts, so the page is built from these items from
        // the beginning.
        await server.SetStoreAsync("store_main", new object[]
        {
            new { ItemId = "AvatarBag", VirtualCurrencyPrices = new { GL = 5000 } },
            new { ItemId = "SkinAutumn", VirtualCurrencyPrices = new { GL = 20000 } },
        }, new { specialOfferId = "SkinAutumn", offerActive = true });
        await using var game = Start(server, "store-stack");
        OpenStore(game);
        game.Frames(1);
        Assert.False(Store.specialBlock!.activeSelf);
        Assert.False(Store.skinBlock!.activeSelf);

        // Gives a block's box in canvas coordinates, where y grows down the list, so yMax is the
        // lower edge.
        static Engine.RectF Box(Engine.GameObject block) => ((Engine.RectTransform)block.transform).canvasRect;
        var list = Box(Store.storeScroll!.gameObject);
        var avatars = Box(Store.avatarBlock!);
        var leaves = Box(Store.leavesBlock!);
        var video = Box(Store.adButton!.transform.parent!.gameObject);
        Assert.Equal(list.y + 20f, avatars.y, 1);       // the first block shown starts the list
        Assert.Equal(avatars.yMax + 30f, leaves.y, 1);  // and the skins leave no hole
        Assert.Equal(leaves.yMax + 30f, video.y, 1);
        // The content must end 30 below the video block. It is measured from the list's top, which
        // works because the list has not been scrolled.
        Assert.Equal(video.yMax + 30f - list.y, Store.storeScroll.content!.size.Y, 1);
    }

    /// <summary>
    /// A price of 0 changes the wording to FREE and CLAIM, but the item still goes through the
    /// normal purchase. Buying the skin first leaves the player with 0 leaves, so the claim also
    /// shows that no balance is needed.
    /// </summary>
    [Fact]
    public async Task A_free_avatar_reads_free_and_claim_and_an_owned_offer_hides_its_block()
    {
        await using var server = await StoreServer.StartAsync();
        await server.PlayerWithLeavesAsync("store-free", 20000);
        await server.BuyAsync("store-free", "SkinAutumn", 20000);
        await server.SetStoreAsync("store_main", new object[]
        {
            new { ItemId = "AvatarBag", VirtualCurrencyPrices = new { GL = 0 } },
            new { ItemId = "AvatarSun", VirtualCurrencyPrices = new { GL = 12000 } },
            new { ItemId = "SkinAutumn", VirtualCurrencyPrices = new { GL = 20000 } },
            new { ItemId = "MedalGold", VirtualCurrencyPrices = new { GL = 10 } },
        }, new { specialOfferId = "SkinAutumn", offerActive = true });
        await using var game = Start(server, "store-free");
        OpenStore(game);
        Assert.False(Store.specialBlock!.activeSelf); // the offer is owned
        Assert.False(Store.skinBlock!.activeSelf); // the only skin is the offer, never shown twice
        // Four items are in the store but two avatar buttons show: the bag and the sun. The skin
        // belongs to another block and the medal to none.
        Assert.Equal(2, Store.avatarButtons.Count(b => b.gameObject.activeSelf)); // the medal is not sold here
        var bag = Avatar("AvatarBag");
        Assert.Equal("FREE", bag.price!.text);
        game.Tap(bag.gameObject);
        Assert.Equal("FREE", PopUp.price!.text);
        Assert.Equal("CLAIM", PopUp.buyButtonText!.text);
        game.Tap(PopUp.buyBtn!);
        game.StepUntil(() => !PopUp.gameObject.activeSelf);
        Assert.True(bag.owned);
        // The balance was 0 before and must not go below it; the server's single copy below shows
        // that the free item was really granted, and once.
        Assert.Equal(0, game.Player.virtualCurrency["GL"]);
        Assert.Single((await server.InventoryAsync("store-free")).Inventory, i => i.ItemId == "AvatarBag");
    }
}
