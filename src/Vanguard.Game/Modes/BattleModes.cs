using Vanguard.Engine.Core;
using Vanguard.Game.Board;
using Vanguard.Game.Campaign;
using Vanguard.Game.Core;
using Vanguard.Game.Persistence;

namespace Vanguard.Game.Modes;

/// Starts the battles beside the campaign and gives each its run as its board wakes.
public sealed class BattleModes
{
    private readonly World _world;

    private BattleModes(World world)
    {
        _world = world;
        world.Services.Watch<GridManager1>(OnBoardWoke);
    }

    public static BattleModes Of(World world) => world.Services.GetOrAdd(() => new BattleModes(world));

    /// The modes' run of the battle under way, if it is a mode battle.
    public static ModeRun? Running(World world) => world.Services.Find<ModeRun>();

    private static ModesCatalogue? Catalogue(World world) => ModesCatalogue.Of(world);

    private void OnBoardWoke(GridManager1 board)
    {
        if (MapManager.Instance?.CurrentMode is not { } mode) return;
        var run = board.SceneObject.AddComponent<ModeRun>();
        run.Battle = mode;
        run.Board = board;
    }

    // ---- what the player may start -------------------------------------------------------------

    public static DateOnly Today(World world) => DateOnly.FromDateTime(WallClock.UtcNow(world));

    /// The furthest open level of the store; 0 without one.
    private static int Furthest() => CacheManager.Instance?.GetAvailableLevelIndex() ?? 0;

    /// Why a challenge cannot be played now (a text key), or null when it can.
    public static string? WhyNotChallenge(World world, int level)
    {
        var catalogue = Catalogue(world);
        if (catalogue is null || !catalogue.TryGetChallenge(level, out _, out _)) return "modes.noChallenge";
        var stars = CacheManager.Instance?.LevelStarsCount ?? new Dictionary<int, int>();
        return catalogue.IsChallengeOpen(level, stars) ? null : "modes.challengeLocked";
    }

    public static bool IsEndlessOpen(World world) => Catalogue(world)?.IsEndlessOpen(Furthest()) ?? false;

    public static bool IsDailyOpen(World world) => Catalogue(world)?.IsDailyOpen(Furthest()) ?? false;

    /// Whether the day's scored try is still to be taken.
    public static bool IsDailyScored(World world, DateOnly date)
        => date == Today(world) && CacheManager.Instance?.Modes.Day(date) is null;

    // ---- starting --------------------------------------------------------------------------------

    public static ModeBattle? Challenge(World world, int level) => Catalogue(world)?.Challenge(level);

    public static ModeBattle? Endless(World world) => Catalogue(world)?.Endless(Furthest());

    /// The day's battle: scored when it is today's and its try is still to be taken, practice otherwise.
    public static ModeBattle? Daily(World world, DateOnly date) => Catalogue(world)?.Daily(date, IsDailyScored(world, date));

    /// The same battle again: a challenge as it was, a new stand, a day's battle as practice.
    public static ModeBattle? Again(World world, ModeBattle battle) => battle.Mode switch
    {
        BattleMode.Challenge => Challenge(world, battle.Argument),
        BattleMode.Endless => Endless(world),
        BattleMode.Daily => Daily(world, battle.Date),
        _ => null,
    };

    /// The mode battle a replay recorded, made again from its mode and argument.
    public static ModeBattle? OfReplay(World world, BattleMode mode, int argument) => mode switch
    {
        BattleMode.Challenge => Catalogue(world)?.Challenge(argument),
        BattleMode.Endless => Catalogue(world)?.Endless(argument),
        BattleMode.Daily => Catalogue(world)?.Daily(DateOnly.FromDayNumber(argument), scored: false),
        _ => null,
    };
}
