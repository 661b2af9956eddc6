/*
 * Builds the table that pairs MonoGame keys with the engine's keys. InputReader walks it when it
 * polls the keyboard, comparing each listed key with its state at the previous poll, so a key
 * missing here goes unreported on that path. Changes found in one poll are posted in table order.
 */
using Microsoft.Xna.Framework.Input;

namespace SprigoRecycle.Engine.Desktop.Input;

/// <summary>The keyboard keys the game can read, as the engine names them. Escape is not here: it is the back key.</summary>
internal static class KeyMap
{
    public static readonly (Keys Key, Key Engine)[] Keys = Build();

    private static (Keys, Key)[] Build()
    {
        // The enum is written out in full because in an expression the plain name Keys means this
        // class's own field.
        var list = new List<(Keys, Key)>
        {
            (Microsoft.Xna.Framework.Input.Keys.Enter, Key.Enter), (Microsoft.Xna.Framework.Input.Keys.Space, Key.Space),
            (Microsoft.Xna.Framework.Input.Keys.Back, Key.Backspace), (Microsoft.Xna.Framework.Input.Keys.Tab, Key.Tab),
            (Microsoft.Xna.Framework.Input.Keys.Delete, Key.Delete),
            (Microsoft.Xna.Framework.Input.Keys.Left, Key.Left), (Microsoft.Xna.Framework.Input.Keys.Right, Key.Right),
            (Microsoft.Xna.Framework.Input.Keys.Up, Key.Up), (Microsoft.Xna.Framework.Input.Keys.Down, Key.Down),
            (Microsoft.Xna.Framework.Input.Keys.Home, Key.Home), (Microsoft.Xna.Framework.Input.Keys.End, Key.End),
            (Microsoft.Xna.Framework.Input.Keys.PageUp, Key.PageUp), (Microsoft.Xna.Framework.Input.Keys.PageDown, Key.PageDown),
            (Microsoft.Xna.Framework.Input.Keys.LeftShift, Key.LeftShift), (Microsoft.Xna.Framework.Input.Keys.RightShift, Key.RightShift),
            (Microsoft.Xna.Framework.Input.Keys.LeftControl, Key.LeftControl), (Microsoft.Xna.Framework.Input.Keys.RightControl, Key.RightControl),
            (Microsoft.Xna.Framework.Input.Keys.LeftAlt, Key.LeftAlt), (Microsoft.Xna.Framework.Input.Keys.RightAlt, Key.RightAlt),
        };
        // Adding an offset needs A to Z to be consecutive in both enums: i = 25 pairs Z with Key.A
        // + 25.
        for (int i = 0; i < 26; i++) list.Add((Microsoft.Xna.Framework.Input.Keys.A + i, Key.A + i));
        for (int i = 0; i < 10; i++)
        {
            // Two entries share one engine key: for i = 3, D3 and NumPad3 both give Key.Alpha0 +
            // 3.
            list.Add((Microsoft.Xna.Framework.Input.Keys.D0 + i, Key.Alpha0 + i));
            list.Add((Microsoft.Xna.Framework.Input.Keys.NumPad0 + i, Key.Alpha0 + i));
        }
        for (int i = 0; i < 12; i++) list.Add((Microsoft.Xna.Framework.Input.Keys.F1 + i, Key.F1 + i));
        return list.ToArray();
    }
}
