using System.Collections;
using SprigoRecycle.Engine;
using SprigoRecycle.Game.Gameplay;

namespace SprigoRecycle.Game.Shell;

/// <summary>
/// The life of the main scene. For now the scene holds only the play field, so every start
/// goes straight into play; a finished run is followed by a fresh load of the scene.
/// </summary>
public class GameManager : Component
{
    public const string MainScene = "Main";

    // Process-wide: these survive scene loads.
    public static bool loadSceneToGameplay;
    public static bool gameEventActive;
    public static int gamesPlayed;
    public static int leavesOnStart;

    /// <summary>The object holding basket, spawner and items; switched on when play starts.</summary>
    public GameObject? gameplayObjects;
    public float fadeTime = 0.2f;

    private bool loading;

    /// <summary>Sets the process-wide state as at application start.</summary>
    public static void ResetProcessState()
    {
        loadSceneToGameplay = false;
        gameEventActive = false;
        gamesPlayed = 0;
        leavesOnStart = 0;
    }

    public override void Awake()
    {
        Managers.gameManager = this;
    }

    public override void OnDestroy()
    {
        if (Managers.gameManager == this) Managers.gameManager = null;
    }

    public override void Start()
    {
        // The menu comes later: the scene always goes straight into play.
        StartGameplay(false);
    }

    public void StartGameplay(bool regularLeaderboard)
    {
        gamesPlayed++;
        if (regularLeaderboard) gameEventActive = false;
        gameplayObjects?.SetActive(true);
        basket.Instance?.SetEventValues(false, 0, false);
        PlaySound(Managers.soundManager?.buttonPlay);
    }

    /// <summary>Play again: a fresh load of the main scene straight into play.</summary>
    public void LoadSceneToGameplay()
    {
        if (loading) return;
        loading = true;
        loadSceneToGameplay = true;
        PlaySound(Managers.soundManager?.buttonPlay);
        StartCoroutine(FadeToScene(MainScene));
    }

    /// <summary>A full restart. Until the loading scene exists this reloads the main scene.</summary>
    public void RestartGame()
    {
        Log.Info("Restarting the game");
        SceneManager.LoadScene(MainScene);
    }

    private IEnumerator FadeToScene(string sceneName)
    {
        yield return new WaitForSeconds(fadeTime);
        SceneManager.LoadScene(sceneName);
    }

    private static void PlaySound(string? clip)
    {
        if (clip is not null) Managers.soundManager?.PlaySound(clip);
    }
}
