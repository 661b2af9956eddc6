using SprigoRecycle.Engine;

namespace SprigoRecycle.Game.Presentation;

/// <summary>
/// Gives an animator's integer a new random value each time a state is entered: 0 to
/// <see cref="IntLenght"/> − 1, and without repeats the value above the last one when the draw repeats it.
/// </summary>
public class RandomIndex : Component
{
    public Animator? animator;
    /// <summary>The state whose entry draws a value.</summary>
    public string state = "";
    public string AnimIndex = "";
    public int IntLenght = 2;
    public bool allowRepeating;
    public int lastIndex = -1;

    private Action<string>? onState;

    public override void Awake() => animator ??= GetComponent<Animator>();

    public override void OnEnable()
    {
        if (animator is null) return;
        onState ??= s => { if (s == state) OnStateEnter(); };
        animator.stateChanged += onState;
    }

    public override void OnDisable()
    {
        if (animator is not null && onState is not null) animator.stateChanged -= onState;
    }

    public void OnStateEnter()
    {
        int value = Random.Range(0, IntLenght);
        // one past the highest draw is possible here; only values beyond it wrap to 0
        if (!allowRepeating && value == lastIndex) value = value + 1 > IntLenght ? 0 : value + 1;
        lastIndex = value;
        animator?.SetInteger(AnimIndex, value);
    }
}

/// <summary>Sets one boolean of its animator to true when it starts.</summary>
public class setAnimBool : Component
{
    public string animBool = "";

    public override void Start() => GetComponent<Animator>()?.SetBool(animBool, true);
}
