/*
 * Puts the tutorial hand together as one UI object carrying a picture, an animator, a TutorialHand
 * and a TutorialHelper. The last two share the same animator: TutorialHand reads its current state
 * each LateUpdate to scale or fade the picture, and the helper is returned to the caller.
 */
using System.Numerics;
using SprigoRecycle.Engine;
using SprigoRecycle.Engine.UI;
using SprigoRecycle.Game.Gameplay;

namespace SprigoRecycle.Game.Scenes;

/// <summary>Builds the tutorial's hand and its helper.</summary>
public static class TutorialHandBuilder
{
    /// <summary>Builds the hand on the gameplay canvas, over the kind controls.</summary>
    public static TutorialHelper Build(Scene scene, GameObject canvas, KindControls controls)
    {
        var hand = scene.CreateUI("TutorialHand", canvas);
        // The fingertip is the pivot: the hand's position is where it points.
        ((RectTransform)hand.transform).Set(Vector2.Zero, Vector2.Zero, new Vector2(FieldLayout.CanvasWidth / 2f, 1745f),
            new Vector2(140f, 166f), new Vector2(0.36f, 0.05f));
        var image = hand.AddComponent<Image>();
        image.sprite = "hand_pointer";
        // The hand lies over the controls it points at, so it must not catch their presses.
        image.raycastTarget = false;
        var anim = hand.AddComponent<Animator>();
        // TutorialHand compares the current state with these same constants, so a state added
        // under another name would get no tap or fade.
        anim.AddState(TutorialHand.MoveState);
        anim.AddState(TutorialHand.PointState);
        anim.AddState(TutorialHand.FadeState);
        anim.AddBoolTransition(TutorialHand.MoveState, TutorialHand.PointState, "Pointing", true);
        anim.AddBoolTransition(TutorialHand.PointState, TutorialHand.MoveState, "Pointing", false);
        anim.AddTriggerTransition(null, TutorialHand.FadeState, "Fade");
        var look = hand.AddComponent<TutorialHand>();
        look.anim = anim;
        look.image = image;

        var helper = hand.AddComponent<TutorialHelper>();
        helper.anim = anim;
        // Entry i is the transform of button i, taken once here; buttons added to the controls
        // later are not included.
        helper.points = new RectTransform[controls.buttons.Length];
        for (int i = 0; i < controls.buttons.Length; i++)
            helper.points[i] = (RectTransform)controls.buttons[i].transform;
        return helper;
    }
}
