using SprigoRecycle.Engine;
using SprigoRecycle.Engine.UI;
using SprigoRecycle.Game.Backend;
using SprigoRecycle.Game.Presentation;
using SprigoRecycle.Game.Shell;

namespace SprigoRecycle.Game.Profile;

/// <summary>
/// Dresses Sprigo in the player's skin, beside the basket and in the menu. A skin that no asset
/// matches, or that the player doesn't own, falls back to the default skin (which also becomes
/// the player's).
/// </summary>
public class SkinController : Component
{
    public static SkinController? skinController { get => PerWorld<SkinController>.Current; set => PerWorld<SkinController>.Current = value; }

    /// <summary>The character beside the basket.</summary>
    public CharacterAnimations? character;
    /// <summary>Sprigo waving in the menu.</summary>
    public Image? menuCharacter;

    public override void Awake() => skinController = this;

    public override void OnDestroy()
    {
        if (skinController == this) skinController = null;
    }

    public override void Start()
    {
        var player = Managers.dataManager?.playerData;
        if (player is not null) SelectSkin(player.skin.skinId);
    }

    public static Skin? GetSkin(string id)
    {
        var skins = Managers.dataManager?.allSkins;
        if (skins is null || skins.Count == 0) return null;
        if (id == Skin.DefaultId) return skins[0];
        foreach (var skin in skins) if (skin.skinId == id) return skin;
        return null;
    }

    public void SelectSkin(string id)
    {
        var skins = Managers.dataManager?.allSkins;
        var player = Managers.dataManager?.playerData;
        if (skins is null || skins.Count == 0) return;
        var skin = GetSkin(id);
        if (skin is null || player is null || !player.skins.Exists(s => s.skinId == skin.skinId))
        {
            skin = skins[0];
            if (player is not null) player.skin = skin;
        }
        character?.Wear(skin.characterSkin);
        if (menuCharacter?.GetComponent<CharacterFrames>() is { } frames) frames.prefix = skin.characterSkin;
        else if (menuCharacter is not null) menuCharacter.sprite = skin.characterSkin + "_hello";
    }
}
