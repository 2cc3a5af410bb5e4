using System.Text;
using System.Text.Json;
using System.Xml.Linq;

namespace Vanguard.Release;

/// One component an archive carries, and the licence texts that go with it.
public sealed record Component(string Name, string Version, string Licence, IReadOnlyList<(string Title, string Text)> Texts);

/// The third-party notices of a build: every package the published program carries (from its
/// deps.json, the build's own list) and every typeface of its content, each with its licence texts.
/// A package or typeface with no text known is an error, so a new dependency cannot ship without one.
public sealed class Notices
{
    public const string FILE = "THIRD-PARTY-NOTICES.txt";
    private static readonly string[] FontTypes = [".ttf", ".otf", ".woff", ".woff2"];

    /// The packages the program carries: (id, version), the runtime pack included, projects left out.
    public static List<(string Id, string Version)> ShippedPackages(string depsJson)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(depsJson));
        var shipped = new List<(string, string)>();
        foreach (var library in doc.RootElement.GetProperty("libraries").EnumerateObject())
        {
            if (library.Value.GetProperty("type").GetString() == "project") continue;
            int slash = library.Name.IndexOf('/');
            shipped.Add((library.Name[..slash], library.Name[(slash + 1)..]));
        }
        return shipped.OrderBy(p => p.Item1, StringComparer.OrdinalIgnoreCase).ToList();
    }

    /// Typefaces under the content folder, each with the licence file beside it (null when none).
    public static List<(string Font, string? Licence)> Fonts(string content)
    {
        var fonts = new List<(string, string?)>();
        if (!Directory.Exists(content)) return fonts;
        foreach (var font in Directory.EnumerateFiles(content, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            if (!FontTypes.Contains(Path.GetExtension(font).ToLowerInvariant())) continue;
            var licence = Directory.EnumerateFiles(Path.GetDirectoryName(font)!)
                .Where(f => Path.GetFileName(f).StartsWith("OFL", StringComparison.OrdinalIgnoreCase) || Path.GetFileName(f).Contains("licen", StringComparison.OrdinalIgnoreCase))
                .Order(StringComparer.Ordinal).FirstOrDefault();
            fonts.Add((Path.GetRelativePath(content, font).Replace('\\', '/'), licence));
        }
        return fonts;
    }

    /// The components of a build. <paramref name="licences"/> holds packages.txt (package id, or a
    /// prefix ending in '*', then the text files that cover it) and those files.
    public static List<Component> Collect(string depsJson, string content, string licences, string nugetRoot, List<string> problems)
    {
        var map = ReadMap(Path.Combine(licences, "packages.txt"));
        var components = new List<Component>();
        foreach (var (id, version) in ShippedPackages(depsJson))
        {
            var texts = new List<(string, string)>();
            string folder = Path.Combine(nugetRoot, id.ToLowerInvariant(), version);
            if (id.StartsWith("runtimepack.", StringComparison.Ordinal))
            {
                // The runtime's own licence and notices, from the pack the build used.
                folder = Path.Combine(nugetRoot, id["runtimepack.".Length..].ToLowerInvariant(), version);
                foreach (var name in new[] { "LICENSE.TXT", "THIRD-PARTY-NOTICES.TXT" })
                {
                    var path = Path.Combine(folder, name);
                    if (File.Exists(path)) texts.Add((name, File.ReadAllText(path)));
                    else problems.Add($"{id} {version}: {path} is missing");
                }
                components.Add(new Component(".NET runtime (" + id["runtimepack.".Length..] + ")", version, "MIT", texts));
                continue;
            }
            var files = map.FirstOrDefault(m => m.Id.EndsWith('*') ? id.StartsWith(m.Id[..^1], StringComparison.OrdinalIgnoreCase) : string.Equals(m.Id, id, StringComparison.OrdinalIgnoreCase)).Files;
            if (files is null)
            {
                problems.Add($"{id} {version} ships with no licence text: add it to {Path.Combine(licences, "packages.txt")}");
                continue;
            }
            foreach (var file in files)
            {
                var path = Path.Combine(licences, file);
                if (File.Exists(path)) texts.Add((file, File.ReadAllText(path)));
                else problems.Add($"{id}: {path} is missing");
            }
            components.Add(new Component(id, version, DeclaredLicence(Path.Combine(folder, id.ToLowerInvariant() + ".nuspec")) ?? "see below", texts));
        }
        var byLicence = Fonts(content).GroupBy(f => f.Licence);
        foreach (var group in byLicence)
        {
            var names = string.Join(", ", group.Select(f => f.Font));
            if (group.Key is null)
            {
                problems.Add($"typeface {names} ships with no licence file beside it");
                continue;
            }
            var text = File.ReadAllText(group.Key);
            var licence = text.Contains("SIL OPEN FONT LICENSE", StringComparison.OrdinalIgnoreCase) ? "OFL-1.1" : "see below";
            components.Add(new Component("Typefaces " + names, "", licence, [(Path.GetFileName(group.Key), text)]));
        }
        return components;
    }

    /// The licence expression a package declares in its nuspec, or null.
    public static string? DeclaredLicence(string nuspec)
    {
        if (!File.Exists(nuspec)) return null;
        var license = XDocument.Load(nuspec).Descendants().FirstOrDefault(e => e.Name.LocalName == "license");
        return license?.Attribute("type")?.Value == "expression" ? license.Value.Trim() : null;
    }

    public static string Write(string title, IReadOnlyList<Component> components)
    {
        var text = new StringBuilder();
        text.Append(title).Append(": third-party notices\n");
        text.Append(new string('=', title.Length + 22)).Append("\n\n");
        text.Append("The program carries the components below. Each keeps its own licence, given here in full.\n\n");
        for (int i = 0; i < components.Count; i++)
            text.Append($"  {i + 1,2}. {Heading(components[i])}\n");
        var given = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            text.Append("\n\n").Append(new string('-', 78)).Append('\n');
            text.Append($"{i + 1}. {Heading(c)}\n").Append(new string('-', 78)).Append('\n');
            foreach (var (name, body) in c.Texts)
            {
                // Packages of one family share a text: it is given once.
                if (given.TryGetValue(name, out int first))
                    text.Append($"\nThe licence text ({name}) is given under {first} above.\n");
                else
                {
                    given[name] = i + 1;
                    text.Append('\n').Append(body.Replace("\r\n", "\n").TrimEnd()).Append('\n');
                }
            }
        }
        return text.ToString();
    }

    private static string Heading(Component c) => $"{c.Name}{(c.Version.Length > 0 ? " " + c.Version : "")} ({c.Licence})";

    /// What a notices file lacks of a build: the packages and typefaces that ship, each by its heading.
    public static List<string> Missing(string notices, string depsJson, string content)
    {
        var text = File.ReadAllText(notices);
        var missing = new List<string>();
        foreach (var (id, version) in ShippedPackages(depsJson))
        {
            var name = id.StartsWith("runtimepack.", StringComparison.Ordinal) ? ".NET runtime (" + id["runtimepack.".Length..] + ") " + version : id + " " + version;
            if (!text.Contains(name, StringComparison.Ordinal)) missing.Add(name);
        }
        foreach (var (font, _) in Fonts(content))
            if (!text.Contains(font, StringComparison.Ordinal)) missing.Add(font);
        return missing;
    }

    private static List<(string Id, string[] Files)> ReadMap(string path)
    {
        var map = new List<(string, string[])>();
        foreach (var raw in File.ReadAllLines(path))
        {
            var line = raw.Split('#')[0].Trim();
            if (line.Length == 0) continue;
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            map.Add((parts[0], parts[1..]));
        }
        return map;
    }
}
