/*
 * Translates keys both ways between the engine and Raylib from one hand-written table. Build fills
 * an array indexed by engine key value, and BuildReverse inverts that array into a dictionary, so
 * a pairing is edited only in the switch. WindowInput polls held keys through the array and
 * translates the queue of pressed keys through the dictionary.
 */
using Raylib_cs;
using Tossfield.Engine;

namespace Tossfield.Host;

/// <summary>The Raylib key behind every engine <see cref="Key"/>.</summary>
internal static class KeyMap
{
    private static readonly KeyboardKey[] Map = Build();

    public static readonly Key[] AllKeys = Enum.GetValues<Key>();

    /// <summary>
    /// Must stay declared below Map: static fields initialise in textual order, and BuildReverse
    /// reads Map.
    /// </summary>
    private static readonly Dictionary<KeyboardKey, Key> Reverse = BuildReverse();

    /// <summary>
    /// Throws for a value outside the array; a key with no pairing gives KeyboardKey.Null.
    /// </summary>
    public static KeyboardKey ToRaylib(Key key) => Map[(int)key];

    /// <summary>The engine key for a Raylib key, or <see cref="Key.None"/> for keys the game does not read.</summary>
    public static Key FromRaylib(KeyboardKey key) => Reverse.TryGetValue(key, out var k) ? k : Key.None;

    private static Dictionary<KeyboardKey, Key> BuildReverse()
    {
        var reverse = new Dictionary<KeyboardKey, Key>();
        foreach (var key in Enum.GetValues<Key>())
        {
            var raylib = Map[(int)key];
            // Unpaired keys hold Null; skipping them keeps FromRaylib(Null) answering Key.None.
            if (raylib != KeyboardKey.Null)
            {
                reverse[raylib] = key;
            }
        }

        return reverse;
    }

    private static KeyboardKey[] Build()
    {
        var keys = Enum.GetValues<Key>();
        // GetValues sorts by unsigned value, so the last key is the highest: if that were 40, the
        // array would get 41 slots, and gaps between values would keep the default,
        // KeyboardKey.Null.
        var map = new KeyboardKey[keys.Length == 0 ? 1 : (int)keys[^1] + 1];
        foreach (var key in keys)
        {
            map[(int)key] = key switch
            {
                Key.Left => KeyboardKey.Left,
                Key.Right => KeyboardKey.Right,
                Key.Up => KeyboardKey.Up,
                Key.Down => KeyboardKey.Down,
                Key.A => KeyboardKey.A,
                Key.D => KeyboardKey.D,
                Key.W => KeyboardKey.W,
                Key.S => KeyboardKey.S,
                Key.K => KeyboardKey.K,
                Key.L => KeyboardKey.L,
                Key.P => KeyboardKey.P,
                Key.R => KeyboardKey.R,
                Key.C => KeyboardKey.C,
                Key.Space => KeyboardKey.Space,
                Key.Enter => KeyboardKey.Enter,
                Key.Escape => KeyboardKey.Escape,
                Key.Backspace => KeyboardKey.Backspace,
                Key.Tab => KeyboardKey.Tab,
                Key.F1 => KeyboardKey.F1,
                Key.F2 => KeyboardKey.F2,
                Key.F3 => KeyboardKey.F3,
                Key.F12 => KeyboardKey.F12,
                Key.Alpha0 => KeyboardKey.Zero,
                Key.Alpha1 => KeyboardKey.One,
                Key.Alpha2 => KeyboardKey.Two,
                Key.Alpha3 => KeyboardKey.Three,
                Key.Alpha4 => KeyboardKey.Four,
                Key.Alpha5 => KeyboardKey.Five,
                Key.Alpha6 => KeyboardKey.Six,
                Key.Alpha7 => KeyboardKey.Seven,
                Key.Alpha8 => KeyboardKey.Eight,
                Key.Alpha9 => KeyboardKey.Nine,
                Key.Minus => KeyboardKey.Minus,
                Key.Period => KeyboardKey.Period,
                _ => KeyboardKey.Null,
            };
        }

        return map;
    }
}
