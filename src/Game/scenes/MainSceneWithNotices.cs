using SprigoRecycle.Engine;
using SprigoRecycle.Game.Backend;
using SprigoRecycle.Game.Shell;

namespace SprigoRecycle.Game.Scenes;

/// <summary>
/// "Main" with the backend notices: the main scene's connection-error pop-up and the account
/// notice join its pop-ups canvas and the pop-up manager.
/// </summary>
public sealed class MainSceneWithNotices : SceneDefinition
{
    private readonly SceneDefinition mainScene;

    public MainSceneWithNotices(SceneDefinition mainScene) => this.mainScene = mainScene;

    public override string Name => mainScene.Name;

    public override void Build(Scene scene)
    {
        mainScene.Build(scene);
        var managers = scene.Find("Managers");
        var popUpManager = managers?.GetComponent<PopUpManager>();
        var popUpsCanvas = managers?.GetComponent<CanvasManager>()?.popUpsCanvas;
        if (popUpManager is null || popUpsCanvas is null) return;

        var connection = StartupPopUps.ConnectionError(scene, popUpsCanvas, ownFade: false,
            onClose: popUp => Managers.popUpManager?.ClosePopUp(popUp));
        popUpManager.conectionErrorPopUp = connection.gameObject;
        popUpManager.loginNoticePopUp = StartupPopUps.LoginNotice(scene, popUpsCanvas).gameObject;
    }
}
