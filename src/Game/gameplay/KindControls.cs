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
        for (int i = 0; i < NumberKeys.Length && i < buttons.Length; i++)
        {
            if (Input.GetKeyDown(NumberKeys[i])) theBasket.setState(buttons[i].kind);
        }
        int step = (Input.GetKeyDown(Key.Right) ? 1 : 0) - (Input.GetKeyDown(Key.Left) ? 1 : 0);
        if (step != 0)
        {
            int current = IndexOf(theBasket.state);
            int next = current < 0 ? 0 : (current + step + buttons.Length) % buttons.Length;
            theBasket.setState(buttons[next].kind);
        }
    }

    private int IndexOf(string kind)
    {
        for (int i = 0; i < buttons.Length; i++)
            if (string.Equals(buttons[i].kind, kind, StringComparison.Ordinal)) return i;
        return -1;
    }
}
