using SprigoRecycle.Engine;

namespace SprigoRecycle.Game.Presentation;

/// <summary>A menu character that leaves with its own animation when the menu is left.</summary>
public abstract class BackgroundCharacter : Component
{
    public abstract void Leave();
}

/// <summary>Sends every menu character away, each after its own random delay of up to 2 s.</summary>
public class BackgroundCharacterController : Component
{
    public BackgroundCharacter[] characters = Array.Empty<BackgroundCharacter>();

    public void Leave()
    {
        foreach (var character in characters)
            if (character is not null) StartCoroutine(Delayed.Call(Random.value * 2f, character.Leave));
    }
}

/// <summary>Delayed calls in game time (what a call by name after a delay does elsewhere).</summary>
public static class Delayed
{
    public static System.Collections.IEnumerator Call(float seconds, Action action)
    {
        if (seconds > 0f) yield return new WaitForSeconds(seconds);
        action();
    }
}
