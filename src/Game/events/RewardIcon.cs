using SprigoRecycle.Engine;
using SprigoRecycle.Engine.UI;

namespace SprigoRecycle.Game.Events;

/// <summary>One prize step in the event dialog: an item's picture, or a pile of golden leaves with its amount.</summary>
public class RewardIcon : Component
{
    public Image? itemIcon;
    public Image? leafsIcon;
    /// <summary>Leaf piles of growing size.</summary>
    public List<string> leafSprites = new();
    public Text? leafsCount;

    public void SetItemUI(string sprite)
    {
        if (itemIcon is not null)
        {
            itemIcon.gameObject.SetActive(true);
            itemIcon.sprite = sprite;
        }
        leafsIcon?.gameObject.SetActive(false);
        leafsCount?.gameObject.SetActive(false);
    }

    public void SetLeafsUI(int position, string amount)
    {
        itemIcon?.gameObject.SetActive(false);
        leafsIcon?.gameObject.SetActive(true);
        leafsCount?.gameObject.SetActive(true);
        if (leafsIcon is not null && leafSprites.Count > 0) leafsIcon.sprite = leafSprites[Math.Clamp(position, 0, leafSprites.Count - 1)];
        if (leafsCount is not null) leafsCount.text = amount;
    }
}
