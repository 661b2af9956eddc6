/*
 * Runs the news dialog in a started game against an embedded server, end to end. The test waits
 * for three news items to arrive, opens the dialog, and waits until the picture of each block has
 * a sprite name starting with "news:". It then checks that a second opening, and a second cache
 * object over the same folder, add no downloads. The finally block stops the server whether or not
 * an assertion fails.
 */
using SprigoRecycle.Engine;
using SprigoRecycle.Engine.UI;
using SprigoRecycle.Game.News;
using SprigoRecycle.Game.Shell;
using SprigoRecycle.Game.Tests.Gameplay;
using SprigoRecycle.Server;

namespace SprigoRecycle.Game.Tests.News;

/// <summary>The news dialog against the real server: pictures downloaded once, shown, and the news marked seen.</summary>
public class NewsPopUpOnlineTests
{
    [Fact]
    public async Task The_news_shows_its_pictures_and_each_picture_is_downloaded_once()
    {
        string folder = Directory.CreateTempSubdirectory("sprigo-news-").FullName;
        var server = await EmbeddedServer.StartAsync(folder);
        try
        {
            await using var game = OnlineGame.Start(deviceId: "news-reader", serverUrl: server.BaseUrl);
            // The unseen count must be 3 before the dialog opens, or the later check for 0 would
            // prove nothing.
            game.StepUntil(() => GameManager.newsServer.Count == 3 && Notifications.newNews == 3);
            Managers.popUpManager!.PopNews();
            var popUp = Managers.popUpManager.newsPopUp!.GetComponent<NewsPopUp>()!;
            var pictures = (CachedNewsPictures)popUp.pictures!;
            game.StepUntil(() => Blocks(popUp).All(b => b.image!.GetComponent<Image>()!.sprite!.StartsWith("news:", StringComparison.Ordinal)));
            Assert.Equal(3, Blocks(popUp).Count);
            Assert.Equal("NEW TRIVIA QUIZ", Blocks(popUp)[0].title!.text);
            Assert.Equal("http://www.epa.gov/recycle/frequent-questions-recycling", Blocks(popUp)[0].Url);
            Assert.Equal(3, pictures.Downloads);
            Assert.Equal(0, Notifications.newNews);

            // Opened again, and by a fresh start with the same data folder: nothing is downloaded again.
            Managers.popUpManager.ClosePopUp(popUp.gameObject);
            Managers.popUpManager.PopNews();
            // All is true for an empty list, so the wait also asks for three blocks and can't end
            // before the dialog is filled again.
            game.StepUntil(() => Blocks(popUp).Count == 3 && Blocks(popUp).All(b => b.image!.GetComponent<Image>()!.sprite!.StartsWith("news:", StringComparison.Ordinal)));
            Assert.Equal(3, pictures.Downloads);
            var answered = new List<string>();
            // The server still runs, so a picture missing from the folder would be fetched and
            // counted; zero downloads means the files answered.
            using var restarted = new CachedNewsPictures(game.World.Services.DataFolder.PathFor("news-pictures"), a => a(), null, game.World.Services.Log);
            foreach (var url in new[] { "Images/News/news_river.png", "Images/News/news_welcome.png" })
                restarted.Fetch(server.BaseUrl + "/content/" + url, answered.Add, () => answered.Add("failed"));
            // A failure adds an entry too, so the wait ends either way and the next check reports
            // it.
            game.StepUntil(() => answered.Count == 2);
            Assert.DoesNotContain("failed", answered);
            Assert.Equal(0, restarted.Downloads);
        }
        finally
        {
            await server.StopAsync();
        }
    }

    private static List<NewsBlock> Blocks(NewsPopUp popUp)
    {
        var list = new List<NewsBlock>();
        // Children already destroyed are skipped, so after a reopening only live blocks are
        // counted, in child order.
        for (int i = 0; i < popUp.newsContainer!.childCount; i++)
            if (popUp.newsContainer.GetChild(i) is { isDestroyed: false } child && child.GetComponent<NewsBlock>() is { } block) list.Add(block);
        return list;
    }
}
