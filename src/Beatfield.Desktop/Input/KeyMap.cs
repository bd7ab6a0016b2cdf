/*
 * Translates between the engine's keys and Raylib's through two tables filled once, when the type
 * is initialised. Build writes the forward table, indexed by the engine key's number, and
 * BuildBack inverts it, so a new key needs an entry in Build alone and both directions follow.
 */
using Beatfield.Platform;
using Raylib_cs;

namespace Beatfield.Desktop.Input;

/// <summary>The engine's keys and the Raylib keys they are read from.</summary>
public static class KeyMap
{
    /// <summary>
    /// Must stay above Back: static initialisers run in textual order, and BuildBack reads this
    /// array.
    /// </summary>
    private static readonly KeyboardKey[] Map = Build();
    private static readonly Dictionary<KeyboardKey, Key> Back = BuildBack();

    public static KeyboardKey ToRaylib(Key key) =>
        key is > Key.None and < Key.Count ? Map[(int)key] : KeyboardKey.Null;

    /// <summary>The engine's key for a Raylib key; <see cref="Key.None"/> for a key the game does not read.</summary>
    public static Key FromRaylib(KeyboardKey key) => Back.TryGetValue(key, out var k) ? k : Key.None;

    private static Dictionary<KeyboardKey, Key> BuildBack()
    {
        var back = new Dictionary<KeyboardKey, Key>();
        for (var k = Key.None + 1; k < Key.Count; k++)
            if (Map[(int)k] != KeyboardKey.Null) back[Map[(int)k]] = k;
        return back;
    }

    private static KeyboardKey[] Build()
    {
        var map = new KeyboardKey[(int)Key.Count];
        map[(int)Key.Escape] = KeyboardKey.Escape;
        map[(int)Key.Space] = KeyboardKey.Space;
        map[(int)Key.Enter] = KeyboardKey.Enter;
        map[(int)Key.Backspace] = KeyboardKey.Backspace;
        map[(int)Key.Tab] = KeyboardKey.Tab;
        map[(int)Key.Up] = KeyboardKey.Up;
        map[(int)Key.Down] = KeyboardKey.Down;
        map[(int)Key.Left] = KeyboardKey.Left;
        map[(int)Key.Right] = KeyboardKey.Right;
        // Relies on A to Z, and F1 to F12 below, being consecutive in both enums: C is A + 2 on
        // each side.
        for (var k = Key.A; k <= Key.Z; k++) map[(int)k] = KeyboardKey.A + (k - Key.A);
        for (var k = Key.F1; k <= Key.F12; k++) map[(int)k] = KeyboardKey.F1 + (k - Key.F1);
        return map;
    }
}
