using SprigoRecycle.Engine;
using SprigoRecycle.Engine.UI;

namespace SprigoRecycle.Game.Shell;

/// <summary>A plain notice: a message and an OK control that closes it.</summary>
public class NoticePopUp : Component
{
    public Button? okButton;

    private Action? onOk;

    public override void Awake()
    {
        onOk = Close;
        okButton?.onClick.AddListener(onOk);
    }

    public void Close() => Managers.popUpManager?.ClosePopUp(gameObject);
}
