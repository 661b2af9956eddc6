using SprigoRecycle.Engine;
using SprigoRecycle.Game.Shell;

namespace SprigoRecycle.Game.Scenes;

/// <summary>The screen fade of the main scene: black over everything, clearing when the scene starts.</summary>
public static class ScreenFadeBuilder
{
    /// <summary>Alpha change per 0.05 s step: a full fade takes 0.2 s.</summary>
    public const float Speed = 0.25f;

    public static Fade Build(Scene scene)
    {
        var canvas = scene.CreateCanvas("ScreenFadeCanvas", 100);
        // It never takes touches, even while dark.
        var image = UiFactory.ColorLayer(scene, "ScreenFade", canvas, Color.black, raycastTarget: false);
        var fade = canvas.AddComponent<Fade>();
        fade.img = image;
        fade.fadeImg = true;
        fade.fadeOnStart = true;
        fade.onStartFadeOut = false;
        fade.fadeSpeed = Speed;
        return fade;
    }
}
