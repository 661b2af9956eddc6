using System.Numerics;
using SprigoRecycle.Engine;
using SprigoRecycle.Game.Shell;

namespace SprigoRecycle.Game.Gameplay;

/// <summary>
/// The tutorial's hand on the gameplay canvas: it slides along the row of kind controls to the
/// one to press and points at it. Players who have scored before never see it.
/// </summary>
public class TutorialHelper : Component
{
    /// <summary>The current world's TutorialHelper.</summary>
    public static TutorialHelper? Instance { get => PerWorld<TutorialHelper>.Current; set => PerWorld<TutorialHelper>.Current = value; }

    /// <summary>Canvas units per second of game time.</summary>
    public float handSpeed = 725f;
    /// <summary>One per kind control, in the spawner's kind order.</summary>
    public RectTransform[] points = Array.Empty<RectTransform>();
    /// <summary>Takes the boolean "Pointing" and the trigger "Fade".</summary>
    public Animator? anim;

    private Vector2 currentPoint;
    private RectTransform? rect;
    private bool canFollow;

    public bool CanFollow => canFollow;

    public override void Awake()
    {
        Instance = this;
        rect = transform as RectTransform;
    }

    public override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public override void Start()
    {
        // A played-back run has the hand when its record began with the tutorial.
        var playback = RunSession.PendingPlayback ?? RunSession.Current?.Playback;
        bool guided = playback?.Tutorial ?? (Managers.scoreManager?.GetHighscore() ?? 0) == 0;
        if (!guided)
        {
            Destroy(gameObject);
            return;
        }
        canFollow = false;
    }

    /// <summary>Sends the hand to the control of kind <paramref name="type"/>.</summary>
    public void SetPoint(int type)
    {
        if (rect is null || type < 0 || type >= points.Length) return;
        var target = points[type];
        var targetCanvas = target.LocalToCanvas(target.rect.center);
        // Only the x follows the control; the hand keeps its own height. The hand hangs from the
        // canvas's top-left corner, so its anchored position is in canvas pixels.
        currentPoint = new Vector2(targetCanvas.X, rect.anchoredPosition.Y);
        canFollow = true;
    }

    public override void LateUpdate()
    {
        if (!canFollow || rect is null) return;
        var position = rect.anchoredPosition;
        float step = handSpeed * Time.deltaTime;
        float dx = currentPoint.X - position.X;
        if (MathF.Abs(dx) > step)
        {
            rect.anchoredPosition = new Vector2(position.X + MathF.Sign(dx) * step, position.Y);
            anim?.SetBool("Pointing", false);
            return;
        }
        rect.anchoredPosition = currentPoint;
        anim?.SetBool("Pointing", true);
        canFollow = false;
    }

    /// <summary>Fades the hand out and removes it after 2 s of game time.</summary>
    public void StartFade()
    {
        anim?.SetTrigger("Fade");
        Destroy(gameObject, 2f);
    }
}
