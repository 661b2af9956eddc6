/*
 * Checks that state objects belong to one world and are created on first use, one per type, and
 * that World.Current names the right world. Creating a world, stepping it or loading a scene in it
 * makes it current, and CurrentState then reads from that world. The parallel test shows that this
 * choice is kept per flow of execution and not shared by the process.
 */
using SprigoRecycle.Engine;

namespace SprigoRecycle.Engine.Tests;

public class WorldStateTests
{
    private sealed class Counter { public int value; }

    [Fact]
    public void Each_world_keeps_its_own_state_and_the_current_world_follows_creation_steps_and_loads()
    {
        var first = new World();
        Assert.Same(first, World.Current);
        World.CurrentState<Counter>().value = 1;

        var second = new World();
        Assert.Same(second, World.Current);
        Assert.Equal(0, World.CurrentState<Counter>().value);
        World.CurrentState<Counter>().value = 2;

        first.Step();
        Assert.Same(first, World.Current);
        Assert.Equal(1, World.CurrentState<Counter>().value);

        second.SceneManager.Register("Empty", _ => { });
        second.SceneManager.LoadScene("Empty");
        Assert.Same(second, World.Current);
        Assert.Equal(2, World.CurrentState<Counter>().value);
        Assert.Same(first.State<Counter>(), first.State<Counter>());
    }

    [Fact]
    public void Worlds_on_parallel_flows_never_see_each_other()
    {
        const int flows = 16;
        var seen = new int[flows];
        Parallel.For(0, flows, i =>
        {
            var world = new World();
            world.State<Counter>().value = i;
            for (int frame = 0; frame < 50; frame++) world.Step();
            // -1 marks a flow that ended with another world as current; it can match no index, so
            // a mix-up always fails the comparison.
            seen[i] = World.Current == world ? World.CurrentState<Counter>().value : -1;
        });
        Assert.Equal(Enumerable.Range(0, flows), seen);
    }
}
