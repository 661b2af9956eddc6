/*
 * Hands a click on one choice to the editor above it: Awake looks up that editor unless one is
 * already assigned, and SetSelection passes the button to Choose, which invokes OnDeselected and
 * OnSelected.
 */
using SprigoRecycle.Backend.Client;
using SprigoRecycle.Engine;
using SprigoRecycle.Engine.UI;
using SprigoRecycle.Game.Backend;

namespace SprigoRecycle.Game.Profile;

/// <summary>One choice of the avatar and skin editor: an owned avatar, or a skin.</summary>
public class AvatarButton : Component
{
    public Image? avatarImage;
    public Text? avatarName;
    public Action? OnSelected;
    public Action? OnDeselected;
    public EditAvatarPopUp? editAvatarPopUp;
    public InventoryItem? avatarInstance;
    public Skin? skin;

    public override void Awake()
    {
        // Climbs from the parent and stops at the nearest editor, or at the root with the field
        // still null.
        for (var g = gameObject.parent; g is not null && editAvatarPopUp is null; g = g.parent)
            editAvatarPopUp = g.GetComponent<EditAvatarPopUp>();
    }

    public void SetSelection() => editAvatarPopUp?.Choose(this);
}
