using System.Globalization;
using System.Text;
using Vanguard.Engine.Platform;
using Vanguard.Game.Content;

namespace Vanguard.Game.Lang;

/// Every text a player reads, in the chosen language: the running world holds one, and the interface
/// asks it for texts by key. A key the language lacks comes from English (logged once); a language whose
/// file is damaged is reported and the game speaks English. Screens follow a change of language at once
/// through <see cref="Changed"/>.
public sealed class Texts
{
    /// The language the player chose, in the local store (the cloud record does not carry it).
    public const string LANGUAGE_KEY = "Language";

    private readonly string _contentFolder;
    private readonly ILog _log;
    private readonly TextTable _english;
    private readonly Dictionary<string, TextTable> _loaded = new(StringComparer.Ordinal);
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);
    private readonly StringBuilder _sb = new();
    private readonly StringBuilder _inner = new();
    private TextTable _current;

    public Texts(string contentFolder, ILog log)
    {
        _contentFolder = contentFolder;
        _log = log;
        try
        {
            _english = TextTable.Load(contentFolder, Languages.ENGLISH);
        }
        catch (ContentException e)
        {
            // Without English the keys themselves show: ugly, but every screen still works.
            Problem = e.Message;
            _log.Error($"the English texts cannot be used, so keys show instead: {e.Message}");
            _english = NoEnglish();
        }
        _loaded[Languages.ENGLISH] = _english;
        _current = _english;
    }

    private Texts(TextTable table, ILog log)
    {
        _contentFolder = "";
        _log = log;
        _english = table.Code == Languages.ENGLISH ? table : NoEnglish();
        _loaded[_english.Code] = _english;
        _loaded[table.Code] = table;
        _current = table;
    }

    private static TextTable NoEnglish() => TextTable.Parse(TextTable.FileName(Languages.ENGLISH), "{\"language\":\"en\",\"texts\":{}}", Languages.ENGLISH);

    /// Texts speaking one table, for checks of a single table.
    internal static Texts ForTable(TextTable table, ILog? log = null) => new(table, log ?? new MemoryLog());

    /// Raised after the language changed; open screens re-read their texts.
    public event Action? Changed;

    public string Language => _current.Code;
    public TextTable Table => _current;
    public TextTable English => _english;

    /// The last file problem (a damaged table), for the loading screen; null when all went well.
    public string? Problem { get; private set; }

    /// Switches to a language; false (staying as it was) when its table cannot be used.
    public bool TrySetLanguage(string code)
    {
        var info = Languages.Find(code);
        if (info is null)
        {
            _log.Warning($"language '{code}' is not one the game speaks; staying with {_current.Code}");
            return false;
        }
        if (!TryTable(info.Code, out var table)) return false;
        if (ReferenceEquals(table, _current)) return true;
        _current = table;
        _log.Info($"language: {info.Code}");
        Changed?.Invoke();
        return true;
    }

    /// A language's table, read and checked against English the first time; null with the problem
    /// logged when it cannot be used.
    public bool TryTable(string code, out TextTable table)
    {
        if (_loaded.TryGetValue(code, out table!)) return true;
        try
        {
            table = TextTable.Load(_contentFolder, code);
            CheckAgainstEnglish(table);
        }
        catch (ContentException e)
        {
            Problem = e.Message;
            _log.Error($"the {code} texts cannot be used, so the game speaks English: {e.Message}");
            table = _english;
            return false;
        }
        _loaded[code] = table;
        return true;
    }

    // A translation may leave a value out, but never use one its English does not give; keys English
    // does not have are strays (a renamed key left behind) and are ignored.
    private void CheckAgainstEnglish(TextTable table)
    {
        if (ReferenceEquals(table, _english)) return;
        var file = TextTable.FileName(table.Code);
        foreach (var (key, entry) in table.Entries)
        {
            if (!_english.Entries.TryGetValue(key, out var en))
            {
                _log.Warning($"{file}: $.texts['{key}']: no English text has this key; it is not used");
                continue;
            }
            if (en.IsPlural != entry.IsPlural)
                throw new ContentException(file, $"$.texts['{key}']", en.IsPlural ? "must give plural forms, as the English does" : "must be a plain text, as the English is");
            int allowed = 0;
            foreach (var form in en.AllForms) allowed |= TextTable.PlaceholderMask(form);
            foreach (var form in entry.AllForms)
            {
                int extra = TextTable.PlaceholderMask(form) & ~allowed;
                if (extra != 0)
                    throw new ContentException(file, $"$.texts['{key}']", $"uses {{{System.Numerics.BitOperations.TrailingZeroCount(extra)}}}, which the English text does not give");
            }
        }
    }

    public bool Has(string key) => _current.Entries.ContainsKey(key) || _english.Entries.ContainsKey(key);

    /// The text of a key, without values put in.
    public string Get(string key) => Format(key, default);

    /// A key's text with its values put in; a plural text takes its form from the number in {0}.
    public string Format(string key, in TextArgs args)
    {
        var (entry, code) = Entry(key);
        if (entry is null) return key;
        _sb.Clear();
        Append(_sb, Pick(entry, code, args[0]), args);
        return _sb.ToString();
    }

    /// A key's text in English whatever the language: the debug log keeps one wording for bug reports.
    public string InEnglish(string key, in TextArgs args = default) => FormatIn(_english, key, args);

    /// A key's text in another language's table (the overflow check measures every language).
    public string FormatIn(TextTable table, string key, in TextArgs args)
    {
        var spoken = _current;
        _current = table;
        try { return Format(key, args); }
        finally { _current = spoken; }
    }

    /// Labels shown now that follow the language: the overflow watch measures them.
    internal List<LocalizedText> Bound { get; } = new();

    public string Format(string key, TextArg a) => Format(key, new TextArgs(a));
    public string Format(string key, TextArg a, TextArg b) => Format(key, new TextArgs(a, b));
    public string Format(string key, TextArg a, TextArg b, TextArg c) => Format(key, new TextArgs(a, b, c));

    /// The form of a plural text that goes with n, with n put in for {0}.
    public string Plural(string key, long n) => Format(key, new TextArgs(n));

    /// A whole number as the language writes it.
    public string Number(long n)
    {
        _inner.Clear();
        AppendNumber(_inner, n);
        return _inner.ToString();
    }

    public string Number(double value, int decimals)
    {
        _inner.Clear();
        AppendDecimal(_inner, value, decimals);
        return _inner.ToString();
    }

    public string Date(DateTime date) => _current.FormatDate(date);

    // The entry and the language it is written in (an English fallback takes English plural rules).
    private (TextEntry? Entry, string Code) Entry(string key)
    {
        if (_current.Entries.TryGetValue(key, out var e)) return (e, _current.Code);
        if (_english.Entries.TryGetValue(key, out e))
        {
            if (_reported.Add(_current.Code + "\n" + key)) _log.Warning($"{TextTable.FileName(_current.Code)} has no text '{key}'; it shows in English");
            return (e, Languages.ENGLISH);
        }
        if (_reported.Add("\n" + key)) _log.Error($"no text has the key '{key}'; the key shows instead");
        return (null, _current.Code);
    }

    private static string Pick(TextEntry entry, string code, in TextArg count)
    {
        if (!entry.IsPlural) return entry.Single!;
        long n = count.Kind == TextArgKind.Decimal ? (long)Math.Round(count.Value) : count.Number;
        return entry.Forms![PluralRules.Select(code, n)];
    }

    private void Append(StringBuilder sb, string s, in TextArgs args)
    {
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            if (c == '}' && i + 1 < s.Length && s[i + 1] == '}') { sb.Append('}'); i++; continue; }
            if (c != '{') { sb.Append(c); continue; }
            if (i + 1 < s.Length && s[i + 1] == '{') { sb.Append('{'); i++; continue; }
            int close = s.IndexOf('}', i);
            if (close < 0) { sb.Append(s, i, s.Length - i); break; }
            int index = s[i + 1] - '0';
            var arg = args[index];
            if (close > i + 2 && s[i + 2] == '#')
            {
                // the form of another (plural) text for this value, with the value in its {0}
                var (plural, code) = Entry(s.Substring(i + 3, close - i - 3));
                if (plural is not null) Append(sb, Pick(plural, code, arg), new TextArgs(arg));
            }
            else AppendArg(sb, arg);
            i = close;
        }
    }

    private void AppendArg(StringBuilder sb, in TextArg arg)
    {
        switch (arg.Kind)
        {
            case TextArgKind.Number: AppendNumber(sb, arg.Number); break;
            case TextArgKind.Decimal: AppendDecimal(sb, arg.Value, arg.Decimals); break;
            case TextArgKind.Text: sb.Append(arg.Text); break;
            case TextArgKind.Key:
                // another text, translated with this one (a rank's name inside a line)
                var (entry, code) = Entry(arg.Text ?? "");
                if (entry is null) sb.Append(arg.Text);
                else Append(sb, Pick(entry, code, default), default);
                break;
        }
    }

    private void AppendNumber(StringBuilder sb, long n)
    {
        var style = _current.Numbers;
        if (n < 0) sb.Append('-');
        ulong a = n < 0 ? (ulong)(-(n + 1)) + 1 : (ulong)n;
        Span<char> digits = stackalloc char[20];
        a.TryFormat(digits, out int len, default, CultureInfo.InvariantCulture);
        bool group = style.Group.Length > 0 && a >= (ulong)style.GroupFrom;
        for (int i = 0; i < len; i++)
        {
            if (group && i > 0 && (len - i) % 3 == 0) sb.Append(style.Group);
            sb.Append(digits[i]);
        }
    }

    private void AppendDecimal(StringBuilder sb, double value, int decimals)
    {
        if (!double.IsFinite(value)) { sb.Append('?'); return; }
        double rounded = Math.Round(value, decimals, MidpointRounding.AwayFromZero);
        long whole = (long)Math.Truncate(rounded);
        if (rounded < 0 && whole == 0) sb.Append('-');
        AppendNumber(sb, whole);
        if (decimals == 0) return;
        sb.Append(_current.Numbers.Decimal);
        double frac = Math.Abs(rounded - whole);
        long part = (long)Math.Round(frac * Math.Pow(10, decimals));
        sb.Append(part.ToString(new string('0', decimals), CultureInfo.InvariantCulture));
    }
}
