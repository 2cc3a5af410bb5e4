using Vanguard.Engine.Core;
using Vanguard.Engine.Ui;
using Vanguard.Game.Combat;

namespace Vanguard.Game.Lang;

/// Keeps a text widget showing a key's text in the current language: set once, it follows every change
/// of language while shown, and catches up when shown again. Values stay as given (numbers are written
/// the new language's way).
public sealed class LocalizedText : Behaviour
{
    public string Key = "";
    public TextArgs Args;
    public Text? Target;
    /// Shown when no table has the key (a unit added to the content without its texts yet).
    public string? Fallback;

    private Texts? _boundTo;

    // What the overflow watch last measured: a new key, font size or box is measured again.
    internal string? FitKey;
    internal TextArgs FitArgs;
    internal float FitWidth, FitHeight, FitSize;

    /// Shows a key's text with these values; nothing is formatted when neither changed.
    public void Set(string key, in TextArgs args = default, string? fallback = null)
    {
        if (key == Key && args.Equals(Args) && fallback == Fallback && Target is not null && Target.Content.Length > 0) return;
        Key = key;
        Args = args;
        Fallback = fallback;
        Apply();
    }

    /// Writes the text now (also while hidden, so what a screen holds is always current). A widget not
    /// yet in a world holds the English until it wakes in one.
    public void Apply()
    {
        Target ??= GetComponent<Text>();
        if (Target is null || Key.Length == 0) return;
        var texts = SceneObject?.World is { } world ? world.Texts() : WorldTexts.DetachedEnglish();
        Target.Content = Fallback is not null && !texts.Has(Key) ? Fallback : texts.Format(Key, Args);
    }

    protected override void OnEnable()
    {
        Unbind();
        _boundTo = World.Texts();
        _boundTo.Changed += Apply;
        _boundTo.Bound.Add(this);
        Apply();
    }

    protected override void OnDisable() => Unbind();

    protected override void OnDestroy() => Unbind();

    private void Unbind()
    {
        if (_boundTo is not null)
        {
            _boundTo.Changed -= Apply;
            _boundTo.Bound.Remove(this);
        }
        _boundTo = null;
    }
}

public static class LocalizedTextExtensions
{
    /// Binds the widget to a key: it shows that text, with these values, in whatever language is spoken.
    public static Text Localize(this Text text, string key, in TextArgs args = default) => Bind(text, key, args, null);

    private static Text Bind(Text text, string key, in TextArgs args, string? fallback)
    {
        var binding = text.GetComponent<LocalizedText>() ?? text.SceneObject.AddComponent<LocalizedText>();
        binding.Target = text;
        binding.Set(key, args, fallback);
        return text;
    }

    /// A unit's name in the player's language; a unit the tables do not know yet shows its own name.
    public static Text LocalizeUnitName(this Text text, UnitInfo? unit)
        => Bind(text, GameTexts.UnitName(unit), default, unit?.UnitName ?? "");

    public static Text LocalizeUnitAbout(this Text text, UnitInfo? unit)
        => Bind(text, GameTexts.UnitAbout(unit), default, unit?.Description ?? "");

    /// Shows a text as it is (a name, a number, nothing), letting go of any key it followed.
    public static Text Plain(this Text text, string content)
    {
        if (text.GetComponent<LocalizedText>() is { } binding) binding.Key = "";
        text.Content = content;
        return text;
    }

    public static Text Localize(this Text text, string key, TextArg a) => text.Localize(key, new TextArgs(a));
    public static Text Localize(this Text text, string key, TextArg a, TextArg b) => text.Localize(key, new TextArgs(a, b));
    public static Text Localize(this Text text, string key, TextArg a, TextArg b, TextArg c) => text.Localize(key, new TextArgs(a, b, c));
}
