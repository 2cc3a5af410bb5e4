using System.Numerics;

namespace Vanguard.Engine.Input;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

public struct Touch
{
    public int FingerId;
    /// Pixels, origin bottom left, y up.
    public Vector2 Position;
    public Vector2 DeltaPosition;
    public TouchPhase Phase;
}

public enum Key
{
    None, Escape, F11, Space, Enter, Backspace, Tab, Left, Right, Up, Down, Delete, Home, End,
    /// Either control key.
    Control,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F12,
}

/// Buttons of a gamepad, by where they sit (A is the bottom face button).
public enum GamepadButton { DPadUp, DPadDown, DPadLeft, DPadRight, A, B, X, Y, LeftShoulder, RightShoulder, Start, Back }

/// What a backend reports once per frame.
public struct InputSnapshot
{
    public Vector2 MousePosition;
    /// Bit i set while mouse button i is held.
    public int MouseButtons;
    public float Wheel;
    public Touch[]? Touches;
    public int TouchCount;
    /// Keys pressed this frame.
    public Key[]? KeysPressed;
    public int KeysPressedCount;
    /// Keys held now.
    public Key[]? KeysHeld;
    public int KeysHeldCount;
    /// Bit (int)button set while that button of the first gamepad is held.
    public int GamepadButtons;
    /// Characters typed this frame, as the system's keyboard layout made them (Unicode code points).
    public int[]? Characters;
    public int CharacterCount;
}

/// The system's clipboard, where the backend has one: text fields paste from it.
public interface IClipboard
{
    /// The clipboard's text, or null when it holds none.
    string? GetText();
}

/// Source of input: the window, or a script in tests.
public interface IInputSource
{
    void Poll(ref InputSnapshot snapshot);
}

/// Pointer and keyboard state of the current frame, mouse and touch through one interface. One
/// control at a time may own the keyboard (a text field being typed in): while it does, the keys and
/// the typed characters reach it alone, and everyone else reads the keyboard as untouched.
public sealed class InputState
{
    private InputSnapshot _now;
    private int _previousButtons;
    private int _previousPad;
    private readonly Touch[] _touches = new Touch[10];
    private readonly Key[] _pressed = new Key[16];
    private readonly Key[] _held = new Key[16];
    private readonly int[] _chars = new int[32];
    private int _touchCount, _pressedCount, _heldCount, _charCount;

    public Vector2 MousePosition => _now.MousePosition;
    public float MouseWheel => _now.Wheel;
    public int TouchCount => _touchCount;
    public bool TouchSupported { get; set; }

    public Touch GetTouch(int index)
    {
        if ((uint)index >= (uint)_touchCount) throw new ArgumentOutOfRangeException(nameof(index));
        return _touches[index];
    }

    public bool GetMouseButton(int button) => (_now.MouseButtons & (1 << button)) != 0;
    public bool GetMouseButtonDown(int button) => GetMouseButton(button) && (_previousButtons & (1 << button)) == 0;
    public bool GetMouseButtonUp(int button) => !GetMouseButton(button) && (_previousButtons & (1 << button)) != 0;

    public bool GetGamepadButton(GamepadButton button) => (_now.GamepadButtons & (1 << (int)button)) != 0;
    public bool GetGamepadButtonDown(GamepadButton button) => GetGamepadButton(button) && (_previousPad & (1 << (int)button)) == 0;

    /// Whether any gamepad button went down this frame.
    public bool AnyGamepadButtonDown => (_now.GamepadButtons & ~_previousPad) != 0;

    /// The clipboard of the window's system; none without a window.
    public IClipboard? Clipboard { get; set; }

    /// The control the keyboard belongs to now, or none.
    public object? KeyboardOwner { get; private set; }

    /// Gives the keyboard to one control until it lets go (or another takes it).
    public void CaptureKeyboard(object owner) => KeyboardOwner = owner;

    public void ReleaseKeyboard(object owner)
    {
        if (ReferenceEquals(KeyboardOwner, owner)) KeyboardOwner = null;
    }

    /// The keyboard as its owner reads it; nothing for anyone else.
    public bool KeyDownFor(object owner, Key key) => ReferenceEquals(KeyboardOwner, owner) && Pressed(key);

    public bool KeyFor(object owner, Key key) => ReferenceEquals(KeyboardOwner, owner) && (Held(key) || Pressed(key));

    public ReadOnlySpan<int> CharactersFor(object owner) => ReferenceEquals(KeyboardOwner, owner) ? _chars.AsSpan(0, _charCount) : default;

    /// A key pressed this frame; false for everyone while a control owns the keyboard.
    public bool GetKeyDown(Key key) => KeyboardOwner is null && Pressed(key);

    private bool Pressed(Key key)
    {
        for (int i = 0; i < _pressedCount; i++)
            if (_pressed[i] == key) return true;
        return false;
    }

    /// Takes a key press out of this frame, so a control that answered it is the only one to.
    public void Consume(Key key)
    {
        int kept = 0;
        for (int i = 0; i < _pressedCount; i++)
            if (_pressed[i] != key) _pressed[kept++] = _pressed[i];
        _pressedCount = kept;
    }

    /// A key held (or pressed) now; false for everyone while a control owns the keyboard.
    public bool GetKey(Key key) => KeyboardOwner is null && (Held(key) || Pressed(key));

    private bool Held(Key key)
    {
        for (int i = 0; i < _heldCount; i++)
            if (_held[i] == key) return true;
        return false;
    }

    /// The pointer position used by the interface: the first touch, else the mouse.
    public Vector2 PointerPosition => _touchCount > 0 ? _touches[0].Position : _now.MousePosition;

    /// The same state again for a further frame of one host step: held buttons and keys stay held,
    /// nothing is pressed or released anew, touches rest where they are.
    internal void Repeat()
    {
        _previousButtons = _now.MouseButtons;
        _previousPad = _now.GamepadButtons;
        _pressedCount = 0;
        _charCount = 0;
        _now.Wheel = 0;
        int kept = 0;
        for (int i = 0; i < _touchCount; i++)
        {
            var t = _touches[i];
            if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled) continue;
            t.Phase = TouchPhase.Stationary;
            t.DeltaPosition = Vector2.Zero;
            _touches[kept++] = t;
        }
        _touchCount = kept;
    }

    internal void Poll(IInputSource? source, long frame)
    {
        _previousButtons = _now.MouseButtons;
        _previousPad = _now.GamepadButtons;
        var snap = new InputSnapshot { MousePosition = _now.MousePosition };
        source?.Poll(ref snap);
        _now = snap;
        _touchCount = Math.Min(snap.TouchCount, _touches.Length);
        for (int i = 0; i < _touchCount; i++) _touches[i] = snap.Touches![i];
        _pressedCount = Math.Min(snap.KeysPressedCount, _pressed.Length);
        for (int i = 0; i < _pressedCount; i++) _pressed[i] = snap.KeysPressed![i];
        _heldCount = Math.Min(snap.KeysHeldCount, _held.Length);
        for (int i = 0; i < _heldCount; i++) _held[i] = snap.KeysHeld![i];
        _charCount = Math.Min(snap.CharacterCount, _chars.Length);
        for (int i = 0; i < _charCount; i++) _chars[i] = snap.Characters![i];
    }
}

/// Input driven by a test or a bot: set the state, it is read at the next frame.
public sealed class ScriptedInput : IInputSource
{
    private readonly Touch[] _touches = new Touch[10];
    private readonly Key[] _keys = new Key[16];
    private readonly int[] _chars = new int[32];
    private int _touchCount, _keyCount, _charCount;

    public Vector2 MousePosition { get; set; }
    public int MouseButtons { get; set; }
    private int _padHeld, _padTapped;

    /// Holds a gamepad button down until released.
    public void SetGamepadButton(GamepadButton button, bool down)
        => _padHeld = down ? _padHeld | (1 << (int)button) : _padHeld & ~(1 << (int)button);

    /// Presses a gamepad button for the next polled frame only.
    public void PressGamepad(GamepadButton button) => _padTapped |= 1 << (int)button;
    public float Wheel { get; set; }

    public void SetMouse(Vector2 position, bool leftDown)
    {
        MousePosition = position;
        MouseButtons = leftDown ? MouseButtons | 1 : MouseButtons & ~1;
    }

    public void SetTouches(params Touch[] touches)
    {
        _touchCount = Math.Min(touches.Length, _touches.Length);
        Array.Copy(touches, _touches, _touchCount);
    }

    /// Presses a key for the next polled frame only.
    public void PressKey(Key key)
    {
        if (_keyCount < _keys.Length) _keys[_keyCount++] = key;
    }

    /// Types characters in the next polled frame, as a keyboard layout would make them.
    public void Type(string text)
    {
        foreach (var rune in text.EnumerateRunes())
            if (_charCount < _chars.Length) _chars[_charCount++] = rune.Value;
    }

    private readonly Key[] _heldKeys = new Key[16];
    private int _heldCount;

    /// Holds a key down (a shift under a Tab) until released.
    public void HoldKey(Key key, bool down)
    {
        int at = Array.IndexOf(_heldKeys, key, 0, _heldCount);
        if (down && at < 0 && _heldCount < _heldKeys.Length) _heldKeys[_heldCount++] = key;
        else if (!down && at >= 0) _heldKeys[at] = _heldKeys[--_heldCount];
    }

    public void Poll(ref InputSnapshot s)
    {
        s.MousePosition = MousePosition;
        s.MouseButtons = MouseButtons;
        s.Wheel = Wheel;
        s.Touches = _touches;
        s.TouchCount = _touchCount;
        s.KeysPressed = _keys;
        s.KeysPressedCount = _keyCount;
        s.KeysHeld = _heldKeys;
        s.KeysHeldCount = _heldCount;
        s.Characters = _chars;
        s.CharacterCount = _charCount;
        s.GamepadButtons = _padHeld | _padTapped;
        _keyCount = 0;
        _charCount = 0;
        _padTapped = 0;
        Wheel = 0;
    }
}
