using System.Numerics;
using Vanguard.Engine.Core;
using Vanguard.Engine.Input;

namespace Vanguard.Engine.Ui;

/// A line of text the player types: a server's address, a name, a password. A click (or the keys'
/// focus) starts typing; the caret moves with the arrows, Home and End; Backspace and Delete remove,
/// held down they repeat; characters come as the system's keyboard layout makes them (accented
/// Latin, Cyrillic), and Ctrl+V pastes where there is a clipboard. A masked field keeps its value to
/// itself: it draws a dot for each character and never names them. While a field is typed in it owns
/// the keyboard, so the game's own keys stay quiet. Enter confirms, Esc leaves; Tab and the up and down
/// arrows leave too, and move on as they do between other controls.
public sealed class TextField : Behaviour
{
    /// The longest value, in characters; typing and pasting stop there.
    public int MaxLength = 256;
    /// Draws a dot for each character: for secrets.
    public bool Masked;
    public bool Interactable = true;
    /// Shows the value (or its dots); its size, colour and weight are the field's look. The field lays
    /// it out: one line from the left, moved along so the caret stays in view.
    public Text? TextComponent;
    /// Shown while the value is empty: what to type, or that a secret is kept.
    public Text? Placeholder;
    /// A thin image the field places at the caret while it is typed in.
    public Image? Caret;
    /// Room between the field's edges and its text, in reference pixels.
    public float Padding = 12;

    public const char MASK = '\u2022';
    /// A held key acts once, then again after the delay and every interval after that (seconds).
    public const float REPEAT_DELAY = 0.45f;
    public const float REPEAT_EVERY = 0.04f;
    /// The caret is shown this long, then hidden as long; solid again after each change.
    public const float BLINK = 0.53f;

    private string _value = "";
    private string _shown = "";
    private int _caret;
    private float _scroll;
    private Key _repeating;
    private double _repeatAt;
    private double _blinkFrom;

    /// The text typed so far (the real characters, also of a masked field).
    public string Value => _value;

    /// Where the caret stands: characters before it.
    public int CaretIndex => _caret;

    /// The field is being typed in and owns the keyboard.
    public bool IsEditing { get; internal set; }

    /// Each change the player makes, with the new value.
    public event Action<string>? ValueChanged;
    /// Enter was pressed while typing.
    public event Action<string>? Submitted;

    /// Sets the value without raising a change (a panel filling in what is kept); the caret goes to its end.
    public void SetValueWithoutNotify(string? value)
    {
        _value = Limit(value ?? "");
        _caret = _value.Length;
        Refresh();
    }

    /// Whether the field takes this character: printable, one UTF-16 unit, and (unless masked, where
    /// nothing is drawn) one the interface's letters can show.
    public bool Accepts(char ch)
        => !char.IsControl(ch) && !char.IsSurrogate(ch) && (Masked || GlyphSet.Contains(ch)) && ch is not ('\n' or '\t');

    /// Types one character at the caret, as a key press would.
    public void Type(char ch)
    {
        if (!Accepts(ch) || _value.Length >= MaxLength) return;
        _value = _value.Insert(_caret, ch.ToString());
        _caret++;
        Changed();
    }

    /// Types a text at the caret as far as it fits: its first line, without what the field does not take.
    public void Paste(string? text)
    {
        if (string.IsNullOrEmpty(text)) return;
        int end = text.AsSpan().IndexOfAny('\r', '\n');
        var line = end < 0 ? text : text[..end];
        var kept = new System.Text.StringBuilder(Math.Min(line.Length, MaxLength));
        foreach (char ch in line)
        {
            if (_value.Length + kept.Length >= MaxLength) break;
            if (Accepts(ch)) kept.Append(ch);
        }
        if (kept.Length == 0) return;
        _value = _value.Insert(_caret, kept.ToString());
        _caret += kept.Length;
        Changed();
    }

    public void Backspace()
    {
        if (_caret == 0) return;
        _value = _value.Remove(_caret - 1, 1);
        _caret--;
        Changed();
    }

    public void Delete()
    {
        if (_caret >= _value.Length) return;
        _value = _value.Remove(_caret, 1);
        Changed();
    }

    /// Moves the caret by characters (negative: to the left), within the value.
    public void MoveCaret(int by) => PlaceCaret(_caret + by);

    public void PlaceCaret(int index)
    {
        _caret = Math.Clamp(index, 0, _value.Length);
        _blinkFrom = Now;
    }

    /// Empties the field, as a player would (the change is raised).
    public void Clear()
    {
        if (_value.Length == 0) return;
        _value = "";
        _caret = 0;
        Changed();
    }

    // What typing does with a frame's keys; the answer says whether typing goes on.
    internal enum KeysOutcome { Typing, Confirmed, Left }

    internal KeysOutcome HandleKeys(InputState input)
    {
        var chars = input.CharactersFor(this);
        for (int i = 0; i < chars.Length; i++)
            if (chars[i] is > 0 and <= char.MaxValue) Type((char)chars[i]);
        bool control = input.KeyFor(this, Key.Control);
        if (control && input.KeyDownFor(this, Key.V)) Paste(input.Clipboard?.GetText());
        if (input.KeyDownFor(this, Key.Home)) PlaceCaret(0);
        if (input.KeyDownFor(this, Key.End)) PlaceCaret(_value.Length);
        Repeat(input, Key.Backspace);
        Repeat(input, Key.Delete);
        Repeat(input, Key.Left);
        Repeat(input, Key.Right);
        if (_repeating != Key.None && !input.KeyFor(this, _repeating)) _repeating = Key.None;

        if (input.KeyDownFor(this, Key.Enter))
        {
            input.Consume(Key.Enter);
            Submitted?.Invoke(_value);
            return KeysOutcome.Confirmed;
        }
        if (input.KeyDownFor(this, Key.Escape))
        {
            input.Consume(Key.Escape);
            return KeysOutcome.Left;
        }
        // Left in the frame's keys: the focus moves on with them, as from any other control.
        if (input.KeyDownFor(this, Key.Tab) || input.KeyDownFor(this, Key.Up) || input.KeyDownFor(this, Key.Down)) return KeysOutcome.Left;
        return KeysOutcome.Typing;
    }

    private void Repeat(InputState input, Key key)
    {
        var now = Now;
        if (input.KeyDownFor(this, key))
        {
            Act(key);
            _repeating = key;
            _repeatAt = now + REPEAT_DELAY;
        }
        else if (key == _repeating && input.KeyFor(this, key) && now >= _repeatAt)
        {
            Act(key);
            _repeatAt = Math.Max(_repeatAt + REPEAT_EVERY, now - REPEAT_EVERY);
        }
    }

    private void Act(Key key)
    {
        switch (key)
        {
            case Key.Backspace: Backspace(); break;
            case Key.Delete: Delete(); break;
            case Key.Left: MoveCaret(-1); break;
            case Key.Right: MoveCaret(1); break;
        }
    }

    internal void StartedEditing()
    {
        IsEditing = true;
        _repeating = Key.None;
        _blinkFrom = Now;
    }

    private double Now => SceneObject?.World?.Time.UnscaledTime ?? 0;

    private string Limit(string value) => value.Length <= MaxLength ? value : value[..MaxLength];

    private void Changed()
    {
        Refresh();
        ValueChanged?.Invoke(_value);
    }

    // The shown text is made once a change, not every frame.
    private void Refresh()
    {
        _shown = Masked ? new string(MASK, _value.Length) : _value;
        _blinkFrom = Now;
        if (TextComponent is not null) TextComponent.Content = _shown;
        if (Placeholder is not null) Placeholder.SceneObject.SetActive(_value.Length == 0);
    }

    protected internal override void Awake()
    {
        TextComponent ??= GetComponentInChildren<Text>();
        Refresh();
    }

    // ---- layout ----------------------------------------------------------------------------------

    /// Places the text and the caret for this frame's rectangle: called by the layout before the
    /// field's children are laid out.
    internal void Arrange(ScreenRect rect, float scale, TextMetrics metrics)
    {
        if (TextComponent?.GetComponent<RectTransform>() is not { } textRect) return;
        scale = MathF.Max(scale, 1e-6f);
        float inner = MathF.Max(1, rect.Width / scale - 2 * Padding);
        float size = TextComponent.FontSize * scale;
        float total = 0, atCaret = 0;
        for (int i = 0; i < _shown.Length; i++)
        {
            if (i == _caret) atCaret = total;
            total += metrics.Advance(_shown[i], size, TextComponent.Bold) / scale;
        }
        if (_caret >= _shown.Length) atCaret = total;
        // Keep the caret in view, and no empty room after the text while there is text before the view.
        if (atCaret - _scroll > inner) _scroll = atCaret - inner;
        if (atCaret < _scroll) _scroll = atCaret;
        _scroll = Math.Clamp(_scroll, 0, MathF.Max(0, total - inner + 2));

        TextComponent.WordWrap = false;
        TextComponent.MinFontScale = 1;
        TextComponent.Alignment = TextAlign.Left;
        textRect.AnchorMin = new Vector2(0, 0);
        textRect.AnchorMax = new Vector2(0, 1);
        textRect.Pivot = new Vector2(0, 0.5f);
        textRect.AnchoredPosition = new Vector2(Padding - _scroll, 0);
        textRect.SizeDelta = new Vector2(MathF.Max(inner, total + 4), 0);

        if (Caret?.GetComponent<RectTransform>() is { } caretRect)
        {
            caretRect.AnchorMin = caretRect.AnchorMax = new Vector2(0, 0.5f);
            caretRect.Pivot = new Vector2(0.5f, 0.5f);
            caretRect.AnchoredPosition = new Vector2(Padding - _scroll + atCaret, 0);
            caretRect.SizeDelta = new Vector2(2, TextComponent.FontSize * 1.15f);
            bool shown = IsEditing && ((Now - _blinkFrom) % (2 * BLINK)) < BLINK;
            if (Caret.SceneObject.ActiveSelf != shown) Caret.SceneObject.SetActive(shown);
        }
    }

    /// Puts the caret at the character boundary nearest a point on screen (a click).
    internal void PlaceCaretAt(float screenX, ScreenRect rect, float scale, TextMetrics metrics)
    {
        if (TextComponent is null) return;
        scale = MathF.Max(scale, 1e-6f);
        float x = (screenX - rect.X) / scale - Padding + _scroll;
        float size = TextComponent.FontSize * scale, at = 0;
        int index = 0;
        for (; index < _shown.Length; index++)
        {
            float w = metrics.Advance(_shown[index], size, TextComponent.Bold) / scale;
            if (x < at + w * 0.5f) break;
            at += w;
        }
        PlaceCaret(index);
    }

    public override string ToString() => Masked ? $"TextField({SceneObject?.Name}, masked)" : $"TextField({SceneObject?.Name})";

    internal override void ResetEngineState()
    {
        base.ResetEngineState();
        IsEditing = false;
        _repeating = Key.None;
        ValueChanged = null;
        Submitted = null;
    }
}
