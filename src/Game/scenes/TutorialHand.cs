using System.Numerics;
using SprigoRecycle.Engine;
using SprigoRecycle.Engine.UI;
using SprigoRecycle.Game.Gameplay;

namespace SprigoRecycle.Game.Scenes;

/// <summary>
/// The look of the tutorial's hand, driven by its animator: it taps (a small press and release)
/// while pointing, and fades out after the "Fade" trigger.
/// </summary>
public class TutorialHand : Component
{
    public const string MoveState = "Move";
    public const string PointState = "Point";
    public const string FadeState = "Fade";
    public const float FadeSeconds = 0.5f;

    public Animator? anim;
    public Image? image;
    public float tapPeriod = 0.8f;

    private float phase;

    /// <summary>Builds the hand on the gameplay canvas, over the kind controls.</summary>
    public static TutorialHelper Build(Scene scene, GameObject canvas, KindControls controls)
    {
        var hand = scene.CreateUI("TutorialHand", canvas);
        // The fingertip is the pivot: the hand's position is where it points.
        ((RectTransform)hand.transform).Set(Vector2.Zero, Vector2.Zero, new Vector2(FieldLayout.CanvasWidth / 2f, 1745f),
            new Vector2(140f, 166f), new Vector2(0.36f, 0.05f));
        var image = hand.AddComponent<Image>();
        image.sprite = "hand_pointer";
        image.raycastTarget = false;
        var anim = hand.AddComponent<Animator>();
        anim.AddState(MoveState);
        anim.AddState(PointState);
        anim.AddState(FadeState);
        anim.AddBoolTransition(MoveState, PointState, "Pointing", true);
        anim.AddBoolTransition(PointState, MoveState, "Pointing", false);
        anim.AddTriggerTransition(null, FadeState, "Fade");
        var look = hand.AddComponent<TutorialHand>();
        look.anim = anim;
        look.image = image;

        var helper = hand.AddComponent<TutorialHelper>();
        helper.anim = anim;
        helper.points = new RectTransform[controls.buttons.Length];
        for (int i = 0; i < controls.buttons.Length; i++)
            helper.points[i] = (RectTransform)controls.buttons[i].transform;
        return helper;
    }

    public override void LateUpdate()
    {
        if (anim is null || image is null) return;
        var state = anim.GetCurrentAnimatorStateInfo();
        if (state.IsName(FadeState))
        {
            image.color = image.color.WithAlpha(Math.Clamp(1f - state.time / FadeSeconds, 0f, 1f));
            return;
        }
        float scale = 1f;
        if (state.IsName(PointState))
        {
            phase = (phase + Time.deltaTime / tapPeriod) % 1f;
            // A quick press in the first third of each period, then rest.
            scale = phase < 0.33f ? 1f - 0.12f * MathF.Sin(phase / 0.33f * MathF.PI) : 1f;
        }
        else
        {
            phase = 0f;
        }
        transform.localScale = new Vector3(scale, scale, 1f);
    }
}
