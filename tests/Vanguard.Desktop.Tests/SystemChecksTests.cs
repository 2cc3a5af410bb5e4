/*
 * Checks how the start-up helpers read the machine: the language from the POSIX locale variables
 * or from language tags, and the explanation given when a native library will not load. The
 * language cases look names up in a dictionary, so the real environment plays no part, and the
 * message cases feed in fixed loader texts and glibc numbers. Two tests do depend on their
 * surroundings: one reads packaging/minimums.txt from the repository, the other asks about the
 * machine it runs on.
 */
namespace Vanguard.Desktop.Tests;

public class SystemLanguageTests
{
    [Theory]
    [InlineData("de_AT.UTF-8", null, null, null, "de")]
    [InlineData("en_US.UTF-8", "ru_RU.UTF-8", null, null, "ru")] // LC_ALL wins over LANG
    [InlineData("fr_FR.UTF-8", null, "pt_BR:es:en", null, "es")] // LANGUAGE's first language the game speaks
    [InlineData("C.UTF-8", null, "de", null, null)] // the C locale ignores LANGUAGE and names none
    [InlineData("POSIX", null, null, null, null)]
    [InlineData(null, null, "de", null, null)] // no locale at all
    [InlineData("pt_BR.UTF-8", null, null, null, null)]
    [InlineData("en_GB.UTF-8", null, null, "de_DE@euro", "de")] // LC_MESSAGES over LANG
    public void The_language_follows_the_posix_variables(string? lang, string? lcAll, string? language, string? lcMessages, string? expected)
    {
        // A null value stands for an unset variable, and a name outside these four reads as null
        // too.
        var env = new Dictionary<string, string?> { ["LANG"] = lang, ["LC_ALL"] = lcAll, ["LANGUAGE"] = language, ["LC_MESSAGES"] = lcMessages };
        Assert.Equal(expected, SystemLanguage.First(SystemLanguage.FromEnvironment(name => env.GetValueOrDefault(name))));
    }

    [Fact]
    public void Tags_of_any_form_name_their_language() =>
        Assert.Equal(["fr", "de", "ru", null], new[] { "fr-CA", "de", "ru_RU.KOI8-R", "zh-Hans" }.Select(t => SystemLanguage.First([t])));
}

public class SystemLibrariesTests
{
    [Fact]
    public void An_old_c_library_names_the_version_and_the_systems_that_have_it()
    {
        // The version needed, 2.35, has to be picked out of the loader's text, while the version
        // present, 2.31, comes in as the last argument; the answer must name both.
        var message = SystemLibraries.Explain("raylib",
            "Unable to load shared library 'raylib' or one of its dependencies. /opt/cv/libraylib.so: /lib/x86_64-linux-gnu/libc.so.6: version `GLIBC_2.35' not found (required by /opt/cv/libraylib.so)",
            "2.31");
        Assert.Contains("glibc 2.31", message);
        Assert.Contains("glibc 2.35 or later (Ubuntu 22.04, Debian 12, Fedora 36 or newer)", message);
    }

    [Fact]
    public void A_missing_library_is_named_with_what_to_install()
    {
        var message = SystemLibraries.Explain("raylib", "libGL.so.1: cannot open shared object file: No such file or directory", "2.36");
        Assert.Contains("libGL.so.1", message);
        Assert.Contains("apt install libgl1", message);
    }

    /// <summary>
    /// Families move on separately: Ubuntu 22.04 has glibc 2.35, so a need for 2.36 skips to 24.04,
    /// while Debian 12 has 2.36 itself and stays.
    /// </summary>
    [Theory]
    [InlineData("2.31", "Ubuntu 20.04, Debian 11, Fedora 32 or newer")]
    [InlineData("2.36", "Ubuntu 24.04, Debian 12, Fedora 37 or newer")]
    [InlineData("9.0", "no release known to this game yet")]
    public void Systems_are_the_first_of_each_family_new_enough(string glibc, string expected) =>
        Assert.Equal(expected, SystemLibraries.SystemsWithGlibc(glibc));

    /// The words of the packages' claimed minimums are the game's own table of systems.
    [Fact]
    public void The_claimed_minimums_name_the_systems_of_their_glibc()
    {
        // The tests run from a build output folder, so this climbs until it meets the solution
        // file; the output must lie inside the repository tree.
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (!File.Exists(Path.Combine(root.FullName, "CrystalVanguard.slnx"))) root = root.Parent!;
        // At most four pieces are cut at white space, so the fourth keeps its inner spaces and
        // holds the whole list of systems.
        var claims = File.ReadAllLines(Path.Combine(root.FullName, "packaging", "minimums.txt"))
            .Where(l => l.Length > 0 && l[0] != '#').Select(l => l.Split((char[]?)null, 4, StringSplitOptions.RemoveEmptyEntries)).ToList();
        Assert.Contains(claims, c => c[0] == "linux-x64");
        // The platform name is in both tuples only so that a failure says which line of the claims
        // is wrong.
        foreach (var c in claims.Where(c => c[1] == "glibc"))
            Assert.Equal((c[0], SystemLibraries.SystemsWithGlibc(c[2])), (c[0], c[3].Trim()));
    }

    [Fact]
    public void This_machine_has_what_the_game_needs() => Assert.Null(SystemLibraries.Problem(window: false));
}
