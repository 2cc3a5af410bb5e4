using System.Reflection;

namespace Vanguard.Game.Core;

/// The version of this build, set once for the whole solution; builds from a git checkout also
/// carry the commit they were made from.
public static class GameVersion
{
    /// Such as "0.1.0".
    public static string Number { get; }
    /// The first seven digits of the source commit, or null when the build did not know it.
    public static string? Commit { get; }

    /// Such as "0.1.0 (f163e1c)": what the log and a bug report name.
    public static string Text => Commit is null ? Number : $"{Number} ({Commit})";

    static GameVersion()
    {
        var info = typeof(GameVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0";
        (Number, Commit) = Split(info);
    }

    /// Splits "0.1.0+f163e1c6…" into the number and the short commit.
    public static (string Number, string? Commit) Split(string informational)
    {
        int plus = informational.IndexOf('+');
        if (plus < 0) return (informational, null);
        var commit = informational[(plus + 1)..];
        return (informational[..plus], commit.Length == 0 ? null : commit[..Math.Min(7, commit.Length)]);
    }
}
