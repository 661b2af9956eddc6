/*
 * Checks the character beside the basket: how moments of the run drive its animation states, which
 * frame each state shows, and how one look replaces another. Stage builds a world holding a
 * CharacterAnimations controller and looks made by the real CharacterStates and CharacterFrames,
 * then steps once so that a character is on stage. Tests call the controller's handlers, step
 * frames, and read the state or the sprite. A handler's effect on the state is seen only after a
 * step. The last test uses the whole shell instead.
 */
using SprigoRecycle.Engine;
using SprigoRecycle.Engine.Services;
using SprigoRecycle.Game.Presentation;
using SprigoRecycle.Game.Shell;

namespace SprigoRecycle.Game.Tests.Presentation;

public class CharacterTests
{
    /// <summary>A controller with one look built from the real state machine and frames, stepped with fixed frames.</summary>
    private sealed class Stage
    {
        public readonly World World;
        public readonly CharacterAnimations Controller;

        public Stage(bool loadSceneToGameplay = false, bool withAnimator = true)
        {
            Statics.Reset();
            World = new World(EngineServices.CreateForTests(), 1) { RethrowExceptions = true };
            World.MakeCurrent();
            // Set after the reset and before the first step, since the controller reads it when it
            // starts.
            GameManager.loadSceneToGameplay = loadSceneToGameplay;
            var spot = new GameObject(World, "Spot");
            Controller = spot.AddComponent<CharacterAnimations>();
            // Looks must be registered before the step below, in which the controller puts the
            // first one on.
            Controller.characters["sprigo"] = Look("sprigo", withAnimator: true);
            Controller.characters["sprigo_SkinNight"] = Look("sprigo_SkinNight", withAnimator);
            World.Step();
        }

        /// <summary>
        /// Returns a template whose function builds a new body on each use, under the given parent
        /// if there is one. Without an animator the body has only a sprite, which stands for a
        /// broken look.
        /// </summary>
        public Template Look(string prefix, bool withAnimator) => new(World, parent =>
        {
            var body = new GameObject(World, prefix);
            if (parent is not null) body.SetParent(parent);
            body.AddComponent<SpriteRenderer>();
            if (withAnimator)
            {
                CharacterStates.Build(body.AddComponent<Animator>());
                body.AddComponent<CharacterFrames>().prefix = prefix;
            }
            return body;
        });

        /// <summary>
        /// Needs a character on stage; the constructor's step sees to that.
        /// </summary>
        public Animator Character => Controller.currentCharacter!;
        public string State => Character.GetCurrentStateName();
        public string? Sprite => Character.GetComponent<SpriteRenderer>()!.sprite;
        /// <summary>
        /// Rounds to whole frames: 0.2 s is 12 frames, and 1.9 s is 114.
        /// </summary>
        public void Seconds(float s) => World.StepFrames((int)MathF.Round(s * 60f));
    }

    /// <summary>
    /// The rows set the order of precedence: death holds until a revive, a shock beats a
    /// celebration, and a celebration gives way to a miss. The waits of 0.2 s fall inside a
    /// reaction, and those of 1 s outlast it.
    /// </summary>
    public static TheoryData<string[], string> Reactions => new()
    {
        // what the run did (with "wait:S" for seconds of nothing), the state the character ends in
        { new[] { "celebrate" }, CharacterStates.Celebrate },
        { new[] { "celebrate", "wait:1" }, CharacterStates.Idle },
        { new[] { "miss" }, CharacterStates.Shock },
        // a celebration never interrupts a shock; a miss interrupts a celebration
        { new[] { "miss", "wait:0.2", "celebrate" }, CharacterStates.Shock },
        { new[] { "celebrate", "wait:0.2", "miss" }, CharacterStates.Shock },
        { new[] { "miss", "wait:1", "celebrate" }, CharacterStates.Celebrate },
        // the wilted pose is held until the revive, whatever else happens
        { new[] { "death", "wait:3", "miss", "celebrate" }, CharacterStates.Death },
        { new[] { "death", "wait:1", "revive" }, CharacterStates.Revive },
        { new[] { "death", "wait:1", "revive", "wait:1" }, CharacterStates.Idle },
    };

    [Theory]
    [MemberData(nameof(Reactions))]
    public void The_run_moments_drive_the_state_machine(string[] moments, string expected)
    {
        var stage = new Stage();
        foreach (var m in moments)
        {
            // A wait has stepped its own frames, so it skips the single step that follows a
            // handler.
            if (m.StartsWith("wait:", StringComparison.Ordinal)) { stage.Seconds(float.Parse(m[5..], System.Globalization.CultureInfo.InvariantCulture)); continue; }
            switch (m)
            {
                case "celebrate": stage.Controller.OnCelebrate(); break;
                case "miss": stage.Controller.OnMiss(); break;
                case "death": stage.Controller.OnDeath(); break;
                case "revive": stage.Controller.OnRevive(); break;
            }
            // One frame lets the state machine act on this moment before the next one comes, so
            // the order of moments in a row counts.
            stage.World.Step();
        }
        Assert.Equal(expected, stage.State);
    }

    [Fact]
    public void A_miss_during_a_shock_does_not_restart_it()
    {
        var stage = new Stage();
        stage.Controller.OnMiss();
        // Half a second in, the shock is still running when the second miss comes.
        stage.Seconds(0.5f);
        float before = stage.Character.stateTime;
        stage.Controller.OnMiss();
        stage.World.Step();
        Assert.Equal(CharacterStates.Shock, stage.State);
        // A restart would have put the state's time back near zero.
        Assert.True(stage.Character.stateTime > before);
        // the shock runs its own length from the first miss
        stage.Seconds(CharacterStates.ShockSeconds - 0.5f + 0.05f);
        // About 0.07 s past the end counted from the first miss. Counted from the second, the
        // shock would still have almost half a second to run.
        Assert.Equal(CharacterStates.Idle, stage.State);
    }

    /// <summary>
    /// Idle wraps round to its first frame after about a second, while death stops on its last
    /// frame however long it is held.
    /// </summary>
    public static TheoryData<string, float, string> Frames => new()
    {
        // state, seconds in it, frame shown
        { CharacterStates.Idle, 0f, "sprigo_idle_0" },
        { CharacterStates.Idle, 0.3f, "sprigo_idle_1" },
        { CharacterStates.Idle, 1.1f, "sprigo_idle_0" },          // loops
        { CharacterStates.Shock, 0.14f, "sprigo_shock_1" },
        { CharacterStates.Death, 0.25f, "sprigo_death_2" },
        { CharacterStates.Death, 5f, "sprigo_death_4" },          // the wilted pose is held
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public void Each_state_plays_its_drawn_frames_at_its_rate(string state, float seconds, string sprite)
    {
        var stage = new Stage();
        // Death and shock are entered through the controller as in a run; idle has no handler
        // here, so it is played directly.
        if (state == CharacterStates.Death) stage.Controller.OnDeath();
        else if (state == CharacterStates.Shock) stage.Controller.OnMiss();
        else stage.Character.Play(state);
        stage.World.Step();               // the state is entered in this frame's late update
        Assert.Equal(state, stage.State);
        stage.Seconds(seconds);
        Assert.Equal(sprite, stage.Sprite);
    }

    [Fact]
    public void A_new_look_replaces_the_character_which_leaves_and_is_gone_after_two_seconds()
    {
        var stage = new Stage();
        var first = stage.Character;
        // The new look is handed over as a template and needn't be in the controller's characters.
        stage.Controller.SetCharacter(stage.Look("sprigo_SkinSunhat", withAnimator: true));
        stage.World.Step();
        Assert.NotSame(first, stage.Character);
        // The old character is kept as the previous one while it plays its leaving state, so for a
        // time two bodies exist.
        Assert.Same(first, stage.Controller.previousCharacter);
        Assert.Equal(CharacterStates.Leaving, first.GetCurrentStateName());
        // With the frame already stepped this makes about 1.92 s, just before the removal; the
        // next 0.2 s goes past it.
        stage.Seconds(1.9f);
        Assert.False(first.isDestroyed);
        stage.Seconds(0.2f);
        Assert.True(first.isDestroyed);
        stage.Seconds(0.5f);
        // Only the start of the name is checked, as the frame number depends on how long the idle
        // has run.
        Assert.StartsWith("sprigo_SkinSunhat_idle_", stage.Sprite);
    }

    [Fact]
    public void A_look_without_an_animator_leaves_the_character_in_place()
    {
        var stage = new Stage();
        var first = stage.Character;
        stage.Controller.SetCharacter(stage.Look("broken", withAnimator: false));
        // Longer than the two seconds after which a replaced character is destroyed, so a late
        // removal would show as well.
        stage.Seconds(3f);
        Assert.Same(first, stage.Character);
        Assert.False(first.isDestroyed);
        // The refused body must not stay behind under the controller beside the character in use.
        Assert.Equal(1, stage.Controller.transform.childCount);
    }

    [Fact]
    public void Loaded_straight_into_play_the_character_greets_at_once()
    {
        var stage = new Stage(loadSceneToGameplay: true);
        // No step is taken beyond the one in the constructor, so the greeting must begin in the
        // controller's first frame.
        Assert.Equal(CharacterStates.Hello, stage.State);
        stage.Seconds(CharacterStates.HelloSeconds + 0.05f);
        Assert.Equal(CharacterStates.Idle, stage.State);
    }

    [Fact]
    public void Sprigo_stands_beside_the_basket_in_a_run_started_from_the_menu()
    {
        // the skin is put on while the play field is still hidden behind the menu
        var game = Tests.Shell.ShellGame.Start();
        game.PressPlay();
        game.Seconds(1f);
        var character = CharacterAnimations.instance!;
        Assert.NotNull(character.currentCharacter);
        var body = character.currentCharacter!.GetComponent<SpriteRenderer>()!;
        // activeInHierarchy also covers the parents, so a body left under a hidden play field
        // fails even if it is active itself.
        Assert.True(body.gameObject.activeInHierarchy && body.enabled);
        Assert.StartsWith("sprigo_", body.sprite);
    }
}

