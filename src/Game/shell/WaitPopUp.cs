using SprigoRecycle.Engine;
using SprigoRecycle.Engine.UI;

namespace SprigoRecycle.Game.Shell;

/// <summary>
/// A dialog that only waits: its spinner turns while the backend's answer the player waits for
/// is on its way. It cannot be closed; the waiting side closes it when the answer comes.
/// </summary>
public class WaitPopUp : Component
{
    public const string WaitingText = "CONNECTING...";

    public Image? loadingCircle;
    public float rotateSpeed = -200f;

    public override void Update()
    {
        // Real time: the game's time may stand still behind the dialog.
        loadingCircle?.transform.Rotate(0f, 0f, rotateSpeed * Time.unscaledDeltaTime);
    }
}
