using Raylib_cs;
using Vanguard.Engine.Input;
using GamepadButton = Vanguard.Engine.Input.GamepadButton;
using RL = Raylib_cs.Raylib;

namespace Vanguard.Engine.Raylib;

/// The engine's keys and raylib's, and the per-frame key lists without allocating.
internal sealed class KeyMap
{
    private readonly (Key Engine, KeyboardKey Raylib)[] _map;
    private readonly Key[] _pressed = new Key[16];
    private readonly Key[] _held = new Key[16];
    private readonly int[] _chars = new int[32];

    public bool F11Pressed { get; private set; }
    /// Alt+Enter, the other fullscreen switch; the Enter of it is not passed on as a key.
    public bool AltEnterPressed { get; private set; }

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
        // The keys of typing in a text field.
        map.AddRange([(Key.Delete, KeyboardKey.Delete), (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End),
            (Key.Control, KeyboardKey.LeftControl), (Key.Control, KeyboardKey.RightControl)]);
        _map = map.ToArray();
    }

    /// <summary>
    /// Gives Key.None for a key outside the map, which Poll then skips.
    /// </summary>
    private Key EngineKey(int raylibCode)
    {
        foreach (var (engine, raylib) in _map)
            if ((int)raylib == raylibCode) return engine;
        return Key.None;
    }

    public void Poll(ref InputSnapshot s)
    {
        int pressed = 0, held = 0;
        F11Pressed = false;
        bool alt = RL.IsKeyDown(KeyboardKey.LeftAlt) || RL.IsKeyDown(KeyboardKey.RightAlt);
        AltEnterPressed = alt && RL.IsKeyPressed(KeyboardKey.Enter);
        foreach (var (engine, raylib) in _map)
        {
            if (engine == Key.Enter && AltEnterPressed) continue;
            if (RL.IsKeyPressed(raylib) && pressed < _pressed.Length && Array.IndexOf(_pressed, engine, 0, pressed) < 0)
            {
                _pressed[pressed++] = engine;
                if (engine == Key.F11) F11Pressed = true;
            }
            if (RL.IsKeyDown(raylib) && held < _held.Length && Array.IndexOf(_held, engine, 0, held) < 0) _held[held++] = engine;
        }
        // A tap shorter than a frame is down and up again before the frame looks: raylib's queue of
        // pressed keys still has it.
        for (int code = (int)RL.GetKeyPressed(); code != 0; code = (int)RL.GetKeyPressed())
        {
            var engine = EngineKey(code);
            if (engine == Key.None || (engine == Key.Enter && AltEnterPressed) || pressed >= _pressed.Length) continue;
            if (Array.IndexOf(_pressed, engine, 0, pressed) >= 0) continue;
            _pressed[pressed++] = engine;
            if (engine == Key.F11) F11Pressed = true;
        }
        s.KeysPressed = _pressed;
        s.KeysPressedCount = pressed;
        s.KeysHeld = _held;
        s.KeysHeldCount = held;
        // What the keys typed, in the system's keyboard layout (é, ж, a dead key's accent); the queue is
        // emptied every frame so nothing typed earlier turns up in a field later.
        int chars = 0;
        for (int c = RL.GetCharPressed(); c != 0; c = RL.GetCharPressed())
            if (chars < _chars.Length) _chars[chars++] = c;
        s.Characters = _chars;
        s.CharacterCount = chars;
        s.GamepadButtons = PollGamepad();
    }

    private static readonly (GamepadButton Engine, Raylib_cs.GamepadButton Raylib)[] Pad =
    [
        (GamepadButton.DPadUp, Raylib_cs.GamepadButton.LeftFaceUp), (GamepadButton.DPadDown, Raylib_cs.GamepadButton.LeftFaceDown),
        (GamepadButton.DPadLeft, Raylib_cs.GamepadButton.LeftFaceLeft), (GamepadButton.DPadRight, Raylib_cs.GamepadButton.LeftFaceRight),
        (GamepadButton.A, Raylib_cs.GamepadButton.RightFaceDown), (GamepadButton.B, Raylib_cs.GamepadButton.RightFaceRight),
        (GamepadButton.X, Raylib_cs.GamepadButton.RightFaceLeft), (GamepadButton.Y, Raylib_cs.GamepadButton.RightFaceUp),
        (GamepadButton.LeftShoulder, Raylib_cs.GamepadButton.LeftTrigger1), (GamepadButton.RightShoulder, Raylib_cs.GamepadButton.RightTrigger1),
        (GamepadButton.Start, Raylib_cs.GamepadButton.MiddleRight), (GamepadButton.Back, Raylib_cs.GamepadButton.MiddleLeft),
    ];

    // The first gamepad; its left stick pushed far counts as the d-pad.
    private static int PollGamepad()
    {
        if (!RL.IsGamepadAvailable(0)) return 0;
        int bits = 0;
        // Each button's enum value is its bit number: a value of 3 sets 8. Values must stay below
        // 32 to fit the int.
        foreach (var (engine, raylib) in Pad)
            if (RL.IsGamepadButtonDown(0, raylib)) bits |= 1 << (int)engine;
        // The y axis grows downwards, so a negative y means up. The stick's bits are added to the
        // real d-pad's, and a diagonal sets two: x = 0.8, y = -0.7 gives right and up.
        float x = RL.GetGamepadAxisMovement(0, GamepadAxis.LeftX), y = RL.GetGamepadAxisMovement(0, GamepadAxis.LeftY);
        if (x < -STICK_PUSH) bits |= 1 << (int)GamepadButton.DPadLeft;
        if (x > STICK_PUSH) bits |= 1 << (int)GamepadButton.DPadRight;
        if (y < -STICK_PUSH) bits |= 1 << (int)GamepadButton.DPadUp;
        if (y > STICK_PUSH) bits |= 1 << (int)GamepadButton.DPadDown;
        return bits;
    }

    /// <summary>
    /// Compared strictly, so a push of exactly 0.6 does not count; smaller values are ignored as
    /// drift or light touches.
    /// </summary>
    private const float STICK_PUSH = 0.6f;
}
