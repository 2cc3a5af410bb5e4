using Vanguard.Game.Replays;
using Vanguard.Quality;

namespace Vanguard.Game.Tests.Replays;

/// The recorded battles of tests/replays play again exactly. A change to the rules that alters a battle
/// fails here with the battle's file and frame; record the corpus again on purpose, in its own commit:
/// `dotnet run --project tools/Vanguard.Quality -c Release -- replays --record tests/replays`.
public class ReplayCorpusTests
{
    public static string Folder
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "CrystalVanguard.slnx"))) return Path.Combine(dir.FullName, "tests", "replays");
            throw new DirectoryNotFoundException("no CrystalVanguard.slnx above the test's folder");
        }
    }

    public static TheoryData<string> Files => new(Directory.EnumerateFiles(Folder, "*" + ReplayFile.EXTENSION).Select(Path.GetFileName).Order(StringComparer.Ordinal)!);

    [Fact]
    public void The_corpus_holds_every_battle_the_plan_records()
    {
        var missing = ReplayCorpus.Plan().Select(b => b.FileName).Except(Directory.EnumerateFiles(Folder).Select(Path.GetFileName)).ToList();
        Assert.True(missing.Count == 0, "missing from tests/replays (record the corpus again): " + string.Join(", ", missing));
    }

    [Theory]
    [MemberData(nameof(Files))]
    public void A_recorded_battle_plays_again_as_recorded(string file)
    {
        var entry = ReplayLibrary.Read(Path.Combine(Folder, file));
        Assert.True(entry.Replay is not null, $"{file}: {entry.Problem}");
        var result = ReplayCorpus.Check(entry.Replay);
        Assert.True(result.Matches, $"{file}: {result.Difference}");
    }
}
