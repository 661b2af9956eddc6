/*
 * Opens the news dialog on invented items and reads back what its blocks show. Show starts a game,
 * waits for the menu, places the items in GameManager.newsServer, opens the dialog and returns the
 * live blocks in the order of the items. The tests then check the fitting of long texts, the line
 * for an empty list and the link line. The list must be set before PopNews, as the dialog is
 * filled from it on opening.
 */
using SprigoRecycle.Backend.Client;
using SprigoRecycle.Engine;
using SprigoRecycle.Engine.UI;
using SprigoRecycle.Game.News;
using SprigoRecycle.Game.Presentation;
using SprigoRecycle.Game.Shell;
using SprigoRecycle.Game.Tests.Shell;

namespace SprigoRecycle.Game.Tests.News;

/// <summary>What the news dialog writes: a text kept inside its block, the link line only where there is a link, and a line when there is no news.</summary>
public class NewsBlockTextTests
{
    /// <summary>
    /// Too long for a block even at the smallest font size, so it has to be cut.
    /// </summary>
    private const string Long =
        "The great autumn clean-up is here! For the next three weeks every can, bottle, paper and apple core you sort counts double "
        + "towards the valley's shared goal. Play every day, finish your daily quests, and check the events tab for the River Cleanup "
        + "stages: each one you clear brings a new medal. When the valley reaches its goal, every player who took part gets a golden "
        + "leaf bonus and the exclusive Autumn Sprigo skin. Thank you for keeping the river clean!";
    /// <summary>
    /// Short enough to fit at the normal font size, so it must come through unchanged.
    /// </summary>
    private const string Welcome =
        "Help Sprigo sort the falling waste into the right basket: paper, plastic, organic and cans. Every catch earns points, and golden leaves buy new avatars and skins.";

    /// <summary>
    /// The body is a JSON text with content, image and url, the form the dialog reads; the title
    /// also serves as the id.
    /// </summary>
    private static NewsItem Item(string title, string content, string url) => new()
    {
        NewsId = title, Title = title,
        Body = System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, string> { ["content"] = content, ["image"] = "", ["url"] = url }),
    };

    private static List<NewsBlock> Show(params NewsItem[] items)
    {
        var game = ShellGame.Start();
        game.WaitForMenu();
        // This is static and outlives a game, so each test sets its own list before opening the
        // dialog.
        GameManager.newsServer = items.ToList();
        game.PopUps.PopNews();
        game.Frames(2);
        var container = game.PopUps.newsPopUp!.GetComponent<NewsPopUp>()!.newsContainer!;
        // Leaves out destroyed children and those without a NewsBlock, so an index into the result
        // matches the index of the item.
        return Enumerable.Range(0, container.childCount).Select(i => container.GetChild(i))
            .Where(c => !c.isDestroyed).Select(c => c.GetComponent<NewsBlock>()).OfType<NewsBlock>().ToList();
    }

    [Fact]
    public void A_long_text_is_kept_inside_its_block_and_a_text_that_fits_is_left_as_it_is()
    {
        var blocks = Show(Item("Autumn", Long, ""), Item("Welcome", Welcome, "www.example.org"));
        var (longText, welcome) = (blocks[0].content!, blocks[1].content!);
        var box = ((RectTransform)longText.transform).size;
        Assert.True(TextFit.Fits(longText.plainText, box, longText.fontSize), $"\"{longText.plainText}\" at {longText.fontSize} runs out of {box}");
        // The font may shrink to make room, but not below this size; what still doesn't fit is
        // cut.
        Assert.True(longText.fontSize >= blocks[0].contentSmallestFontSize);
        Assert.EndsWith(TextFit.Ellipsis, longText.plainText);
        // Without its ellipsis the shown text must be an exact beginning of the full one, so words
        // are neither changed nor skipped.
        Assert.StartsWith(longText.plainText[..^TextFit.Ellipsis.Length], Long);
        // Guards against cutting too much, as a nearly empty text would pass the checks above.
        Assert.True(longText.plainText.Length > Long.Length / 3, "cut far shorter than its box holds: " + longText.plainText);

        Assert.Equal((Welcome, blocks[1].contentFontSize), (welcome.plainText, welcome.fontSize));
    }

    [Fact]
    public void With_no_news_the_dialog_says_so_and_with_news_it_does_not()
    {
        var game = ShellGame.Start();
        game.WaitForMenu();
        var popUp = game.PopUps.newsPopUp!.GetComponent<NewsPopUp>()!;
        GameManager.newsServer = new List<NewsItem>();
        game.PopUps.PopNews();
        game.Frames(2);
        // Checks the whole hierarchy, so the note must be on and the dialog around it open.
        Assert.True(popUp.noNews!.activeInHierarchy);
        Assert.Equal(NewsPopUp.NoNewsText, popUp.noNews.GetComponent<Text>()!.text);

        game.PopUps.ClosePopUp(popUp.gameObject);
        GameManager.newsServer = new List<NewsItem> { Item("Welcome", Welcome, "") };
        game.PopUps.PopNews();
        game.Frames(2);
        Assert.False(popUp.noNews.activeSelf);
    }

    [Fact]
    public void Read_more_shows_only_on_a_block_with_a_link()
    {
        // The first url is a single space, which must count as no link.
        var blocks = Show(Item("No link", "Nothing to open.", " "), Item("Link", "Read on.", "www.example.org"));
        Assert.False(blocks[0].readMore!.activeSelf);
        Assert.True(blocks[1].readMore!.activeSelf);
        Assert.Equal("http://www.example.org", blocks[1].Url);
    }
}
