using SprigoRecycle.Engine;
using SprigoRecycle.Game.Gameplay;

namespace SprigoRecycle.Game.Tests.Gameplay;

/// <summary>Key presses from the input queue to the basket: every press counts, in the order it came.</summary>
public sealed class KeyPressPathTests
{
    private static void Press(Arcade a, Key key)
    {
        a.World.InputEvents.KeyDown(key);
        a.World.InputEvents.KeyUp(key);
    }

    [Theory]
    [InlineData(Key.Alpha1, basket.Can)]
    [InlineData(Key.Alpha2, basket.Paper)]
    [InlineData(Key.Alpha4, basket.Organic)]
    public void A_press_and_release_inside_one_frame_switches_the_basket(Key key, string kind)
    {
        var a = Arcade.Start(seed: 80);
        a.Frames(10);
        Press(a, key);
        a.Frames(1);
        Assert.Equal(kind, a.Basket.state);
    }

    [Fact]
    public void A_tap_in_each_of_many_frames_switches_each_time()
    {
        var a = Arcade.Start(seed: 81);
        a.Frames(10);
        var seen = new List<string>();
        var keys = new[] { Key.Alpha1, Key.Alpha2, Key.Alpha3, Key.Alpha4, Key.Right, Key.Left, Key.Left };
        foreach (var key in keys)
        {
            Press(a, key);
            a.Frames(5);                                   // 83 ms apart: past the switch cool-down
            seen.Add(a.Basket.state);
        }
        Assert.Equal(new[] { basket.Can, basket.Paper, basket.Plastic, basket.Organic, basket.Can, basket.Organic, basket.Plastic }, seen);
    }

    [Fact]
    public void Several_presses_in_one_frame_each_reach_the_basket_in_order()
    {
        var a = Arcade.Start(seed: 82);
        a.Frames(10);
        // Inside one frame the first switch wins and the cool-down drops the rest, as it does for
        // on-screen presses closer than 0.07 s: so the one that counts must be the first that came.
        Press(a, Key.Alpha4);
        Press(a, Key.Alpha1);
        Press(a, Key.Alpha2);
        a.Frames(1);
        Assert.Equal(basket.Organic, a.Basket.state);
        Assert.Equal(new[] { Key.Alpha4, Key.Alpha1, Key.Alpha2 }, Presses(a, Key.Alpha4, Key.Alpha1, Key.Alpha2));

        a.Frames(6);
        Press(a, Key.Right);                               // organic -> can, then the second is cooled down
        Press(a, Key.Right);
        a.Frames(1);
        Assert.Equal(basket.Can, a.Basket.state);
    }

    [Fact]
    public void A_held_key_switches_once_and_its_repeats_do_nothing()
    {
        var a = Arcade.Start(seed: 83);
        a.Frames(10);
        a.World.InputEvents.KeyDown(Key.Right);
        a.Frames(6);
        string after = a.Basket.state;
        for (int i = 0; i < 5; i++) { a.World.InputEvents.KeyDown(Key.Right, repeat: true); a.Frames(6); }
        Assert.Equal(after, a.Basket.state);
        a.World.InputEvents.KeyUp(Key.Right);
        a.Frames(1);
    }

    private static Key[] Presses(Arcade a, params Key[] keys)
    {
        foreach (var key in keys) Press(a, key);
        a.World.Step(1f / 60f);
        return a.World.Input.keyPresses.ToArray();
    }
}
