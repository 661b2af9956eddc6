using SprigoRecycle.Engine;
using SprigoRecycle.Game.Shell;

namespace SprigoRecycle.Game.Presentation;

/// <summary>
/// The character beside the basket: turns the run's moments into its animator's parameters and
/// swaps the character when the skin changes. The scene binds the reactions to the basket's hooks.
/// </summary>
public class CharacterAnimations : Component
{
    /// <summary>The current world's character controller.</summary>
    public static CharacterAnimations? instance { get => PerWorld<CharacterAnimations>.Current; set => PerWorld<CharacterAnimations>.Current = value; }

    public const float LeavingSeconds = 2f;

    public Animator? currentCharacter;
    public Animator? previousCharacter;
    /// <summary>The character template of each look, by the skin's character name ("sprigo", "sprigo_SkinNight"...).</summary>
    public Dictionary<string, Template> characters = new(StringComparer.Ordinal);
    /// <summary>The look used when the player's skin has no character of its own.</summary>
    public string defaultCharacter = "sprigo";

    private string? shownCharacter;

    /// <summary>The character name of the look shown ("sprigo", "sprigo_SkinNight"...).</summary>
    public string? shownLook => shownCharacter;
    private Action? onDataChanged;

    public override void Awake() => instance = this;

    public override void OnEnable()
    {
        onDataChanged ??= WearPlayersSkin;
        Backend.PlayerData.dataChangedEvent += onDataChanged;
    }

    public override void OnDisable()
    {
        if (onDataChanged is not null) Backend.PlayerData.dataChangedEvent -= onDataChanged;
    }

    public override void Start() => WearPlayersSkin();

    public override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Shows the character of the player's chosen skin when it is not the one shown.</summary>
    public void WearPlayersSkin() => Wear(Managers.dataManager?.playerData.skin.characterSkin);

    /// <summary>Shows the character of a skin (by its character name) when it is not the one shown.</summary>
    public void Wear(string? wanted)
    {
        if (wanted is null || !characters.ContainsKey(wanted)) wanted = defaultCharacter;
        if (wanted == shownCharacter || !characters.TryGetValue(wanted, out var template)) return;
        shownCharacter = wanted;
        SetCharacter(template);
    }

    public void OnCelebrate()
    {
        if (currentCharacter is null) return;
        var state = currentCharacter.GetCurrentAnimatorStateInfo(0);
        if (state.IsName(CharacterStates.Shock) || state.IsTag(CharacterStates.CelebrationTag)) return;
        currentCharacter.SetTrigger(CharacterStates.CelebrateTrigger);
    }

    public void OnMiss()
    {
        if (currentCharacter is null || currentCharacter.IsName(CharacterStates.Shock)) return;
        currentCharacter.SetTrigger(CharacterStates.ShockTrigger);
    }

    public void OnDeath() => currentCharacter?.SetBool(CharacterStates.DeathBool, true);

    public void OnRevive() => currentCharacter?.SetBool(CharacterStates.DeathBool, false);

    /// <summary>Replaces the character with a copy of <paramref name="newCharacter"/>; a template without an animator changes nothing.</summary>
    public void SetCharacter(Template newCharacter)
    {
        // a template is built in its own rotation; the copy stands where this component stands
        var copy = Instantiate(newCharacter, gameObject);
        copy.transform.position = transform.position;
        previousCharacter = currentCharacter;
        // the play field may still be hidden (the scene starts in the menu): the copy is then inactive too
        currentCharacter = copy.GetComponentInChildren<Animator>(includeInactive: true);
        if (currentCharacter is null)
        {
            Destroy(copy);
            currentCharacter = previousCharacter;
            return;
        }
        copy.SetActive(false);
        if (previousCharacter is not null)
        {
            previousCharacter.SetTrigger(CharacterStates.LeavingTrigger);
            Destroy(previousCharacter.gameObject, LeavingSeconds);
        }
        copy.SetActive(true);
        if (GameManager.loadSceneToGameplay) currentCharacter.Play(CharacterStates.Hello);
    }
}
