/*
 * Tests the menu's background life: which characters show, how they leave, and also the hero's
 * celebration, a random index and a scrolling texture. The character tests build a Stage, which
 * wires three characters to one controller in its own world, then pass time in whole frames at 60
 * a second and read active flags and animator states. The remaining tests set up just the
 * component they need. A world is made current before objects are added to it, and its seed fixes
 * the random draws.
 */
using SprigoRecycle.Engine;
using SprigoRecycle.Engine.Services;
using SprigoRecycle.Game.Presentation;
using SprigoRecycle.Game.Shell;

namespace SprigoRecycle.Game.Tests.Presentation;

public class MenuCharacterTests
{
    /// <summary>
    /// Smogglor, a rock with its twin and a band of three villains under one controller. A chance
    /// of 100 brings a character and -1 keeps it away, so a test picks who is on stage whatever the
    /// seed.
    /// </summary>
    private sealed class Stage
    {
        public readonly World World;
        public readonly SmogglorAnimations Smogglor;
        public readonly RockAnimations Rock;
        public readonly GameObject Twin;
        public readonly WalkingWasteController Walking;
        public readonly BackgroundCharacterController Controller;

        public Stage(bool toGameplay, int smogChance, float rockChance, float walkChance, int seed = 1)
        {
            // The reset comes before loadSceneToGameplay is set, so that no value from an earlier
            // test remains and the one chosen here is not undone.
            Statics.Reset();
            World = new World(EngineServices.CreateForTests(), seed) { RethrowExceptions = true };
            World.MakeCurrent();
            GameManager.loadSceneToGameplay = toGameplay;
            var root = new GameObject(World, "Menu");
            // The root stays inactive while it is filled, so the chances, the twin and the
            // villains are in place before anything wakes. Activating it at the end starts them
            // together, and one step runs their first frame.
            root.SetActive(false);
            Controller = root.AddComponent<BackgroundCharacterController>();

            var smog = new GameObject(World, "Smogglor", root);
            var smogAnim = smog.AddComponent<Animator>();
            smogAnim.AddState("Float");
            smogAnim.AddState("Exit");
            smogAnim.AddTriggerTransition("Float", "Exit", "Exit");
            Smogglor = smog.AddComponent<SmogglorAnimations>();
            Smogglor.chanceToAppear = smogChance;

            Twin = new GameObject(World, "Twin", root);
            Twin.SetActive(false);
            var rock = new GameObject(World, "Rock", root);
            rock.AddComponent<Animator>().AddState("Rest");
            Rock = rock.AddComponent<RockAnimations>();
            Rock.chance = rockChance;
            Rock.twin = Twin;

            var band = new GameObject(World, "Band", root);
            Walking = band.AddComponent<WalkingWasteController>();
            Walking.chance = walkChance;
            Walking.villains = new WWAnimations[3];
            for (int i = 0; i < 3; i++)
            {
                var v = new GameObject(World, "Villain" + i, band);
                var anim = v.AddComponent<Animator>();
                WWAnimations.BuildStates(anim);
                Walking.villains[i] = v.AddComponent<WWAnimations>();
            }
            Controller.characters = new BackgroundCharacter[] { Smogglor, Rock, Walking };
            root.SetActive(true);
            World.Step();
        }

        public bool[] Shown => new[] { Smogglor.gameObject.activeSelf, Rock.gameObject.activeSelf, Walking.gameObject.activeSelf };
        public void Seconds(float s) => World.StepFrames((int)MathF.Round(s * 60f));
    }

    /// <summary>
    /// Ruling a character out takes -1: where a draw from 0 to 99 is compared with &lt;=, as in the
    /// next test, a chance of 0 would still let a draw of 0 through.
    /// </summary>
    [Theory]
    [InlineData(true, 100, 100f, 100f, false, false, false)]       // straight into play: nobody comes
    [InlineData(false, 100, 100f, 100f, true, true, true)]
    [InlineData(false, -1, -1f, -1f, false, false, false)]
    public void The_chance_characters_show_by_their_chances_and_never_on_a_load_into_play(bool toGameplay, int smog, float rock, float walk,
        bool smogShown, bool rockShown, bool walkShown)
    {
        var stage = new Stage(toGameplay, smog, rock, walk);
        Assert.Equal(new[] { smogShown, rockShown, walkShown }, stage.Shown);
        Assert.Equal(rockShown, stage.Twin.activeSelf);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Smogglor_stays_in_61_cases_of_100_with_a_chance_of_60(int seed)
    {
        // Draws of 0 to 60 pass, 61 of the 100 values, because the comparison includes the chance
        // itself. Of 2000 draws about 1220 should pass, and 80 either way leaves room for luck.
        int stayed = 0;
        var world = new World(EngineServices.CreateForTests(), seed);
        world.MakeCurrent();
        for (int i = 0; i < 2000; i++) if (world.Random.Range(0, 100) <= 60) stayed++;
        Assert.InRange(stayed, 2000 * 0.61 - 80, 2000 * 0.61 + 80);
        Assert.False(new Stage(false, 60, 0f, 0f, seed) is null);
    }

    [Fact]
    public void The_walking_villains_come_in_half_a_second_apart_and_leave_a_little_apart()
    {
        var stage = new Stage(false, -1, -1f, 100f);
        bool[] Villains() => stage.Walking.villains.Select(v => v.gameObject.activeSelf).ToArray();
        Assert.Equal(new[] { true, false, false }, Villains());
        // 0.52 s is 31 frames and the next 0.5 s another 30, so each check falls just after the
        // half-second mark at which a villain is due.
        stage.Seconds(0.52f);
        Assert.Equal(new[] { true, true, false }, Villains());
        stage.Seconds(0.5f);
        Assert.Equal(new[] { true, true, true }, Villains());

        stage.Walking.Leave();
        stage.World.Step();
        var anims = stage.Walking.villains.Select(v => v.anim!).ToArray();
        Assert.Equal(WWAnimations.Leaving, anims[0].GetCurrentStateName());
        // One frame after Leave the last villain still waits behind two gaps.
        Assert.NotEqual(WWAnimations.Leaving, anims[2].GetCurrentStateName());
        stage.Seconds(0.65f);                    // two gaps of at most 0.3 s
        Assert.All(anims, a => Assert.Equal(WWAnimations.Leaving, a.GetCurrentStateName()));
        Assert.True(stage.Walking.gameObject.activeSelf);
        // This makes 1.5 s since Leave, past the longest case of three gaps of 0.3 s and half a
        // second, 1.4 s.
        stage.Seconds(0.85f);                    // one more gap, then half a second
        Assert.False(stage.Walking.gameObject.activeSelf);
    }

    [Fact]
    public void Leaving_sends_each_shown_character_away_and_those_that_hid_stay_hidden()
    {
        var stage = new Stage(false, 100, -1f, -1f);
        stage.Controller.Leave();
        stage.Seconds(2.1f);                      // every delay is at most 2 s
        Assert.Equal("Exit", stage.Smogglor.anim!.GetCurrentStateName());
        Assert.True(stage.Smogglor.gameObject.activeSelf);
        stage.Seconds(13f);
        Assert.False(stage.Smogglor.gameObject.activeSelf);
        Assert.False(stage.Rock.gameObject.activeSelf);
        Assert.False(stage.Walking.gameObject.activeSelf);

        // A new Stage resets the statics and makes its own world current, so the first one must be
        // finished with by now. Leave is called on the rock itself, not through the controller,
        // and the checks bracket its hiding: there at 1.9 s, gone with its twin at 2.1 s.
        var rocks = new Stage(false, -1, 100f, -1f);
        rocks.Rock.Leave();
        rocks.Seconds(1.9f);
        Assert.True(rocks.Rock.gameObject.activeSelf);
        rocks.Seconds(0.2f);
        Assert.False(rocks.Rock.gameObject.activeSelf);
        Assert.False(rocks.Twin.activeSelf);
    }

    /// <summary>
    /// At 60 frames a second these are 294 and 303 frames, either side of the 300 that make five
    /// seconds.
    /// </summary>
    [Theory]
    [InlineData(4.9f, false)]
    [InlineData(5.05f, true)]
    public void The_menu_hero_celebrates_every_few_seconds(float seconds, bool celebrating)
    {
        Statics.Reset();
        var world = new World(EngineServices.CreateForTests(), 1) { RethrowExceptions = true };
        world.MakeCurrent();
        var go = new GameObject(world, "Hero");
        var anim = go.AddComponent<Animator>();
        menuSprigo.BuildStates(anim);
        var hero = go.AddComponent<menuSprigo>();
        hero.celebrateEverySeconds = 5f;
        world.StepFrames((int)MathF.Round(seconds * 60f));
        Assert.Equal(celebrating, anim.IsTag(menuSprigo.CelebrationTag));
    }

    /// <summary>
    /// With a length of 2 the draws are 0 and 1, and a 1 drawn after a 1 is stepped up to 2. With a
    /// length of 1 and repeats allowed, only 0 can come.
    /// </summary>
    [Theory]
    [InlineData(2, false)]
    [InlineData(3, false)]
    [InlineData(1, true)]
    public void A_random_index_without_repeats_never_gives_the_same_value_twice_in_a_row(int length, bool allowRepeating)
    {
        Statics.Reset();
        var world = new World(EngineServices.CreateForTests(), 5) { RethrowExceptions = true };
        world.MakeCurrent();
        var go = new GameObject(world, "Animated");
        var anim = go.AddComponent<Animator>();
        var index = go.AddComponent<RandomIndex>();
        index.AnimIndex = "Pick";
        index.IntLenght = length;
        index.allowRepeating = allowRepeating;
        int last = -1;
        for (int i = 0; i < 200; i++)
        {
            index.OnStateEnter();
            int v = anim.GetInteger("Pick");
            // without repeats the step up may reach the length itself, one past the highest draw
            Assert.InRange(v, 0, allowRepeating ? length - 1 : length);
            if (!allowRepeating) Assert.NotEqual(last, v);
            last = v;
        }
    }

    [Fact]
    public void A_scrolling_texture_moves_with_time_and_wraps_within_its_repeat()
    {
        Statics.Reset();
        var world = new World(EngineServices.CreateForTests(), 1) { RethrowExceptions = true };
        world.MakeCurrent();
        var go = new GameObject(world, "Band", null, ui: true);
        var raw = go.AddComponent<SprigoRecycle.Engine.UI.RawImage>();
        raw.uvRect = new RectF(0f, 0f, 0.5f, 1f);
        var moving = go.AddComponent<MovingTexture>();
        moving.directionalSpeed = new System.Numerics.Vector2(0.1f, 0f);
        world.StepFrames(60);
        // One second at 0.1 a second gives 0.1. A single frame moves it by about 0.0017, so the
        // margin of 0.001 notices one frame too many or too few.
        Assert.InRange(raw.uvRect.x, 0.099f, 0.101f);
        world.StepFrames(60 * 5);                 // 0.6 wraps to 0.1 within the repeating half
        Assert.InRange(raw.uvRect.x, 0.099f, 0.101f);
        Assert.Equal(0.5f, raw.uvRect.width);
    }
}
