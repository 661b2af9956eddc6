/*
 * Carries one choice from opening to storage. SetUI picks the mode by its key and fills or filters
 * the list, Choose records the clicked button, and ConfirmButton starts the backend write for the
 * mode held in currentUI. The success callback changes playerData, raises the data-changed event
 * and closes; the failure callback stops the spinner and reports, with playerData untouched. SetUI
 * has to run before ConfirmButton, since it sets both the mode and the starting selection.
 */
using SprigoRecycle.Backend.Client;
using SprigoRecycle.Engine;
using SprigoRecycle.Engine.UI;
using SprigoRecycle.Game.Backend;
using SprigoRecycle.Game.News;
using SprigoRecycle.Game.Shell;

namespace SprigoRecycle.Game.Profile;

/// <summary>
/// The avatar and skin editor: lists what the player owns of one kind, stores the choice on the
/// backend (the avatar URL, or the "Skin" record) and dresses the character. Opening it marks
/// every new item as seen. While a choice is being stored it can't be closed.
/// </summary>
public class EditAvatarPopUp : Component
{
    public Func<GameObject, AvatarButton>? avatarButton;
    public GameObject? loadingCircle;
    public GameObject? acceptButton;
    public GameObject? closeButton;
    public Image? header;
    public string avatarHeader = "AVATAR";
    public string skinHeader = "SKIN";
    public Text? headerText;
    public Image? currentItem;
    public GameObject? avatarButtons;
    public GameObject? skinButtonsParent;
    public List<AvatarButton> skinButtons = new();
    public GameBackend? backend;

    public PlayerData? playerData;
    public InventoryItem? avatarSelected;
    public Skin? skinSelected;
    public AvatarButton? previousSelection;
    public AvatarButton? currentSelection;
    /// <summary>
    /// Holds the key last given to SetUI, "avatar" or "skin"; ConfirmButton does nothing for
    /// another value.
    /// </summary>
    public string currentUI = "";
    public float rotateSpeed = -200f;
    public bool load;

    public override void Awake() => playerData = Managers.dataManager?.playerData;

    public override void OnEnable()
    {
        load = false;
        Spinner.Show(loadingCircle, false);
    }

    public override void Update()
    {
        if (load) Spinner.Turn(loadingCircle, rotateSpeed, Time.unscaledDeltaTime);
    }

    public void SetUI(string key)
    {
        currentUI = key;
        Notifications.ReadNewItems();
        closeButton?.SetActive(true);
        acceptButton?.SetActive(true);
        // Tries again in case the data manager had no player data yet when Awake ran.
        playerData ??= Managers.dataManager?.playerData;
        if (playerData is null) return;
        if (key == "avatar")
        {
            if (headerText is not null) headerText.text = avatarHeader;
            avatarSelected = playerData.currentAvatar;
            if (currentItem is not null) currentItem.sprite = playerData.GetItemSprite(playerData.currentAvatar);
            skinButtonsParent?.SetActive(false);
            avatarButtons?.SetActive(true);
            if (avatarButtons is null || avatarButton is null) return;
            // Goes from last to first so that removing a child can't shift the indexes still to be
            // visited. Children without an AvatarButton stay.
            for (int i = avatarButtons.childCount - 1; i >= 0; i--)
                if (avatarButtons.GetChild(i).GetComponent<AvatarButton>() is not null) Destroy(avatarButtons.GetChild(i));
            foreach (var avatar in playerData.avatars)
            {
                var button = avatarButton(avatarButtons);
                // Assigned directly, so the new button doesn't depend on its own search through
                // the parents.
                button.editAvatarPopUp = this;
                button.avatarInstance = avatar;
                if (button.avatarName is not null) button.avatarName.text = avatar.DisplayName.ToUpperInvariant();
                if (button.avatarImage is not null) button.avatarImage.sprite = playerData.GetItemSprite(avatar);
            }
        }
        else if (key == "skin")
        {
            if (headerText is not null) headerText.text = skinHeader;
            skinSelected ??= Managers.dataManager?.allSkins.FirstOrDefault();
            skinSelected = playerData.skin;
            if (currentItem is not null) currentItem.sprite = playerData.skin.sprite;
            skinButtonsParent?.SetActive(true);
            avatarButtons?.SetActive(false);
            // Skin buttons are a fixed list, reused at each opening rather than rebuilt. With
            // buttons for skins A, B and C and only A and C owned, B ends up hidden, as does a
            // button that has no skin.
            foreach (var button in skinButtons)
            {
                button.gameObject.SetActive(true);
                if (button.skin is null || !playerData.skins.Exists(s => s.skinId == button.skin.skinId)) button.gameObject.SetActive(false);
            }
        }
    }

    /// <summary>
    /// Takes both selections from the button, so an avatar button, which carries no skin, leaves
    /// skinSelected null. The old button is told before the new one: clicking the selected button
    /// again calls OnDeselected, then OnSelected, and it ends up selected.
    /// </summary>
    public void Choose(AvatarButton button)
    {
        avatarSelected = button.avatarInstance;
        skinSelected = button.skin;
        previousSelection = currentSelection;
        currentSelection = button;
        previousSelection?.OnDeselected?.Invoke();
        button.OnSelected?.Invoke();
    }

    public void ConfirmButton()
    {
        if (currentUI == "avatar") ChangeAvatar();
        else if (currentUI == "skin") ChangeSkin();
    }

    /// <summary>
    /// Locks the pop-up while a choice is being stored; Close and Failed are where the spinner
    /// stops again.
    /// </summary>
    private void Wait(bool hideButtons)
    {
        Spinner.Show(loadingCircle, true);
        load = true;
        if (hideButtons)
        {
            acceptButton?.SetActive(false);
            closeButton?.SetActive(false);
        }
        Managers.popUpManager?.ToggleClose(false);
    }

    private void ChangeAvatar()
    {
        // Leaves before Wait, so confirming with nothing selected doesn't lock the pop-up.
        if (avatarSelected is null || playerData is null) return;
        Wait(true);
        avatarButtons?.SetActive(false);
        // Choosing the avatar already worn closes at once, with no backend call and no
        // data-changed event.
        if (avatarSelected.ItemId == playerData.currentAvatar.ItemId) { Close(); return; }
        // Kept in a local because avatarSelected can change before the backend answers; the
        // callback must apply the avatar that was sent.
        var chosen = avatarSelected;
        backend?.SetAvatarUrl(playerData.GetAvatarUrl(chosen.ItemId), () =>
        {
            // Changed only after the backend accepted it, and before the event, so that listeners
            // read the new avatar.
            playerData.currentAvatar = chosen;
            playerData.RaiseDataChangedEvent();
            if (Managers.gameManager is { } game) game.reloadLeaderboardTop = game.reloadLeaderboardYou = true;
            Close();
        }, error => Failed("Set avatar. ", error));
    }

    private void ChangeSkin()
    {
        if (skinSelected is null || playerData is null) return;
        Wait(true);
        skinButtonsParent?.SetActive(false);
        if (skinSelected.skinId == playerData.skin.skinId) { Close(); return; }
        var chosen = skinSelected;
        backend?.WritePlayerData(new Dictionary<string, string?> { ["Skin"] = chosen.skinId }, () =>
        {
            // Mirrors the stored record locally, so userData and the skin property name the same
            // skin when the event is raised.
            playerData.userData["Skin"] = new DataRecord { Value = chosen.skinId };
            playerData.skin = chosen;
            playerData.RaiseDataChangedEvent();
            // The character changes clothes only after the backend has stored the skin.
            SkinController.skinController?.SelectSkin(chosen.skinId);
            Close();
        }, error => Failed("Set skin. ", error));
    }

    private void Close()
    {
        load = false;
        Spinner.Show(loadingCircle, false);
        Managers.popUpManager?.ClosePopUp(gameObject);
    }

    /// <summary>
    /// Makes the pop-up closable again and shows the report, prefixed with the step that failed,
    /// such as "Set skin. ".
    /// </summary>
    private void Failed(string what, BackendError error)
    {
        load = false;
        Spinner.Show(loadingCircle, false);
        closeButton?.SetActive(true);
        Managers.popUpManager?.ToggleClose(true);
        Managers.popUpManager?.PopConectionError(what + error.GenerateErrorReport(), this);
        Managers.popUpManager?.ToggleClose(true);
    }
}
