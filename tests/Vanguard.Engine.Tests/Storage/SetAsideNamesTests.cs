using Vanguard.Engine.Storage;

namespace Vanguard.Engine.Tests.Storage;

/// Set-aside names with a tag after the stamp (a conflict copy's device) share the cap of every other kind.
public sealed class SetAsideNamesTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private static readonly DateTime At = new(2026, 3, 5, 10, 0, 7, DateTimeKind.Utc);

    public void Dispose() => _folder.Dispose();

    [Theory]
    // name, tagged kind?, reads, number, tag
    [InlineData("s.save.conflict-20260305-100007-abc123", true, true, 1, "abc123")]
    [InlineData("s.save.conflict-20260305-100007-3-abc123", true, true, 3, "abc123")]
    // A tag of digits only is the tag, never a number.
    [InlineData("s.save.conflict-20260305-100007-123456", true, true, 1, "123456")]
    [InlineData("s.save.conflict-20260305-100007-2-123456", true, true, 2, "123456")]
    [InlineData("s.save.conflict-20260305-100007", true, false, 0, null)]
    [InlineData("s.save.conflict-20260305-100007-a/b", true, false, 0, null)]
    [InlineData("s.save.conflict-20261305-100007-abc", true, false, 0, null)]
    // An untagged kind does not read a tagged name, nor the reverse.
    [InlineData("s.save.conflict-20260305-100007-abc", false, false, 0, null)]
    [InlineData("s.save.conflict-20260305-100007-2", false, true, 2, null)]
    public void Names_read_only_in_their_exact_form(string name, bool tagged, bool reads, int number, string? tag)
    {
        Assert.Equal(reads, SetAsideFiles.TryParse(name, "conflict", tagged, out var parsed));
        if (!reads) return;
        Assert.Equal(("s.save", At, number, tag), (parsed.Original, parsed.Stamp, parsed.Number, parsed.Tag));
    }

    [Fact]
    public void Tagged_copies_number_within_their_second_and_the_newest_stay()
    {
        var saved = _folder.File("s.save");
        var made = new List<string>();
        for (int i = 0; i < 4; i++)
        {
            var path = SetAsideFiles.FreeName(saved, "conflict", At, "dev1");
            File.WriteAllText(path, "copy " + i);
            made.Add(Path.GetFileName(path));
        }
        // Another device in the same second starts at the plain stamp; an untagged kind is a kind of its own.
        File.WriteAllText(SetAsideFiles.FreeName(saved, "conflict", At.AddSeconds(-1), "dev2"), "older");
        File.WriteAllText(SetAsideFiles.FreeName(saved, "conflict", At), "untagged");
        Assert.Equal(["s.save.conflict-20260305-100007-dev1", "s.save.conflict-20260305-100007-2-dev1",
            "s.save.conflict-20260305-100007-3-dev1", "s.save.conflict-20260305-100007-4-dev1"], made);

        var removed = SetAsideFiles.Prune(_folder.Path, n => n == "s.save", "conflict", keep: 3, tagged: true);

        Assert.Equal(["s.save.conflict-20260305-100007-dev1", "s.save.conflict-20260305-100006-dev2"], removed.Select(Path.GetFileName));
        Assert.True(File.Exists(_folder.File("s.save.conflict-20260305-100007")));
        Assert.Throws<ArgumentException>(() => SetAsideFiles.Name("s.save", "conflict", At, tag: "../x"));
    }
}
