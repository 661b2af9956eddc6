namespace SprigoRecycle.Game.Backend;

/// <summary>
/// A skin the game ships with: the look of Sprigo in the menu and in play. <see cref="skinId"/>
/// is the catalogue item id; "default" stands for the first skin of the list of all skins.
/// Pictures and the character model are sprite and pose names the scenes know.
/// </summary>
public sealed class Skin
{
    public const string DefaultId = "default";

    public string skinName = "";
    public string skinId = "";
    public string sprite = "";
    public string storePreview = "";
    public string characterSkin = "";

    public Skin() { }

    public Skin(string skinName, string skinId, string sprite, string storePreview = "", string characterSkin = "")
    {
        this.skinName = skinName;
        this.skinId = skinId;
        this.sprite = sprite;
        this.storePreview = storePreview.Length > 0 ? storePreview : sprite;
        this.characterSkin = characterSkin.Length > 0 ? characterSkin : skinId;
    }

    public override string ToString() => $"{skinName} ({skinId})";
}
