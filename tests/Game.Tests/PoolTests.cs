/*
 * Checks the item pool through a bare spawner, without the full arcade. Started() fills one queue
 * per kind with inactive copies, and SpawnFromPool then takes copies from those queues in
 * rotation.
 */
using SprigoRecycle.Engine;

namespace SprigoRecycle.Game.Tests;

public class PoolTests
{
    [Fact]
    public void The_pool_hands_out_its_copies_in_turn_and_never_grows()
    {
        var bare = new BareSpawner(poolSize: 2).Started();
        var pool = bare.Pool;
        // Counted after the start, when the copies already exist, so a later difference would mean
        // that spawning made new objects.
        int children = pool.gameObject.childCount;

        var first = pool.SpawnFromPool("paper");
        var second = pool.SpawnFromPool("paper");
        var third = pool.SpawnFromPool("paper");

        Assert.NotNull(first);
        Assert.NotSame(first, second);
        // With two copies the order is A, B, A: the third request gets the first copy although it
        // is still active.
        Assert.Same(first, third); // the oldest is taken back
        Assert.True(first!.activeSelf);
        // A copy stays in its queue while it is in use, which is what lets it come round again.
        Assert.Equal(2, pool.poolDictionary["paper"].Count);
        Assert.Equal(children, pool.gameObject.childCount);
    }

    [Fact]
    public void Every_copy_is_made_inactive_when_the_pool_starts()
    {
        var bare = new BareSpawner(poolSize: 3).Started();
        foreach (var (_, queue) in bare.Pool.poolDictionary)
        {
            Assert.Equal(3, queue.Count);
            foreach (var copy in queue) Assert.False(copy.activeSelf);
        }
    }

    [Fact]
    public void An_unknown_tag_returns_nothing_and_changes_nothing()
    {
        var bare = new BareSpawner(poolSize: 2).Started();
        var pool = bare.Pool;

        Assert.Null(pool.SpawnFromPool("glass"));
        Assert.Null(pool.SpawnFromPool(""));

        Assert.Empty(bare.Spawned);
        // Still the four kinds: looking up an unknown tag must not add a queue for it.
        Assert.Equal(4, pool.poolDictionary.Count);
        foreach (var (_, queue) in pool.poolDictionary)
            foreach (var copy in queue) Assert.False(copy.activeSelf);
    }
}
