/*
 * Shows the player's account data and volume settings, and keeps the former current while the
 * panel is open. OnEnable subscribes Refresh to the static data-changed event and OnDisable
 * removes it, so edits made in other pop-ups appear here without a call from them. Start fetches
 * the player data, loads the sliders from the preferences and fills the panel the first time. The
 * volume setters pass a slider's value to the sound manager, and SetVolumes writes the values to
 * the preferences.
 */
using SprigoRecycle.Engine;
using SprigoRecycle.Engine.UI;
using SprigoRecycle.Game.Backend;
using SprigoRecycle.Game.Presentation;
using SprigoRecycle.Game.Shell;

namespace SprigoRecycle.Game.Profile;

/// <summary>
/// The options panel: the own name (with its one change while it is unused), e-mail, avatar and
/// skin, the buttons to the account pop-up, and the music and effects sliders. Moving a slider is
/// heard at once; <see cref="SetVolumes"/> stores both.
/// </summary>
public class EditProfilePopUp : Component
{
    public Text? playerName;
    public Text? playerEmail;
    public Text? displayName;
    public Image? playerAvatar;
    public Image? playerSkin;
    public GameObject? currentNameSpace;
    public GameObject? currentEmailSpace;
    public GameObject? createAccountButton;
    public GameObject? loginAccountButton;
    public GameObject? manageAccountButton;
    public Slider? musicSlider;
    public Slider? soundFXSlider;
    public PlayerData? playerData;
    /// <summary>The name's size; a long name is set smaller, down to the second size, then cut with an ellipsis.</summary>
    public int nameFontSize = 54;
    public int nameSmallestFontSize = 36;

    /// <summary>
    /// Created at the first OnEnable and then reused, so the delegate added to the event is the one
    /// taken off it.
    /// </summary>
    private Action? onDataChanged;

    public override void OnEnable()
    {
        onDataChanged ??= Refresh;
        PlayerData.dataChangedEvent += onDataChanged;
        // Before Start has run there is normally no playerData and Start does the first fill;
        // later openings refresh here.
        if (playerData is not null) Refresh();
    }

    public override void OnDisable()
    {
        if (onDataChanged is not null) PlayerData.dataChangedEvent -= onDataChanged;
    }

    public override void Start()
    {
        playerData = Managers.dataManager?.playerData;
        var prefs = Services.Preferences;
        // Set without notifying, so loading the stored volumes isn't taken for a move of the
        // slider.
        musicSlider?.SetValueWithoutNotify(prefs.GetFloat(SoundManager.MusicKey, SoundManager.DefaultVolume));
        soundFXSlider?.SetValueWithoutNotify(prefs.GetFloat(SoundManager.SoundFXKey, SoundManager.DefaultVolume));
        Refresh();
    }

    public void Refresh()
    {
        var player = playerData ?? Managers.dataManager?.playerData;
        if (player is null) return;
        string name = (string.IsNullOrEmpty(player.displayName) ? PlayerData.UnregisteredPlayer : player.displayName).ToUpperInvariant();
        // The one change counts as used only when the record exists and holds "0", the value
        // EditTextPopUp writes after a change. No record, or any other value, shows the name in
        // the space that offers the change.
        bool changeUsed = player.userData.TryGetValue("NameChanges", out var changes) && changes.Value == "0";
        currentNameSpace?.SetActive(!changeUsed);
        displayName?.gameObject.SetActive(changeUsed);
        if (changeUsed && displayName is not null) TextFit.SetCapitals(displayName, name, nameFontSize, nameSmallestFontSize);
        if (!changeUsed && playerName is not null) TextFit.SetCapitals(playerName, name, nameFontSize, nameSmallestFontSize);

        // Sets the buttons for an unregistered player first; the branch below then overrides them.
        createAccountButton?.SetActive(true);
        loginAccountButton?.SetActive(true);
        manageAccountButton?.SetActive(false);
        // The presence of the record decides, whatever its value.
        if (player.userData.ContainsKey("Registered"))
        {
            createAccountButton?.SetActive(false);
            loginAccountButton?.SetActive(false);
            if (playerEmail is not null) playerEmail.text = player.userData.TryGetValue("Email", out var email) ? email.Value : "";
            currentEmailSpace?.SetActive(true);
        }
        else currentEmailSpace?.SetActive(false);

        if (playerAvatar is not null) playerAvatar.sprite = player.GetCurrentAvatarSprite();
        if (playerSkin is not null) playerSkin.sprite = player.skin.sprite;
    }

    /// <summary>
    /// Changes what is heard without touching the preferences; the value is stored only through
    /// SetVolumes.
    /// </summary>
    public void SetMusicVolume()
    {
        if (musicSlider is not null) Managers.soundManager?.SetMusicVolume(musicSlider.value);
    }

    public void SetSoundFXVolume()
    {
        if (soundFXSlider is not null) Managers.soundManager?.SetSoundFXVolume(soundFXSlider.value);
    }

    /// <summary>
    /// A missing slider leaves its stored volume as it was. Save comes last so that it covers both
    /// values.
    /// </summary>
    public void SetVolumes()
    {
        var prefs = Services.Preferences;
        if (musicSlider is not null) prefs.SetFloat(SoundManager.MusicKey, musicSlider.value);
        if (soundFXSlider is not null) prefs.SetFloat(SoundManager.SoundFXKey, soundFXSlider.value);
        prefs.Save();
    }
}
