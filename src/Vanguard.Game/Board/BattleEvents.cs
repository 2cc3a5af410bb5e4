using Vanguard.Engine.Core;
using Vanguard.Game.Core;

namespace Vanguard.Game.Board;

public enum BattleEventKind : byte
{
    Start = 1,
    SwapMade = 2,
    SwapRefused = 3,
    Shuffle = 4,
    Merge = 5,
    UnitRisen = 6,
    EnemyReleased = 7,
    UnitDied = 8,
    StarsLost = 9,
    Victory = 10,
    Defeat = 11,
    Reshuffle = 12,
}

/// What happened in one battle, in order, each with its frame counted from the battle's start. The
/// same seed and the same inputs give the same list; replays and the rule checks compare its hash.
public sealed class BattleEvents
{
    public readonly record struct Entry(int Frame, BattleEventKind Kind, int A, int B, int C)
    {
        public override string ToString() => $"{Frame} {Kind} {A} {B} {C}";
    }

    private const ulong FNV_OFFSET = 14695981039346656037UL;
    private const ulong FNV_PRIME = 1099511628211UL;

    private readonly List<Entry> _entries = new();
    private readonly World _world;
    private readonly long _startFrame;

    private BattleEvents(World world)
    {
        _world = world;
        _startFrame = world.Time.FrameCount;
    }

    public IReadOnlyList<Entry> Entries => _entries;
    public ulong Hash { get; private set; } = FNV_OFFSET;

    /// Frames since the battle started.
    public int Frame => (int)(_world.Time.FrameCount - _startFrame);

    /// Raised for every entry, as it is added.
    public event Action<Entry> Added = Notifications.None;

    /// The running battle's list, or none outside a battle.
    public static BattleEvents? Of(World world) => world.Services.Find<BattleEvents>();

    /// A new list for a battle that starts now.
    internal static BattleEvents Begin(World world)
    {
        var events = new BattleEvents(world);
        world.Services.Set(events);
        return events;
    }

    internal static void Note(World world, BattleEventKind kind, int a = 0, int b = 0, int c = 0)
        => Of(world)?.Add(kind, a, b, c);

    internal void Add(BattleEventKind kind, int a, int b, int c)
    {
        var entry = new Entry(Frame, kind, a, b, c);
        _entries.Add(entry);
        Hash = Mix(Mix(Mix(Mix(Mix(Hash, entry.Frame), (int)kind), a), b), c);
        Added(entry);
    }

    private static ulong Mix(ulong hash, int value)
    {
        unchecked
        {
            for (int i = 0; i < 4; i++)
            {
                hash ^= (byte)(value >> (8 * i));
                hash *= FNV_PRIME;
            }
        }
        return hash;
    }
}
