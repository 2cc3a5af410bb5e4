using Vanguard.Release;

// dotnet run --project tools/Vanguard.Release -- COMMAND ...
//   minimums DIR                     the oldest systems the native files under DIR run on (key=value lines)
//   notices DEPS CONTENT LICENCES OUT [TITLE]   writes the third-party notices of a published build
//   check-notices FILE DEPS CONTENT  fails when the notices lack a package or typeface that ships
string? nuget = Environment.GetEnvironmentVariable("NUGET_PACKAGES") is { Length: > 0 } n ? n
    : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".nuget", "packages");
try
{
    switch (args)
    {
        case ["minimums", var folder]:
            foreach (var (system, need) in NativeMinimums.Highest(NativeMinimums.Scan(folder)).OrderBy(p => p.Key, StringComparer.Ordinal))
                Console.WriteLine($"{system}={need.Version} {need.File}");
            return 0;
        case ["notices", var deps, var content, var licences, var output, .. var rest]:
        {
            var problems = new List<string>();
            var components = Notices.Collect(deps, content, licences, nuget, problems);
            foreach (var p in problems) Console.Error.WriteLine($"notices: {p}");
            if (problems.Count > 0) return 1;
            File.WriteAllText(output, Notices.Write(rest.Length > 0 ? rest[0] : "Crystal Vanguard", components));
            Console.WriteLine($"{output}: {components.Count} components");
            return 0;
        }
        case ["check-notices", var file, var deps, var content]:
        {
            var missing = Notices.Missing(file, deps, content);
            foreach (var m in missing) Console.Error.WriteLine($"check-notices: {file} lacks {m}");
            return missing.Count == 0 ? 0 : 1;
        }
        default:
            Console.Error.WriteLine("usage: minimums DIR | notices DEPS CONTENT LICENCES OUT [TITLE] | check-notices FILE DEPS CONTENT");
            return 2;
    }
}
catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.Json.JsonException or InvalidDataException or ArgumentException)
{
    Console.Error.WriteLine($"release: {e.Message}");
    return 1;
}
