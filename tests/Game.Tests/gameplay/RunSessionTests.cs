/*
 * Checks that the rules the simulation runs on match the scene the game draws, and where a run's
 * seed comes from. A seed placed in the static RunSession.NextSeed is taken by the next run and
 * cleared; with none there, the run draws one from the world's seed. Because that field is shared
 * by the whole process, a leftover value would leak into later runs.
 */
using SprigoRecycle.Game.Gameplay;
using SprigoRecycle.Game.Scenes;
using SprigoRecycle.Simulation;

namespace SprigoRecycle.Game.Tests.Gameplay;

public class RunSessionTests
{
    /// <summary>
    /// The same measures exist twice, in RunSettings and in the field's layout constants; changing
    /// one side alone makes this fail.
    /// </summary>
    [Fact]
    public void The_rules_heights_are_those_of_the_field_the_game_draws()
    {
        var rules = RunSettings.Default;
        Assert.Equal(FieldLayout.SpawnerPosition.Y, rules.spawnHeight);
        Assert.Equal(Item.RestHeight, rules.restHeight);
        Assert.Equal(FieldLayout.ItemZoneSize.Y / 2f, rules.itemHalfHeight, 1e-6f);
        // The layout gives a centre and a full height while the rules keep edges, so each edge
        // lies half the height from the centre. The tolerance absorbs float rounding.
        float catchCentre = FieldLayout.BasketPosition.Y + FieldLayout.CatchZoneOffset.Y;
        Assert.Equal(catchCentre - FieldLayout.CatchZoneSize.Y / 2f, rules.catchZoneBottom, 1e-6f);
        Assert.Equal(catchCentre + FieldLayout.CatchZoneSize.Y / 2f, rules.catchZoneTop, 1e-6f);
        Assert.Equal(FieldLayout.FailZonePosition.Y - FieldLayout.FailZoneSize.Y / 2f, rules.failZoneBottom, 1e-6f);
        Assert.Equal(FieldLayout.FailZonePosition.Y + FieldLayout.FailZoneSize.Y / 2f, rules.failZoneTop, 1e-6f);
        Assert.Equal(FieldLayout.SpawnerPosition.Y - FieldLayout.BasketPosition.Y + 0.8f, rules.distanceToCan, 1e-5f);
        Assert.Equal(FieldBuilder.PoolSizePerKind, rules.poolSizePerKind);
        Assert.Equal(MainScene.StartingLives, rules.startingLives);
        Assert.Equal(MainScene.AddHealthStreak, rules.addHealthStreak);
        Assert.Equal(MainScene.MinHealthStreak, rules.minHealthStreak);
        Assert.Equal(basket.SwitchCooldown, rules.switchCooldown);
    }

    [Fact]
    public void A_seed_handed_out_before_the_run_is_the_run_s_and_its_record_s()
    {
        var arcade = Arcade.Start(seed: 40);
        // Set only after the first run has started on its own seed, so the run after the reload is
        // the one to take it.
        RunSession.NextSeed = 0xFEED_F00D_1234_5678UL;
        // The next run (play again) takes it.
        SprigoRecycle.Game.Shell.GameManager.loadSceneToGameplay = true;
        arcade.World.SceneManager.LoadScene("Main");
        arcade.StepUntil(() => basket.Instance is { } b && b.Session.Run.Begun, 10f);

        Assert.Equal(0xFEED_F00D_1234_5678UL, basket.Instance!.Session.Seed);
        // Taken once: a seed left here would be played again by the following run.
        Assert.Null(RunSession.NextSeed);
        Assert.Equal(0xFEED_F00D_1234_5678UL, basket.Instance.Run.Recorder!.Seed);
    }

    [Fact]
    public void A_run_without_a_handed_out_seed_draws_its_own_from_the_world_s_seed()
    {
        var first = Arcade.Start(seed: 41).Basket.Session.Seed;
        var again = Arcade.Start(seed: 41).Basket.Session.Seed;
        var other = Arcade.Start(seed: 42).Basket.Session.Seed;
        Assert.Equal(first, again);
        Assert.NotEqual(first, other);
    }
}
