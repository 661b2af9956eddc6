using SprigoRecycle.Engine;
using SprigoRecycle.Engine.UI;

namespace SprigoRecycle.Game.Presentation;

/// <summary>One animation of drawn frames: the sprite names are the prefix, the clip and the frame number.</summary>
public sealed class CharacterClip(string state, string clip, int frameCount, float framesPerSecond, bool loop)
{
    public string state { get; } = state;
    public string clip { get; } = clip;
    public int frameCount { get; } = frameCount;
    public float framesPerSecond { get; } = framesPerSecond;
    public bool loop { get; } = loop;

    /// <summary>The frame shown after <paramref name="seconds"/> in the state.</summary>
    public int FrameAt(float seconds)
    {
        int i = (int)(seconds * framesPerSecond);
        if (i < 0) i = 0;
        return loop ? i % frameCount : Math.Min(i, frameCount - 1);
    }
}

/// <summary>
/// Shows a character's animator state as drawn frames (poses and their in-betweens) on its
/// sprite or image. Frame names are made once per look, so frames allocate nothing.
/// </summary>
public class CharacterFrames : Component
{
    /// <summary>The clips of Sprigo's state machine, in frames the content builder draws.</summary>
    public static readonly CharacterClip[] SprigoClips =
    {
        new(CharacterStates.Idle, "idle", 4, 4f, true),
        new(CharacterStates.Celebrate, "celebrate", 10, 12f, false),
        new(CharacterStates.Hello, "hello", 9, 10f, false),
        new(CharacterStates.Shock, "shock", 6, 8f, false),
        new(CharacterStates.Death, "death", 5, 10f, false),
        new(CharacterStates.Revive, "revive", 4, 10f, false),
        new(CharacterStates.Leaving, "hello", 9, 10f, true),
    };

    public Animator? animator;
    public SpriteRenderer? spriteRenderer;
    public Image? image;
    /// <summary>The look's sprite prefix ("sprigo" or "sprigo_&lt;skinId&gt;").</summary>
    public string prefix = "sprigo";
    public CharacterClip[] clips = SprigoClips;
    /// <summary>World units a second the character walks off while its state carries this tag.</summary>
    public string leavingTag = CharacterStates.LeavingTag;
    public float leavingSpeed = 3f;
    /// <summary>Takes the look of the player's chosen skin when it starts.</summary>
    public bool wearPlayersSkin;

    private string[][] names = Array.Empty<string[]>();
    private string? namedPrefix;
    private string? lastState;
    private int clipIndex = -1;

    public override void Awake()
    {
        animator ??= GetComponent<Animator>();
        spriteRenderer ??= GetComponent<SpriteRenderer>();
        image ??= GetComponent<Image>();
        Name();
    }

    public override void Start()
    {
        if (!wearPlayersSkin) return;
        var look = Shell.Managers.dataManager?.playerData.skin.characterSkin;
        if (!string.IsNullOrEmpty(look)) prefix = look;
    }

    private void Name()
    {
        namedPrefix = prefix;
        names = new string[clips.Length][];
        for (int c = 0; c < clips.Length; c++)
        {
            names[c] = new string[clips[c].frameCount];
            for (int f = 0; f < clips[c].frameCount; f++) names[c][f] = prefix + "_" + clips[c].clip + "_" + f;
        }
        lastState = null;
    }

    /// <summary>The sprite the frames show now (null before the first frame).</summary>
    public string? currentSprite => spriteRenderer is not null ? spriteRenderer.sprite : image?.sprite;

    public override void LateUpdate()
    {
        if (animator is null) return;
        if (!ReferenceEquals(namedPrefix, prefix)) Name();
        var state = animator.GetCurrentStateName();
        if (!ReferenceEquals(state, lastState))
        {
            lastState = state;
            clipIndex = -1;
            for (int i = 0; i < clips.Length; i++)
                if (clips[i].state == state) { clipIndex = i; break; }
        }
        if (clipIndex < 0) return;
        Show(names[clipIndex][clips[clipIndex].FrameAt(animator.stateTime)]);
        if (animator.IsTag(leavingTag))
            transform.position += new System.Numerics.Vector3(leavingSpeed * Time.deltaTime, 0f, 0f);
    }

    private void Show(string sprite)
    {
        if (spriteRenderer is not null && !ReferenceEquals(spriteRenderer.sprite, sprite)) spriteRenderer.sprite = sprite;
        if (image is not null && !ReferenceEquals(image.sprite, sprite)) image.sprite = sprite;
    }
}
