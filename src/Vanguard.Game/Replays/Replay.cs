using Vanguard.Engine.Platform;
using Vanguard.Game.Board;
using Vanguard.Game.Core;

namespace Vanguard.Game.Replays;

public enum ReplayOutcome : byte
{
    Unfinished = 0,
    Victory = 1,
    Defeat = 2,
}

/// Everything that decides one battle, and what it came to: the game and content it was played with,
/// the level, the random source's state and the squad at its start, every input with its frame, a
/// hash of the battle every CHECKPOINT_FRAMES frames, and the outcome.
public sealed class Replay
{
    public const int CHECKPOINT_FRAMES = 60;
    public const int MAX_SQUAD = 5;
    public const int MAX_NAME_LENGTH = 64;

    public readonly record struct SquadUnit(ColorTypes Color, string Name, int Level);
    public readonly record struct TimedInput(int Frame, BoardInput Input)
    {
        public override string ToString() => $"frame {Frame}: {Input}";
    }

    public string GameVersion { get; set; } = "";
    /// The content files the battle was played with (their hash).
    public byte[] ContentHash { get; set; } = new byte[ContentFingerprint.LENGTH];
    /// The level's index in the catalogue; for a mode battle its argument (see BattleMode).
    public int Level { get; set; }
    /// A BattleMode: 0 for the campaign.
    public byte Mode { get; set; }
    public int Seed { get; set; }
    public uint[] RandomState { get; set; } = new uint[4];
    public int Lines { get; set; } = 5;
    public int Columns { get; set; } = 6;
    public int StartSpeed { get; set; } = 1;
    public List<SquadUnit> Squad { get; } = new();
    public DateTime RecordedAtUtc { get; set; }

    public ReplayOutcome Outcome { get; set; }
    public int Stars { get; set; }
    /// Battle frames up to the outcome.
    public int Frames { get; set; }
    public ulong EventHash { get; set; }
    public int EventCount { get; set; }

    public List<TimedInput> Inputs { get; } = new();
    /// Checkpoint k is the battle's hash at frame (k + 1) × CHECKPOINT_FRAMES.
    public List<uint> Checkpoints { get; } = new();

    public TimeSpan Length => TimeSpan.FromSeconds(Frames / 60.0);
}
