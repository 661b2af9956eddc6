/*
 * Checks when trigger entries between two colliders are reported. Setup places a tagged zone at
 * the origin and an item well above it, both with probes writing to one shared log; the tests then
 * move, disable or reparent objects, step the world and count log lines. Overlap is noticed per
 * step, so a state that must be seen needs a Step of its own.
 */
using System.Numerics;

namespace SprigoRecycle.Engine.Tests;

public class TriggerTests
{
    /// <summary>
    /// The zone box covers -1..1 by -0.5..0.5 and the item is a 0.5 box at y = 5, so they start
    /// apart.
    /// </summary>
    private static (World w, GameObject item, GameObject zone, List<string> log) Setup(float zoneRadius = 0f)
    {
        var w = TestWorld.Create();
        var log = new List<string>();
        var zone = new GameObject(w, "Basket") { tag = "Basket" };
        zone.transform.localPosition = new Vector3(0, 0, 0);
        var zc = zone.AddComponent<Collider2D>();
        zc.size = new Vector2(2, 1);
        zc.radius = zoneRadius;
        zone.AddComponent(new Probe { log = log, label = "zone" });
        var item = new GameObject(w, "item");
        item.transform.localPosition = new Vector3(0, 5, 0);
        item.AddComponent<Collider2D>().size = new Vector2(0.5f, 0.5f);
        item.AddComponent(new Probe { log = log, label = "item" });
        return (w, item, zone, log);
    }

    private static int Entries(List<string> log) => log.Count(x => x == "item:Trigger:Basket");

    [Fact]
    public void Entry_is_reported_once_to_both_sides_while_overlapping()
    {
        var (w, item, _, log) = Setup();
        w.Step();
        Assert.Equal(0, Entries(log));
        item.transform.localPosition = new Vector3(0.5f, 0.3f, 0);
        w.StepFrames(5);
        Assert.Equal(1, Entries(log));
        Assert.Equal(1, log.Count(x => x == "zone:Trigger:item"));
        Assert.True(log.IndexOf("item:Trigger:Basket") > log.IndexOf("item:Update")); // after the updates
    }

    [Fact]
    public void Leaving_and_reentering_reports_again()
    {
        var (w, item, _, log) = Setup();
        item.transform.localPosition = Vector3.Zero;
        w.Step();
        // Without the step at this far position, the two overlapping steps would count as one stay
        // and one entry.
        item.transform.localPosition = new Vector3(0, 5, 0);
        w.Step();
        item.transform.localPosition = Vector3.Zero;
        w.Step();
        Assert.Equal(2, Entries(log));
    }

    [Fact]
    public void Disabling_and_reenabling_an_overlapping_collider_reports_again()
    {
        var (w, item, _, log) = Setup();
        item.transform.localPosition = Vector3.Zero;
        w.Step();
        item.SetActive(false);
        w.Step();
        item.SetActive(true);
        w.Step();
        var col = item.GetComponent<Collider2D>()!;
        col.enabled = false;
        w.Step();
        col.enabled = true;
        w.Step();
        // One entry on first contact, one after the object is reactivated, one after the collider
        // is enabled again.
        Assert.Equal(3, Entries(log));
    }

    /// <summary>
    /// The item's half width is 0.25, so along x the reach is 0.6 + 0.25 = 0.85. In the last row
    /// the nearest corner is at (0.7, 0.7), about 0.99 from the centre.
    /// </summary>
    [Theory]
    [InlineData(0.8f, 0f, true)]   // inside the circle's reach
    [InlineData(1.3f, 0f, false)]  // beyond radius + half box
    [InlineData(0.95f, 0.95f, false)] // near the corner: the box corner is outside the circle
    public void Circle_against_box(float x, float y, bool expected)
    {
        var (w, item, _, log) = Setup(zoneRadius: 0.6f);
        item.transform.localPosition = new Vector3(x, y, 0);
        w.Step();
        Assert.Equal(expected ? 1 : 0, Entries(log));
    }

    [Fact]
    public void Parent_scale_and_position_carry_into_the_zone()
    {
        var (w, item, zone, log) = Setup();
        var holder = new GameObject(w, "holder");
        holder.transform.localPosition = new Vector3(10, 0, 0);
        holder.transform.localScale = new Vector3(4, 1, 1);
        // SetParent on the game object keeps the local pose, so the zone takes on the holder's
        // position and scale; unscaled it would cover 9..11 and miss the item.
        zone.SetParent(holder);
        item.transform.localPosition = new Vector3(13.5f, 0, 0); // zone spans 6..14 once scaled and moved
        w.Step();
        Assert.Equal(1, Entries(log));
    }
}
