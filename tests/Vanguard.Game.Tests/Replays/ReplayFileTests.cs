/*
 * Checks the replay format by passing what ReplayFile.Write produces to ReplayFile.Read, whole,
 * altered or cut short. Sample builds the replay the tests start from, and With changes it before
 * it is written. Bytes altered after writing try the file's structure and checksum; values altered
 * before writing try the checks on its contents. A refusal has to be a ReplayFileException.
 */
using Vanguard.Engine.Core;
using Vanguard.Game.Board;
using Vanguard.Game.Core;
using Vanguard.Game.Replays;

namespace Vanguard.Game.Tests.Replays;

public class ReplayFileTests
{
    /// <summary>
    /// Built anew on each call, so a test can change its replay freely. The inputs are in frame
    /// order and lie within the 6000 frames.
    /// </summary>
    private static Replay Sample()
    {
        var r = new Replay
        {
            GameVersion = GameVersion.Number, ContentHash = Enumerable.Range(1, 16).Select(i => (byte)i).ToArray(), Level = 7, Seed = -5,
            RandomState = [1, 2, 3, 4], StartSpeed = 2, RecordedAtUtc = new DateTime(2027, 1, 3, 20, 0, 0, DateTimeKind.Utc),
            Outcome = ReplayOutcome.Victory, Stars = 2, Frames = 6000, EventHash = 0x1234_5678_9abc_def0, EventCount = 77,
        };
        r.Squad.Add(new Replay.SquadUnit(ColorTypes.Red, "CommonRed", 3));
        r.Squad.Add(new Replay.SquadUnit(ColorTypes.Violet, "RareViolet", 5));
        r.Inputs.Add(new Replay.TimedInput(200, new BoardInput(BoardInputKind.Go)));
        r.Inputs.Add(new Replay.TimedInput(250, new BoardInput(BoardInputKind.Pick, 4, 5)));
        r.Inputs.Add(new Replay.TimedInput(253, new BoardInput(BoardInputKind.Swap, 3, 5)));
        r.Inputs.Add(new Replay.TimedInput(900, new BoardInput(BoardInputKind.Pause, Value: 1)));
        r.Inputs.Add(new Replay.TimedInput(960, new BoardInput(BoardInputKind.Speed, Value: 3)));
        // An int times a uint is computed as a long, and the cast keeps the low 32 bits: i = 2
        // gives 5308871522, stored as 1013904226.
        for (int i = 0; i < 100; i++) r.Checkpoints.Add((uint)(i * 2654435761));
        return r;
    }

    [Fact]
    public void A_replay_reads_back_as_it_was_written()
    {
        var r = Sample();
        var back = ReplayFile.Read(ReplayFile.Write(r));
        Assert.Equal((r.GameVersion, r.Level, r.Seed, r.StartSpeed, r.RecordedAtUtc, r.Outcome, r.Stars, r.Frames, r.EventHash, r.EventCount),
            (back.GameVersion, back.Level, back.Seed, back.StartSpeed, back.RecordedAtUtc, back.Outcome, back.Stars, back.Frames, back.EventHash, back.EventCount));
        // Arrays and lists are compared on their own, because inside a tuple they would be equal
        // only as the same object.
        Assert.Equal(r.ContentHash, back.ContentHash);
        Assert.Equal(r.RandomState, back.RandomState);
        Assert.Equal(r.Squad, back.Squad);
        Assert.Equal(r.Inputs, back.Inputs);
        Assert.Equal(r.Checkpoints, back.Checkpoints);
    }

    /// <summary>
    /// Each row holds a name, a function that makes the bytes and a part of the expected message.
    /// The rows also fix the order of the checks: the newer format and the truncated file fail the
    /// checksum too, yet have to be refused for their own reason.
    /// </summary>
    public static TheoryData<string, Func<byte[]>, string> Refused => new()
    {
        { "empty", () => [], "the file is empty" },
        { "oversize", () => new byte[ReplayFile.MAX_BYTES + 1], "more than a replay can be" },
        { "another file", () => "\x89PNG\r\n\x1a\n...."u8.ToArray(), "not a replay file" },
        { "a newer format", () => { var b = ReplayFile.Write(Sample()); b[4] = 2; return b; }, "newer format (2)" },
        { "truncated", () => ReplayFile.Write(Sample())[..60], "ends early" },
        { "a byte changed", () => { var b = ReplayFile.Write(Sample()); b[^40] ^= 0x10; return b; }, "checksum does not match" },
        { "bytes after the end", () => [.. ReplayFile.Write(Sample()), 0], "follow the end" },
        { "stars out of range", () => ReplayFile.Write(With(r => r.Stars = 9)), "the stars is 9, outside 0 to 3" },
        { "a cell off the board", () => ReplayFile.Write(With(r => r.Inputs[1] = new Replay.TimedInput(250, new BoardInput(BoardInputKind.Pick, 9, 0)))), "the input line is 9" },
        { "an input after the end", () => ReplayFile.Write(With(r => r.Inputs.Add(new Replay.TimedInput(7000, new BoardInput(BoardInputKind.Deselect))))), "after the battle's end" },
        { "a unit name that is no name", () => ReplayFile.Write(With(r => r.Squad[0] = r.Squad[0] with { Name = "../x" })), "is not a unit's" },
    };

    /// <summary>
    /// The change is made before writing, so the checksum matches and the reader gets as far as the
    /// bad value. Write therefore has to accept such values.
    /// </summary>
    private static Replay With(Action<Replay> change)
    {
        var r = Sample();
        change(r);
        return r;
    }

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_file_that_cannot_be_played_is_refused_saying_why(string why, Func<byte[]> bytes, string message)
    {
        var e = Assert.Throws<ReplayFileException>(() => ReplayFile.Read(bytes()));
        Assert.True(e.Message.Contains(message, StringComparison.Ordinal), $"{why}: {e.Message}");
        // Only the empty and the oversize file may be refused without a position.
        Assert.True(why is "empty" or "oversize" || e.Offset >= 0, $"{why}: an offset is named");
    }

    [Fact]
    public void Damaged_files_are_refused_and_never_crash_or_hang_the_reader()
    {
        var good = ReplayFile.Write(Sample());
        // The fixed seed makes a failing round repeatable.
        var random = new SeededRandom(11);
        for (int round = 0; round < 3000; round++)
        {
            var bytes = (byte[])good.Clone();
            // Range leaves out its upper bound, so 1 to 4 bytes are overwritten. A new byte can
            // equal the old one, so a round may leave the file intact and reading it may succeed.
            int changes = 1 + random.Range(0, 4);
            for (int c = 0; c < changes; c++) bytes[random.Range(0, bytes.Length)] = (byte)random.Range(0, 256);
            var cut = round % 5 == 0 ? bytes[..random.Range(0, bytes.Length)] : bytes;
            // Any other exception escapes and fails the test.
            try { ReplayFile.Read(cut); }
            catch (ReplayFileException) { }
        }
    }

    [Fact]
    public void A_size_of_a_long_battle_stays_small()
    {
        // A 20-minute battle: a move every 3 s (pick, swap and release), a checkpoint every second.
        var r = Sample();
        r.Inputs.Clear();
        r.Checkpoints.Clear();
        r.Frames = 60 * 60 * 20;
        // 72000 frames in steps of 180 give 399 moves, so 1197 inputs have to fit into 16384 bytes
        // together with the checkpoints.
        for (int f = 180; f < r.Frames; f += 180)
        {
            r.Inputs.Add(new Replay.TimedInput(f, new BoardInput(BoardInputKind.Pick, 2, 3)));
            r.Inputs.Add(new Replay.TimedInput(f + 4, new BoardInput(BoardInputKind.Swap, 2, 4)));
            r.Inputs.Add(new Replay.TimedInput(f + 5, new BoardInput(BoardInputKind.Release)));
        }
        for (int k = 0; k < r.Frames / Replay.CHECKPOINT_FRAMES; k++) r.Checkpoints.Add((uint)k);
        Assert.InRange(ReplayFile.Write(r).Length, 1, 16 * 1024);
    }
}
