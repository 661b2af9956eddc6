using SprigoRecycle.Engine;

namespace SprigoRecycle.Game.Profile;

/// <summary>The waiting spinner of a pop-up: its parent is the panel shown while a request is outstanding.</summary>
public static class Spinner
{
    public static void Show(GameObject? loadingCircle, bool shown) => loadingCircle?.parent?.SetActive(shown);

    /// <summary>Turns the spinner by <paramref name="rotateSpeed"/> degrees a second about the axis out of the screen.</summary>
    public static void Turn(GameObject? loadingCircle, float rotateSpeed, float seconds) =>
        loadingCircle?.transform.Rotate(0f, 0f, rotateSpeed * seconds);
}
