using SprigoRecycle.Engine;

namespace SprigoRecycle.Game.Gameplay;

/// <summary>
/// The row of kind controls, plus the keyboard shortcuts: 1-4 pick a kind, the left and right
/// arrows cycle. Keys go through the same switch (and its cool-down) as the controls.
/// </summary>
public class KindControls : Component
{
    /// <summary>The controls in the spawner's kind order.</summary>
    public KindButton[] buttons = Array.Empty<KindButton>();

    private static readonly Key[] NumberKeys = { Key.Alpha1, Key.Alpha2, Key.Alpha3, Key.Alpha4 };

    public KindButton? ButtonFor(string kind)
    {
        foreach (var b in buttons)
            if (string.Equals(b.kind, kind, StringComparison.Ordinal)) return b;
        return null;
    }

    public override void Update()
    {
        var theBasket = basket.Instance;
        if (theBasket is null || buttons.Length == 0) return;
        // Each press in the order it came, however many came inside this frame.
        foreach (var key in Input.keyPresses)
        {
            int number = Array.IndexOf(NumberKeys, key);
            if (number >= 0 && number < buttons.Length) theBasket.setState(buttons[number].kind);
            else if (key is Key.Left or Key.Right) Step(theBasket, key == Key.Right ? 1 : -1);
        }
    }

    private void Step(basket theBasket, int step)
    {
        int current = IndexOf(theBasket.state);
        int next = current < 0 ? 0 : (current + step + buttons.Length) % buttons.Length;
        theBasket.setState(buttons[next].kind);
    }

    private int IndexOf(string kind)
    {
        for (int i = 0; i < buttons.Length; i++)
            if (string.Equals(buttons[i].kind, kind, StringComparison.Ordinal)) return i;
        return -1;
    }
}
