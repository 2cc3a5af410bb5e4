/*
 * Checks the release tooling: the oldest system each native library needs, and the licence notices
 * that go out with packages and typefaces. NativeMinimumsTests reads libraries from the test
 * output and also builds a universal file and a cut one out of them. NoticesTests writes a small
 * dependency list, content folder and licence map to a temporary folder, then runs
 * Notices.Collect, Write and Missing over it. Collect reports what it refuses through a list the
 * caller passes in.
 */
using System.Buffers.Binary;
using Vanguard.Game.Tests;
using Vanguard.Release;

namespace Vanguard.Desktop.Tests;

public class NativeMinimumsTests
{
    /// <summary>
    /// Libraries are found by runtime identifier and only their bytes are read, so one machine can
    /// check the files of other systems too.
    /// </summary>
    private static string Native(string rid, string file) => Path.Combine(AppContext.BaseDirectory, "runtimes", rid, "native", file);

    [Theory]
    [InlineData("linux-x64", "libraylib.so", NativeMinimums.GLIBC, "2.35")]
    [InlineData("linux-x64", "libe_sqlite3.so", NativeMinimums.GLIBC, "2.28")]
    [InlineData("osx-arm64", "libraylib.dylib", NativeMinimums.MACOS, "15.0")]
    [InlineData("osx-x64", "libe_sqlite3.dylib", NativeMinimums.MACOS, "10.14")]
    [InlineData("win-x64", "raylib.dll", NativeMinimums.WINDOWS, "6.0")]
    public void A_native_library_says_the_oldest_system_it_runs_on(string rid, string file, string system, string version)
    {
        var needs = NativeMinimums.Read(File.ReadAllBytes(Native(rid, file))).ToList();
        // A file may state several needs, and the highest one decides. Version compares number by
        // number, so 2.35 ranks above 2.4, which text order would turn round.
        Assert.Equal((system, Version.Parse(version)), needs.MaxBy(n => n.Version));
    }

    [Fact]
    public void A_universal_mach_o_file_needs_what_its_newest_slice_needs()
    {
        var older = File.ReadAllBytes(Native("osx-x64", "libe_sqlite3.dylib"));
        var newer = File.ReadAllBytes(Native("osx-arm64", "libraylib.dylib"));
        const int first = 4096;
        // Rounds the first slice up to whole blocks of 4096: a length of 5000 gives (5000 + 4095)
        // / 4096 = 2 blocks, so the second slice starts at 4096 + 8192 = 12288 and cannot overlap
        // the first.
        int second = first + (older.Length + 4095) / 4096 * 4096;
        var fat = new byte[second + newer.Length];
        BinaryPrimitives.WriteUInt32BigEndian(fat, 0xcafebabe);
        BinaryPrimitives.WriteUInt32BigEndian(fat.AsSpan(4), 2);
        // The header takes 8 bytes and each slice entry 20, so the entries start at 8 and 28, with
        // the slice's file offset 8 bytes into each. The fields not written here stay zero.
        BinaryPrimitives.WriteUInt32BigEndian(fat.AsSpan(8 + 8), first);
        BinaryPrimitives.WriteUInt32BigEndian(fat.AsSpan(28 + 8), (uint)second);
        older.CopyTo(fat, first);
        newer.CopyTo(fat, second);
        // Both slices must be reported, not just the newer one; sorting keeps the check
        // independent of the order in which Read gives them.
        Assert.Equal([new Version(10, 14), new Version(15, 0)], NativeMinimums.Read(fat).Select(n => n.Version).Order());
    }

    [Fact]
    public void Managed_assemblies_and_data_need_nothing_and_a_cut_native_file_is_named()
    {
        using var folder = new TempFolder();
        File.Copy(typeof(NativeMinimums).Assembly.Location, Path.Combine(folder.Path, "managed.dll"));
        File.WriteAllText(Path.Combine(folder.Path, "units.json"), "{}");
        Assert.Empty(NativeMinimums.Scan(folder.Path));

        // Only the first 200 bytes are kept: the start of a real library without the rest, which
        // Scan must refuse rather than pass over as data.
        File.WriteAllBytes(Path.Combine(folder.Path, "cut.so"), File.ReadAllBytes(Native("linux-x64", "libraylib.so"))[..200]);
        var e = Assert.Throws<InvalidDataException>(() => NativeMinimums.Scan(folder.Path));
        Assert.Contains("cut.so", e.Message);
    }
}

public class NoticesTests
{
    private const string DEPS = """
        { "libraries": {
            "CrystalVanguard/1.0": { "type": "project" },
            "Alpha.Lib/2.0.1": { "type": "package" },
            "Beta.Core/1.0.0": { "type": "package" } } }
        """;

    /// <summary>
    /// The caller owns the returned folder and must dispose it. Each map line pairs a package name,
    /// or a prefix ending in *, with a text file in the licenses folder.
    /// </summary>
    private static (TempFolder Folder, string Deps, string Content, string Licences) Build(string map, bool fontLicence)
    {
        var folder = new TempFolder();
        var deps = Path.Combine(folder.Path, "app.deps.json");
        File.WriteAllText(deps, DEPS);
        var licences = Directory.CreateDirectory(Path.Combine(folder.Path, "licenses")).FullName;
        File.WriteAllText(Path.Combine(licences, "packages.txt"), map);
        File.WriteAllText(Path.Combine(licences, "alpha.txt"), "Alpha licence text");
        File.WriteAllText(Path.Combine(licences, "beta.txt"), "Beta licence text");
        var fonts = Directory.CreateDirectory(Path.Combine(folder.Path, "content", "fonts")).FullName;
        File.WriteAllBytes(Path.Combine(fonts, "Sans.ttf"), [0, 1, 0, 0]);
        if (fontLicence) File.WriteAllText(Path.Combine(fonts, "OFL.txt"), "SIL OPEN FONT LICENSE Version 1.1");
        return (folder, deps, Path.Combine(folder.Path, "content"), licences);
    }

    [Fact]
    public void Every_shipped_package_and_typeface_gets_its_texts()
    {
        var (folder, deps, content, licences) = Build("Alpha.Lib alpha.txt\nBeta.* beta.txt # by prefix\n", fontLicence: true);
        using var _ = folder;
        var problems = new List<string>();
        var text = Notices.Write("Game", Notices.Collect(deps, content, licences, folder.Path, problems));
        Assert.Empty(problems);
        Assert.Contains("Alpha.Lib 2.0.1", text);
        Assert.Contains("Beta licence text", text);
        Assert.Contains("Typefaces fonts/Sans.ttf (OFL-1.1)", text);
        Assert.DoesNotContain("CrystalVanguard", text);

        var file = Path.Combine(folder.Path, Notices.FILE);
        // Dropping the version from the written notices must make the package count as missing: a
        // name alone does not cover 1.0.0.
        File.WriteAllText(file, text.Replace("Beta.Core 1.0.0", "Beta.Core"));
        Assert.Equal(["Beta.Core 1.0.0"], Notices.Missing(file, deps, content));
    }

    [Fact]
    public void A_package_or_typeface_without_a_licence_text_is_refused()
    {
        var (folder, deps, content, licences) = Build("Alpha.Lib alpha.txt\n", fontLicence: false);
        using var _ = folder;
        var problems = new List<string>();
        Notices.Collect(deps, content, licences, folder.Path, problems);
        // Exactly two: the unmapped package and the bare typeface. The project entry in the
        // dependency list must not add a third.
        Assert.Equal(2, problems.Count);
        Assert.Contains(problems, p => p.StartsWith("Beta.Core 1.0.0 ships with no licence text"));
        Assert.Contains(problems, p => p.Contains("fonts/Sans.ttf ships with no licence file"));
    }
}
