/*
 * Checks event and news rules that need no menu or server: the countdown text, the prize step a
 * place earns, and how a news body and its link are read. The link tests put a NewsBlock in a bare
 * World, whose opener records addresses, so a click can be checked by what was recorded.
 */
using SprigoRecycle.Game.Backend;
using SprigoRecycle.Game.Events;
using SprigoRecycle.Game.News;

namespace SprigoRecycle.Game.Tests.Events;

public class EventRulesTests
{
    /// <summary>
    /// Minutes and seconds are shown even when zero, so 45 seconds gives "00:45"; once days appear,
    /// the hours stay as well.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 5, 7, "01:00:05:07")]
    [InlineData(1, 0, 0, 0, "01:00:00:00")] // exactly one day keeps its hours
    [InlineData(0, 3, 2, 1, "03:02:01")]
    [InlineData(0, 0, 0, 45, "00:45")]
    [InlineData(0, 0, 59, 59, "59:59")]
    [InlineData(12, 23, 0, 9, "12:23:00:09")]
    public void The_countdown_shows_days_and_hours_only_when_there_are_any(int d, int h, int m, int s, string text) =>
        Assert.Equal(text, EventCountdown.Format(new TimeSpan(d, h, m, s)));

    [Theory]
    [InlineData(1, "gold")]
    [InlineData(3, "gold")]
    [InlineData(4, "silver")]
    [InlineData(10, "silver")]
    [InlineData(50, "bronze")]
    [InlineData(51, null)]
    [InlineData(0, null)] // not on the board
    public void A_place_earns_the_last_step_whose_threshold_it_reaches(int place, string? prize)
    {
        var ev = new GameEvent
        {
            medals = new List<Medals> { new() { id = "bronze", goal = "50" }, new() { id = "silver", goal = "10" }, new() { id = "gold", goal = "3" } },
        };
        // The result is an index into medals, negative when no step is reached. The steps run from
        // the easiest goal to the hardest: place 4 is within 50 and 10 but not 3, so it earns
        // silver.
        int step = EventPrizeSteps.ForPlace(ev, place);
        Assert.Equal(prize, step < 0 ? null : ev.medals[step].id);
    }

    [Theory]
    [InlineData("{\"content\":\"Hi\",\"image\":\"a.png\",\"url\":\"www.epa.gov/recycle\"}", "Hi", "a.png", "http://www.epa.gov/recycle")]
    [InlineData("{\"content\":\"Hi\",\"url\":\"https://example.org/x\"}", "Hi", "", "https://example.org/x")]
    [InlineData("plain words", "plain words", "", "")] // a body that isn't the JSON shows as text
    public void A_news_body_gives_its_text_picture_and_link(string body, string text, string image, string link)
    {
        var content = NewsContent.Parse(body);
        Assert.Equal((text, image), (content.content, content.image));
        var world = new SprigoRecycle.Engine.World();
        var block = new SprigoRecycle.Engine.GameObject(world, "Block").AddComponent<NewsBlock>();
        block.SetUrl(content.url);
        Assert.Equal(link, block.Url);
    }

    [Fact]
    public void A_news_link_opens_only_through_the_safe_opener()
    {
        var world = new SprigoRecycle.Engine.World();
        var block = new SprigoRecycle.Engine.GameObject(world, "Block").AddComponent<NewsBlock>();
        var opener = (SprigoRecycle.Engine.Services.RecordingUrlOpener)world.Services.UrlOpener;
        block.SetUrl("javascript:alert(1)");
        block.Click();
        block.SetUrl("www.epa.gov/recycle");
        block.Click();
        // The single entry shows both that the script link opened nothing and that the web link
        // was completed before it was opened.
        Assert.Equal(new[] { "http://www.epa.gov/recycle" }, opener.Opened);
    }
}
