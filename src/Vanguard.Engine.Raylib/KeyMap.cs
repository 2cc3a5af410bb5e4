using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Vanguard.Engine.Raylib;

/// The engine's keys and raylib's, and the per-frame key lists without allocating.
internal sealed class KeyMap
{
    private readonly (Key Engine, KeyboardKey Raylib)[] _map;
    private readonly Key[] _pressed = new Key[16];
    private readonly Key[] _held = new Key[16];

    public bool F11Pressed { get; private set; }

    public KeyMap()
    {
        var map = new List<(Key, KeyboardKey)>
        {
            (Key.Escape, KeyboardKey.Escape), (Key.F11, KeyboardKey.F11), (Key.Space, KeyboardKey.Space),
            (Key.Enter, KeyboardKey.Enter), (Key.Backspace, KeyboardKey.Backspace), (Key.Tab, KeyboardKey.Tab),
            (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
            (Key.F12, KeyboardKey.F12),
        };
        for (int i = 0; i < 26; i++) map.Add((Key.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) map.Add((Key.Digit0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 10; i++) map.Add((Key.F1 + i, KeyboardKey.F1 + i));
        _map = map.ToArray();
    }

    public void Poll(ref InputSnapshot s)
    {
        int pressed = 0, held = 0;
        F11Pressed = false;
        foreach (var (engine, raylib) in _map)
        {
            if (RL.IsKeyPressed(raylib) && pressed < _pressed.Length)
            {
                _pressed[pressed++] = engine;
                if (engine == Key.F11) F11Pressed = true;
            }
            if (RL.IsKeyDown(raylib) && held < _held.Length) _held[held++] = engine;
        }
        s.KeysPressed = _pressed;
        s.KeysPressedCount = pressed;
        s.KeysHeld = _held;
        s.KeysHeldCount = held;
    }
}
