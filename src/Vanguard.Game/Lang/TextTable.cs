/*
 * Turns one language's JSON file into a checked, read-only table of texts, number marks and date
 * order. Load looks in a process-wide cache first, and on a miss reads the file and hands its text
 * to Parse. Parse checks the root keys, the number style and the date pattern, collects the
 * entries, and only then checks the placeholders, since these may point at other entries. Each
 * failed check throws a ContentException built by Places, so a table comes back whole or not at
 * all.
 */
using System.Globalization;
using System.Text.Json;
using Vanguard.Game.Content;

namespace Vanguard.Game.Lang;

/// One text of a table: a plain line, or the forms of a line that counts something.
public sealed class TextEntry
{
    /// <summary>
    /// Exactly one of Single and Forms is set, depending on the constructor used; IsPlural and
    /// AllForms rely on that.
    /// </summary>
    public TextEntry(string single) => Single = single;

    public TextEntry(Dictionary<PluralCategory, string> forms) => Forms = forms;

    public string? Single { get; }
    public IReadOnlyDictionary<PluralCategory, string>? Forms { get; }
    public bool IsPlural => Forms is not null;

    /// <summary>
    /// Lets checks walk plain and plural texts alike: a plain entry gives its one line, a Russian
    /// plural its three forms.
    /// </summary>
    public IEnumerable<string> AllForms => Forms?.Values ?? [Single!];
}

/// How a language writes numbers: the decimal mark, and the group mark used from a size on
/// ("1500" but "12 500" in French and Russian).
public sealed record NumberStyle(string Decimal, string Group, long GroupFrom);

/// A language's table, read from content/lang/CODE.json and checked as it loads: a file that cannot be
/// used throws with the file and the place, and the caller keeps to English.
public sealed class TextTable
{
    public const string FOLDER = "lang";
    /// <summary>
    /// Translators may leave comments and trailing commas in a table; strict JSON parsing would
    /// refuse both.
    /// </summary>
    private static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
    private const string DATE_LETTERS = "dMy";

    /// <summary>
    /// Private, so a table can only come out of Parse, after its checks have passed.
    /// </summary>
    private TextTable(string code, Dictionary<string, TextEntry> entries, NumberStyle numbers, string date)
    {
        Code = code;
        Entries = entries;
        Numbers = numbers;
        DatePattern = date;
    }

    public string Code { get; }
    /// <summary>
    /// Keys compare ordinally, so "Rank.A" and "rank.a" are two different texts.
    /// </summary>
    public IReadOnlyDictionary<string, TextEntry> Entries { get; }
    public NumberStyle Numbers { get; }
    /// Day, month and year as this language orders them ("dd.MM.yyyy").
    public string DatePattern { get; }

    public static string FileName(string code) => $"{FOLDER}/{code}.json";

    // Tables are read-only once made, so every world of the process shares one per file version
    // (a test run starts thousands of games).
    private static readonly Dictionary<string, (DateTime Stamp, long Length, TextTable Table)> Cache = new(StringComparer.Ordinal);
    /// <summary>
    /// Guards Cache. It is held only for the lookup and the store, not while a file is read or
    /// parsed, so two threads that miss together both parse and the later one's table stays in the
    /// cache.
    /// </summary>
    private static readonly Lock CacheGate = new();

    /// Reads a language's table from the content folder.
    public static TextTable Load(string contentFolder, string code)
    {
        var name = FileName(code);
        // The full path is the cache key, so relative and absolute spellings of one folder share
        // an entry.
        var path = Path.GetFullPath(Path.Combine(contentFolder, FOLDER, code + ".json"));
        string text;
        DateTime stamp;
        try
        {
            var info = new FileInfo(path);
            // Taken before the text is read: if the file is rewritten afterwards, the cached stamp
            // is the older one and the next Load reads again. A missing file doesn't throw here;
            // ReadAllText does, and the catch turns that into a ContentException.
            stamp = info.LastWriteTimeUtc;
            lock (CacheGate)
                if (Cache.TryGetValue(path, out var hit) && hit.Stamp == stamp && info.Exists && hit.Length == info.Length) return hit.Table;
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException(name, "$", $"cannot be read: {e.Message}");
        }
        // A table that fails here throws before the store below, so a damaged file is never cached
        // and is read afresh on the next Load.
        var table = Parse(name, text, code);
        lock (CacheGate) Cache[path] = (stamp, new FileInfo(path).Length, table);
        return table;
    }

    public static TextTable Parse(string file, string text, string code)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(text, Options); }
        catch (JsonException e)
        {
            // The parser counts lines from 0 and editors from 1, hence the + 1. The splits cut off
            // the position the parser appends to its message, as the line is already given.
            throw new ContentException(file, $"line {e.LineNumber + 1}", e.Message.Split(" LineNumber:")[0].Split(" Path:")[0]);
        }
        // The document can be disposed at the end because the table keeps only strings copied out
        // by GetString, no JsonElement.
        using (doc)
        {
            var place = new Places(file, text);
            var root = doc.RootElement;
            // Must come first: enumerating or looking up members of anything but an object throws
            // an InvalidOperationException, which carries no file or place.
            place.Check(root.ValueKind == JsonValueKind.Object, "$", null, "must be an object with \"language\" and \"texts\"");
            foreach (var p in root.EnumerateObject())
                place.Check(RootKeys.Contains(p.Name), $"$.{p.Name}", p.Name, $"is not a key here; the keys here are {string.Join(", ", RootKeys)}");
            var language = Member(root, "language");
            // Catches a table copied under another language's file name. When the member is absent
            // the pattern fails first, so language.Value is not reached.
            place.Check(language is { ValueKind: JsonValueKind.String } && language.Value.GetString() == code, "$.language", "language",
                $"must be \"{code}\", the file's own language");
            var numbers = ReadNumbers(root, place);
            var date = Text(Member(root, "date"), "$.date", "date", place) ?? "dd.MM.yyyy";
            // Needs at least one of d, M and y, and allows only those letters and the four
            // separators: "d/M/yyyy" passes, "dd.MM HH" is refused for its H.
            place.Check(date.Length > 0 && date.Any(DATE_LETTERS.Contains) && date.All(c => DATE_LETTERS.Contains(c) || ".-/ ".Contains(c)), "$.date", "date",
                $"'{date}' is not a day-month-year pattern of d, M, y and separators");

            var texts = Member(root, "texts");
            place.Check(texts is { ValueKind: JsonValueKind.Object }, "$.texts", "texts", "must be an object of texts by key");
            var categories = PluralRules.CategoriesOf(code);
            var entries = new Dictionary<string, TextEntry>(StringComparer.Ordinal);
            foreach (var p in texts!.Value.EnumerateObject())
            {
                string at = $"$.texts['{p.Name}']";
                place.Check(p.Name.Length > 0 && p.Name.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '_' or '-'), at, p.Name,
                    "a key is letters, digits, '.', '_' and '-'");
                // JsonDocument keeps repeated properties and enumerates each, so a duplicate shows
                // up here instead of silently replacing the first text.
                place.Check(!entries.ContainsKey(p.Name), at, p.Name, "is given twice");
                entries[p.Name] = p.Value.ValueKind switch
                {
                    JsonValueKind.String => new TextEntry(p.Value.GetString()!),
                    JsonValueKind.Object => ReadForms(p.Value, categories, place, at, p.Name),
                    _ => throw place.Fail(at, p.Name, "must be a text, or an object of plural forms"),
                };
            }
            // A second pass, because "{0#key}" may name a plural text that stands further down the
            // file.
            foreach (var (key, entry) in entries)
                foreach (var form in entry.AllForms)
                    CheckPlaceholders(form, entries, place, $"$.texts['{key}']", key);
            return new TextTable(code, entries, numbers, date);
        }
    }

    private static readonly string[] RootKeys = ["language", "numbers", "date", "texts"];
    private static readonly string[] NumberKeys = ["decimal", "group", "groupFrom"];

    /// <summary>
    /// Null means the member is absent. A JSON null is a present value of kind Null, so the kind
    /// checks refuse it.
    /// </summary>
    private static JsonElement? Member(JsonElement o, string name) => o.TryGetProperty(name, out var v) ? v : null;

    // A text value, or none when absent; any other kind of value is refused, never read as one.
    private static string? Text(JsonElement? value, string path, string key, Places place)
    {
        if (value is not { } v) return null;
        place.Check(v.ValueKind == JsonValueKind.String, path, key, "must be a text");
        return v.GetString();
    }

    private static NumberStyle ReadNumbers(JsonElement root, Places place)
    {
        // Without a "numbers" object the style is "." and "," from 10000. With one that leaves out
        // "group", the group mark is empty, so the two cases differ.
        if (Member(root, "numbers") is not { } n) return new NumberStyle(".", ",", 10000);
        place.Check(n.ValueKind == JsonValueKind.Object, "$.numbers", "numbers", "must be an object with decimal, group and groupFrom");
        foreach (var p in n.EnumerateObject())
            place.Check(NumberKeys.Contains(p.Name), $"$.numbers.{p.Name}", p.Name, $"is not a key here; the keys here are {string.Join(", ", NumberKeys)}");
        string dec = Text(Member(n, "decimal"), "$.numbers.decimal", "decimal", place) ?? ".";
        string group = Text(Member(n, "group"), "$.numbers.group", "group", place) ?? "";
        var fromValue = Member(n, "groupFrom");
        long from = 10000;
        // An absent value passes and leaves 10000 in place. The kind is tested before TryGetInt64,
        // which throws on anything but a number; 1.5 is a number but gives false and is refused.
        place.Check(fromValue is not { } f || f.ValueKind == JsonValueKind.Number && f.TryGetInt64(out from), "$.numbers.groupFrom", "groupFrom", "must be a whole number");
        place.Check(dec.Length == 1 && !char.IsDigit(dec[0]), "$.numbers.decimal", "decimal", "must be one character that is not a digit");
        place.Check(group.Length <= 1 && (group.Length == 0 || !char.IsDigit(group[0])) && group != dec, "$.numbers.group", "group",
            "must be empty or one character, not a digit nor the decimal mark");
        place.Check(from >= 1000, "$.numbers.groupFrom", "groupFrom", "must be 1000 or more");
        return new NumberStyle(dec, group, from);
    }

    private static TextEntry ReadForms(JsonElement o, IReadOnlyList<PluralCategory> categories, Places place, string at, string key)
    {
        var forms = new Dictionary<PluralCategory, string>();
        var names = string.Join(", ", categories.Select(PluralRules.Name));
        foreach (var p in o.EnumerateObject())
        {
            // The explicit -1 is needed because the enum's default, 0, is One: an unknown name
            // would otherwise pass as "one".
            var category = categories.FirstOrDefault(c => PluralRules.Name(c) == p.Name, (PluralCategory)(-1));
            place.Check((int)category >= 0, $"{at}.{p.Name}", key, $"'{p.Name}' is not a plural form of this language ({names})");
            place.Check(p.Value.ValueKind == JsonValueKind.String, $"{at}.{p.Name}", key, "must be a text");
            forms[category] = p.Value.GetString()!;
        }
        // Only the language's own categories get into forms, so equal counts mean none is missing.
        // Russian with just "one" and "few" has 2 of 3 and is refused.
        place.Check(forms.Count == categories.Count, at, key, $"needs the forms {names}");
        return new TextEntry(forms);
    }

    /// "{0}" puts a value in, "{0#key}" the form of a plural text that goes with the number in {0};
    /// "{{" and "}}" are braces.
    private static void CheckPlaceholders(string s, Dictionary<string, TextEntry> entries, Places place, string at, string key)
    {
        // In "{0} {1#stars}", the first value gives index "0" and no hash; the second gives index
        // "1" and the plural key "stars", which must be an entry with forms. Each step moves i to
        // the last character it used, and the loop's i++ goes past it.
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            if (c == '}')
            {
                place.Check(i + 1 < s.Length && s[i + 1] == '}', at, key, $"a lone '}}' at {i}: write '}}}}' for a brace");
                i++;
                continue;
            }
            if (c != '{') continue;
            if (i + 1 < s.Length && s[i + 1] == '{') { i++; continue; }
            int close = s.IndexOf('}', i);
            // Refuses both a missing brace (close is -1) and an empty "{}" (close is i + 1).
            place.Check(close > i + 1, at, key, $"'{{' at {i} is not closed: write '{{{{' for a brace");
            var inside = s.AsSpan(i + 1, close - i - 1);
            int hash = inside.IndexOf('#');
            var index = hash < 0 ? inside : inside[..hash];
            // One digit below MAX, so "{3}" passes while "{4}" and "{10}" are refused.
            place.Check(index.Length == 1 && index[0] is >= '0' and < (char)('0' + TextArgBuffer.MAX), at, key,
                $"'{{{inside}}}' names no value: values are {{0}} to {{{TextArgBuffer.MAX - 1}}}");
            if (hash >= 0)
            {
                var plural = inside[(hash + 1)..].ToString();
                place.Check(entries.TryGetValue(plural, out var e) && e.IsPlural, at, key, $"'{{{inside}}}' names no plural text '{plural}'");
            }
            i = close;
        }
    }

    /// The value places a text uses ({0} is 0), for comparing a translation with its English.
    public static int PlaceholderMask(string s)
    {
        // One bit per value, so order and repeats don't matter: "{1} of {0}" and "{0}, {1}, {0}"
        // both give 3.
        int mask = 0;
        for (int i = 0; i + 1 < s.Length; i++)
        {
            if (s[i] != '{') continue;
            // Steps over both braces, so the 0 in "{{0}}" is not taken for a value.
            if (s[i + 1] == '{') { i++; continue; }
            if (s[i + 1] is >= '0' and <= '9') mask |= 1 << (s[i + 1] - '0');
        }
        return mask;
    }

    // Names the line of a key in the file, so a report points the editor straight at it.
    private sealed class Places(string file, string text)
    {
        public void Check(bool ok, string path, string? key, string problem)
        {
            if (!ok) throw Fail(path, key, problem);
        }

        /// <summary>
        /// Returns the exception instead of throwing it, so a switch arm can write "throw
        /// place.Fail(...)". With no key, or one not found in the text, the message gives the path
        /// alone.
        /// </summary>
        public ContentException Fail(string path, string? key, string problem)
        {
            int line = key is null ? -1 : LineOf(key);
            return new ContentException(file, line > 0 ? $"line {line}: {path}" : path, problem);
        }

        private int LineOf(string key)
        {
            // Finds the first place the quoted name appears anywhere in the file, then counts the
            // line breaks before it.
            int at = text.IndexOf("\"" + key + "\"", StringComparison.Ordinal);
            if (at < 0) return -1;
            int line = 1;
            for (int i = 0; i < at; i++)
                if (text[i] == '\n') line++;
            return line;
        }
    }

    /// <summary>
    /// The invariant culture keeps "/" in a pattern as "/" and the calendar Gregorian, whatever the
    /// system's own settings are.
    /// </summary>
    public string FormatDate(DateTime date) => date.ToString(DatePattern, CultureInfo.InvariantCulture);
}
