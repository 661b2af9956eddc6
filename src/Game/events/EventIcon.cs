using SprigoRecycle.Engine;
using SprigoRecycle.Engine.UI;
using SprigoRecycle.Game.Shell;

namespace SprigoRecycle.Game.Events;

/// <summary>The icon of the event being played, on the gameplay screen; hidden in a regular run.</summary>
public class EventIcon : Component
{
    public Image? image;

    public override void OnEnable()
    {
        var playing = GameManager.gameEventActive ? GameManager.currentGameEvent : null;
        if (playing is null)
        {
            gameObject.SetActive(false);
            return;
        }
        var data = Managers.dataManager;
        if (image is not null) image.sprite = playing.GetIcon(data?.assetBundle, data?.defaultIcon ?? "default_icon");
    }
}
