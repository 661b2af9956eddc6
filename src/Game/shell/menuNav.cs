using System.Collections;
using SprigoRecycle.Engine;

namespace SprigoRecycle.Game.Shell;

/// <summary>A navigation control of the menu: home, play again, or one of the game's social pages.</summary>
public class menuNav : Component
{
    public enum Function { Home = 0, PlayAgain = 1, FB = 2, IG = 3, TW = 4 }

    public Function myFunction;
    public float fadeTime = 0.2f;

    public string facebookUrl = "https://www.facebook.com/sprigorecycle";
    public string instagramUrl = "https://www.instagram.com/sprigorecycle";
    public string twitterUrl = "https://x.com/sprigorecycle";

    private bool reloading;

    public void pressButton()
    {
        switch (myFunction)
        {
            case Function.Home:
                GameManager.gameEventActive = false;
                Reload();
                break;
            case Function.PlayAgain:
                Reload();
                break;
            case Function.FB: Services.UrlOpener.Open(facebookUrl); break;
            case Function.IG: Services.UrlOpener.Open(instagramUrl); break;
            case Function.TW: Services.UrlOpener.Open(twitterUrl); break;
        }
    }

    private void Reload()
    {
        if (reloading) return;
        reloading = true;
        StartCoroutine(FadeAndReload());
    }

    private IEnumerator FadeAndReload()
    {
        Fade.Instance?.FadeTo(1f);
        // the switch waits for full black, even when the fade takes longer than fadeTime
        yield return Fade.WaitForFade(fadeTime);
        // left from the pause card: the scene that loads runs again
        Time.timeScale = 1f;
        SceneManager.LoadScene(SceneManager.activeScene.name);
    }
}
