/*
 * Creates the characters behind the menu as world sprites and gives them to one
 * BackgroundCharacterController, and separately animates the menu's own Sprigo image. Smogglor and
 * the rocks follow the same pattern: an Animator with a resting and a leaving state, and a
 * StateMotion tied to the leaving state by name. Positions are written in menu canvas units and
 * converted through FieldLayout, so the cast lines up with the menu's layout.
 */
using System.Numerics;
using SprigoRecycle.Engine;
using SprigoRecycle.Engine.UI;
using SprigoRecycle.Game.Presentation;

namespace SprigoRecycle.Game.Scenes;

/// <summary>
/// The menu's cast on the field behind the menu: Smogglor grumbling in the sky, a pair of mossy
/// rocks by the river and a band of walking waste villains on the meadow, each there by chance and
/// each leaving in its own way when play starts; and Sprigo's celebrations in the menu itself.
/// </summary>
public static class MenuCharactersBuilder
{
    /// <summary>
    /// Shared by Smogglor and the rocks; the villains use one more.
    /// </summary>
    public const int Order = 8;

    public static BackgroundCharacterController Build(Scene scene)
    {
        var root = scene.CreateObject("MenuCharacters");
        var controller = root.AddComponent<BackgroundCharacterController>();

        var smog = Sprite(scene, "Smogglor", root, "smogglor", FieldLayout.Canvas(new Vector2(905f, 690f)), Pixels(380, 400, 0.62f), Order);
        var smogAnim = smog.AddComponent<Animator>();
        smogAnim.AddState("Float");
        smogAnim.AddState(SmogglorAnimations.ExitTrigger);
        // One constant names the trigger, the state it leads to and the state StateMotion watches.
        // All three must agree, or the exit would start without its movement.
        smogAnim.AddTriggerTransition("Float", SmogglorAnimations.ExitTrigger, SmogglorAnimations.ExitTrigger);
        var smogMotion = smog.AddComponent<StateMotion>();
        smogMotion.state = SmogglorAnimations.ExitTrigger;
        smogMotion.velocity = new Vector2(1.6f, 1.2f);
        smogMotion.fade = 0.6f;
        smogMotion.bobHeight = 0.15f;
        var smogglor = smog.AddComponent<SmogglorAnimations>();
        smogglor.anim = smogAnim;

        var rock = Rock(scene, root, "rock_round", new Vector2(120f, 1200f), Pixels(240, 200, 0.5f), brock: true, -1f);
        var twin = Rock(scene, root, "rock_flat", new Vector2(985f, 1215f), Pixels(320, 160, 0.45f), brock: false, 1f);
        // The second rock is passive: its own behaviour is disabled and its object hidden, and the
        // first rock holds it as twin. That is why the controller's list names just the first.
        twin.GetComponent<RockAnimations>()!.enabled = false;
        twin.SetActive(false);
        var rocks = rock.GetComponent<RockAnimations>()!;
        rocks.twin = twin;
        rocks.chance = 70f;

        var band = scene.CreateObject("WalkingWaste", root);
        var walking = band.AddComponent<WalkingWasteController>();
        var looks = new (string sprite, int w, int h, float x)[]
        {
            ("villain_bag", 220, 260, 330f), ("villain_bottle", 200, 280, 470f), ("villain_can", 200, 240, 610f),
        };
        walking.villains = new WWAnimations[looks.Length];
        for (int i = 0; i < looks.Length; i++)
        {
            var (sprite, w, h, x) = looks[i];
            // World y grows upward and the sprite is placed by its centre, so half of this height
            // is added to put the feet, not the middle, on the meadow point.
            var size = Pixels(w, h, 0.42f);
            // feet on the meadow between the play control and the tab bar
            var villain = Sprite(scene, sprite, band, sprite, FieldLayout.Canvas(new Vector2(x, 1640f)) + new Vector3(0f, size.Y / 2f, 0f), size, Order + 1);
            var anim = villain.AddComponent<Animator>();
            WWAnimations.BuildStates(anim);
            var ww = villain.AddComponent<WWAnimations>();
            ww.anim = anim;
            walking.villains[i] = ww;
        }

        // Three entries cover the whole cast: the twin is reached through the first rock, and the
        // villains through the walking controller.
        controller.characters = new BackgroundCharacter[] { smogglor, rocks, walking };
        return controller;
    }

    /// <summary>Sprigo in the menu: his drawn frames, a celebration every few seconds.</summary>
    public static void AnimateMenuSprigo(Image sprigo)
    {
        // The same Animator is filled with states here and then given to menuSprigo, while
        // CharacterFrames draws the clips into the image.
        var anim = sprigo.gameObject.AddComponent<Animator>();
        menuSprigo.BuildStates(anim);
        var frames = sprigo.gameObject.AddComponent<CharacterFrames>();
        frames.clips = menuSprigo.Clips;
        frames.image = sprigo;
        frames.wearPlayersSkin = true;
        var hero = sprigo.gameObject.AddComponent<menuSprigo>();
        hero.sprigo = anim;
        hero.celebrateEverySeconds = 4.5f;
        hero.timer = 2.5f;
    }

    /// <summary>
    /// A rollDirection of -1 moves the rock left at 2.4 with a spin of 200, and 1 moves it right
    /// with -200. The opposite signs make it turn the way it rolls.
    /// </summary>
    private static GameObject Rock(Scene scene, GameObject root, string sprite, Vector2 at, Vector2 size, bool brock, float rollDirection)
    {
        var go = Sprite(scene, sprite, root, sprite, FieldLayout.Canvas(at), size, Order);
        var anim = go.AddComponent<Animator>();
        anim.AddState("Rest");
        anim.AddState(RockAnimations.LeaveTrigger);
        anim.AddTriggerTransition("Rest", RockAnimations.LeaveTrigger, RockAnimations.LeaveTrigger);
        var roll = go.AddComponent<StateMotion>();
        roll.state = RockAnimations.LeaveTrigger;
        roll.velocity = new Vector2(2.4f * rollDirection, 0f);
        roll.spin = -200f * rollDirection;
        var rock = go.AddComponent<RockAnimations>();
        rock.anim = anim;
        rock.brock = brock;
        return go;
    }

    /// <summary>
    /// Turns a sprite's pixel size into world units: 380 pixels at scale 0.62 are 235.6 pixels,
    /// divided by PixelsPerUnit.
    /// </summary>
    private static Vector2 Pixels(int width, int height, float scale) => new Vector2(width, height) * (scale / FieldLayout.PixelsPerUnit);

    private static GameObject Sprite(Scene scene, string name, GameObject parent, string sprite, Vector3 position, Vector2 size, int order) =>
        SpriteFactory.Sprite(scene, name, parent, sprite, position, size, order).gameObject;
}
