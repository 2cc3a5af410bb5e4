/*
 * Walks a parsed JSON tree side by side with the serializer's metadata for the target type and
 * throws a ContentException at the first mismatch; returning normally means the tree passed. Check
 * starts at the root, Value tests one value, and Members and Element lead back into Value for what
 * lies inside, while the path grows with each step. Rules are read from a property and travel down
 * with its value: those about the list are tested on the list, the rest on its entries. Describe
 * words the expectation from the same types and rules that are tested. Nothing is kept between
 * calls.
 */
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using System.Text.RegularExpressions;

namespace Vanguard.Game.Content;

/// Checks a content file's JSON against the C# type it is read into, before it is read: every key is
/// one the type has, every required key is there, no key comes twice, every value is of the kind the
/// property holds, and the property's rules hold. So the C# types are the files' schema, declared once;
/// a value the reader would take by default or drop never slips through silently.
internal static partial class ContentShape
{
    /// <summary>
    /// The options come from the root's own metadata, so nested types are looked up with the same
    /// naming policy and converters. The root starts without rules because rules hang on
    /// properties.
    /// </summary>
    public static void Check(string file, JsonElement root, JsonTypeInfo type)
    {
        if (root.ValueKind != JsonValueKind.Object) Fail(file, "$", $"must be an object, not {Show(root)}");
        Value(file, root, type.Type, type.Options, [], "$");
    }

    private static void Value(string file, JsonElement e, Type type, JsonSerializerOptions options, ContentRuleAttribute[] rules, string path)
    {
        // Sees only value types such as int?. A nullable reference like string? leaves no trace in
        // the Type, so Members settles null for properties before coming here.
        if (Nullable.GetUnderlyingType(type) is { } inner)
        {
            if (e.ValueKind == JsonValueKind.Null) return;
            type = inner;
        }
        // Must come before the rules and the loops below: EnumerateArray and EnumerateObject throw
        // InvalidOperationException on a value of another kind.
        if (!HasKind(e, type, options)) Fail(file, path, $"must be {Describe(type, rules, options)}, not {Show(e)}");

        if (IsScalar(type))
        {
            foreach (var rule in rules)
                if (!rule.OnList && !rule.Holds(e)) Fail(file, path, $"must be {Describe(type, rules, options)}, not {Show(e)}");
            return;
        }

        var info = options.GetTypeInfo(type);
        switch (info.Kind)
        {
            case JsonTypeInfoKind.Object:
                Members(file, e, info, options, path);
                break;
            case JsonTypeInfoKind.Enumerable:
            {
                // The list's own rules go first, so a wrong number of entries is reported before a
                // bad entry.
                ListRules(file, e, type, rules, options, path);
                var each = ValueRules(rules);
                int i = 0;
                foreach (var item in e.EnumerateArray())
                {
                    Element(file, item, info.ElementType!, options, each, $"{path}[{i}]");
                    i++;
                }
                break;
            }
            case JsonTypeInfoKind.Dictionary:
            {
                ListRules(file, e, type, rules, options, path);
                var each = ValueRules(rules);
                var keys = new HashSet<string>(StringComparer.Ordinal);
                foreach (var member in e.EnumerateObject())
                {
                    var at = Child(path, member.Name);
                    // JsonElement hands out both copies of a repeated key, so only this set
                    // notices. The comparison is ordinal: "a" and "A" are two entries.
                    if (!keys.Add(member.Name)) Fail(file, at, "is given twice");
                    if (member.Name.Length == 0) Fail(file, at, "needs a name");
                    Element(file, member.Value, info.ElementType!, options, each, at);
                }
                break;
            }
            default:
                // A mistake in the C# types, not in the content, hence not a ContentException:
                // ContentSet.Read does not collect it as a problem.
                throw new InvalidOperationException($"{type} is read by a converter the content check does not know");
        }
    }

    private static void Element(string file, JsonElement e, Type type, JsonSerializerOptions options, ContentRuleAttribute[] rules, string path)
    {
        if (e.ValueKind == JsonValueKind.Null && Nullable.GetUnderlyingType(type) is null)
            Fail(file, path, $"must be {Describe(type, rules, options)}, not null");
        Value(file, e, type, options, rules, path);
    }

    /// <summary>
    /// Unknown keys are reported before missing ones, so a misspelt required key ("centre" for
    /// "center") is answered with the list of valid keys instead of "is missing".
    /// </summary>
    private static void Members(string file, JsonElement e, JsonTypeInfo info, JsonSerializerOptions options, string path)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var member in e.EnumerateObject())
        {
            var at = Child(path, member.Name);
            var property = Find(info, member.Name);
            if (property is null)
                Fail(file, at, $"is not a key here; the keys here are {string.Join(", ", Keys(info))}");
            if (!seen.Add(member.Name)) Fail(file, at, "is given twice");
            var rules = RulesOf(property!);
            if (member.Value.ValueKind == JsonValueKind.Null)
            {
                // IsSetNullable follows the property's annotation: "sky": null passes for string?
                // Sky, while null for string Grass is refused. An accepted null skips the rules
                // and still counts as given for the required check.
                if (!property!.IsSetNullable) Fail(file, at, $"must be {Describe(property.PropertyType, rules, options)}, not null");
                continue;
            }
            Value(file, member.Value, property!.PropertyType, options, rules, at);
        }
        // Name is the JSON name, after the naming policy or JsonPropertyName, so it compares
        // directly with the keys seen.
        foreach (var property in info.Properties)
            if (property.IsRequired && !seen.Contains(property.Name))
                Fail(file, Child(path, property.Name), $"is missing: expected {Describe(property.PropertyType, RulesOf(property), options)}");
    }

    private static void ListRules(string file, JsonElement e, Type type, ContentRuleAttribute[] rules, JsonSerializerOptions options, string path)
    {
        foreach (var rule in rules)
            if (rule.OnList && !rule.Holds(e)) Fail(file, path, $"must be {Describe(type, rules, options)}, not {Show(e)}");
    }

    private static ContentRuleAttribute[] ValueRules(ContentRuleAttribute[] rules)
        => rules.Length == 0 ? rules : rules.Where(static r => !r.OnList).ToArray();

    /// <summary>
    /// Properties without a setter are not keys, and case must match exactly. Keys filters the same
    /// way, so the message lists just what is accepted here.
    /// </summary>
    private static JsonPropertyInfo? Find(JsonTypeInfo info, string name)
    {
        foreach (var p in info.Properties)
            if (p.Set is not null && string.Equals(p.Name, name, StringComparison.Ordinal)) return p;
        return null;
    }

    private static IEnumerable<string> Keys(JsonTypeInfo info) => info.Properties.Where(static p => p.Set is not null).Select(static p => p.Name);

    /// <summary>
    /// Asking for the base attribute finds every derived rule, so a new rule class needs no change
    /// here.
    /// </summary>
    private static ContentRuleAttribute[] RulesOf(JsonPropertyInfo property)
        => property.AttributeProvider is ICustomAttributeProvider provider
            ? provider.GetCustomAttributes(typeof(ContentRuleAttribute), true).Cast<ContentRuleAttribute>().ToArray()
            : [];

    /// <summary>
    /// A scalar type added here also needs its line in HasKind and KindOf; a type left out of all
    /// three is taken for an object, and a plain number for it is refused.
    /// </summary>
    private static bool IsScalar(Type type)
        => type == typeof(string) || type == typeof(bool) || type == typeof(int) || type == typeof(float) || type == typeof(double) || type.IsEnum;

    private static bool HasKind(JsonElement e, Type type, JsonSerializerOptions options)
    {
        if (type == typeof(string)) return e.ValueKind == JsonValueKind.String;
        if (type == typeof(bool)) return e.ValueKind is JsonValueKind.True or JsonValueKind.False;
        // Refuses 1.5 and also 3000000000, which does not fit an int.
        if (type == typeof(int)) return e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out _);
        // Measured as a double, so 1e39 is refused here instead of becoming infinity as a float.
        if (type == typeof(float)) return e.ValueKind == JsonValueKind.Number && e.TryGetDouble(out var f) && Math.Abs(f) <= float.MaxValue;
        if (type == typeof(double)) return e.ValueKind == JsonValueKind.Number && e.TryGetDouble(out var d) && double.IsFinite(d);
        // Enum values are accepted by exact name only, never by number.
        if (type.IsEnum) return e.ValueKind == JsonValueKind.String && Enum.GetNames(type).Contains(e.GetString(), StringComparer.Ordinal);
        return e.ValueKind == (options.GetTypeInfo(type).Kind == JsonTypeInfoKind.Enumerable ? JsonValueKind.Array : JsonValueKind.Object);
    }

    /// The kind of value a property holds, with its rules: "a whole number from 3 to 12".
    private static string Describe(Type type, ContentRuleAttribute[] rules, JsonSerializerOptions options)
    {
        type = Nullable.GetUnderlyingType(type) ?? type;
        if (!IsScalar(type))
        {
            var each = ValueRules(rules);
            var listKind = each.Length == 0 ? KindOf(type, options) : options.GetTypeInfo(type).Kind == JsonTypeInfoKind.Enumerable ? "a list" : "an object";
            var whole = string.Join(" ", rules.Where(static r => r.OnList).Select(static r => r.Expected).Prepend(listKind));
            // For [Entries(3, 3), Range(-1e4, 1e4)] on a float[] this gives "a list of 3 entries,
            // each a number from -10000 to 10000".
            return each.Length == 0 ? whole : $"{whole}, each {Describe(options.GetTypeInfo(type).ElementType!, each, options)}";
        }
        // A naming rule replaces the kind: a [Colour] string is described as a colour, not as
        // "text" followed by the rule.
        var naming = rules.FirstOrDefault(static r => r.NamesTheValue);
        var kind = naming?.Expected ?? KindOf(type, options);
        return string.Join(" ", rules.Where(r => r != naming && !r.OnList).Select(static r => r.Expected).Prepend(kind));
    }

    private static string KindOf(Type type, JsonSerializerOptions options)
    {
        if (type == typeof(string)) return "text";
        if (type == typeof(bool)) return "true or false";
        if (type == typeof(int)) return "a whole number";
        if (type == typeof(float) || type == typeof(double)) return "a number";
        if (type.IsEnum) return "one of " + string.Join(", ", Enum.GetNames(type));
        var info = options.GetTypeInfo(type);
        return info.Kind switch
        {
            JsonTypeInfoKind.Enumerable when IsScalar(info.ElementType!) && info.ElementType != typeof(string) => "a list of numbers",
            JsonTypeInfoKind.Enumerable => "a list",
            JsonTypeInfoKind.Dictionary => "an object of named entries",
            _ => "an object",
        };
    }

    private static string Show(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.String => "\"" + Shorten(e.GetString()!) + "\"",
        JsonValueKind.Array => e.GetArrayLength() switch { 0 => "an empty list", 1 => "a list of 1 entry", var n => $"a list of {n} entries" },
        JsonValueKind.Object => "an object",
        JsonValueKind.Null => "null",
        _ => Shorten(e.GetRawText()),
    };

    /// <summary>
    /// Longer text keeps 37 characters plus three dots, 40 in all.
    /// </summary>
    private static string Shorten(string s) => s.Length <= 40 ? s : s[..37] + "...";

    /// <summary>
    /// Keys that are not plain identifiers are quoted: "old mill" under $.scenes becomes
    /// $.scenes['old mill'].
    /// </summary>
    private static string Child(string path, string key) => Identifier().IsMatch(key) ? $"{path}.{key}" : $"{path}['{key.Replace("'", "\\'")}']";

    [GeneratedRegex("^[A-Za-z_][A-Za-z0-9_]*$")]
    private static partial Regex Identifier();

    /// <summary>
    /// Always throws, and callers count on it: Members uses property after its null check with "!"
    /// because the compiler cannot see that.
    /// </summary>
    private static void Fail(string file, string path, string problem) => throw new ContentException(file, path, problem);
}
