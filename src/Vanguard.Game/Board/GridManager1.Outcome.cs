using Vanguard.Engine.Audio;
using Vanguard.Engine.Core;
using Vanguard.Engine.Platform;
using Vanguard.Game.Army;
using Vanguard.Game.Campaign;
using Vanguard.Game.Combat;
using Vanguard.Game.Lang;
using Vanguard.Game.Persistence;
using Vanguard.Game.Services;
using Vanguard.Game.Ui;

namespace Vanguard.Game.Board;

// The end of a battle: stars lost to passing enemies, defeat, victory and its rewards.
public partial class GridManager1
{
    public const string RESTART_SCENE = "scene1";
    public const float VICTORY_SOUND_DELAY = 0.1f;
    public const float REWARD_GOLD_DELAY = 0.5f;

    /// The zones that collect enemies for the player's units, in the order they are walked.
    public List<EnemiesTargets> EnemiesTargets = new();

    /// Enemies that have engaged a player unit.
    public HashSet<UnitInfo> Enemies = new();

    // Reused by the units' target searches so they allocate nothing.
    private readonly HashSet<UnitInfo> _listedEnemies = new();

    /// Enemies visible to the player's units: every zone's list in zone order (duplicates kept), then
    /// the enemies that have engaged and are not listed yet.
    public List<UnitInfo> AllEnemies
    {
        get
        {
            var list = new List<UnitInfo>();
            CollectAllEnemies(list);
            return list;
        }
    }

    internal void CollectAllEnemies(List<UnitInfo> into)
    {
        _listedEnemies.Clear();
        foreach (var zone in EnemiesTargets)
        {
            if (!zone.Exists()) continue;
            foreach (var enemy in zone.Enemies)
            {
                into.Add(enemy);
                _listedEnemies.Add(enemy);
            }
        }
        foreach (var enemy in Enemies)
            if (_listedEnemies.Add(enemy)) into.Add(enemy);
        _listedEnemies.Clear();
    }

    public void OneEnemyWasPassed(int stars)
    {
        // Once the battle has ended either way, enemies still walking out change nothing: a won
        // battle stays won.
        if (IsGameOver || LevelEnd) return;
        _starsCount = Math.Max(0, _starsCount - stars);
        BattleEvents.Note(World, BattleEventKind.StarsLost, stars, _starsCount);
        OnStarsLost(this, _starsCount);
        if (_starsCount == 0) GameOver();
    }

    public void GameOver()
    {
        LevelEnd = true;
        IsGameOver = true;
        BattleEvents.Note(World, BattleEventKind.Defeat, _starsCount);
        OnBattleEnded(this, new BattleOutcome(false, _starsCount, 0));
        StopCellsHint();
        PlayFiasco();
        if (!IsReplay && !IsModeBattle) CanvasManager.FireBaseLog($"level_defeat_{CurrentLevelIndexOrZero}");
    }

    public void Victory()
    {
        if (IsGameOver) return;
        LevelEnd = true;
        BattleEvents.Note(World, BattleEventKind.Victory, _starsCount);
        // A challenge, the stand or a day's battle pays by its own rules (its run), not the level's;
        // a replay pays nothing, and its end panel must not show the level's gold as if it did.
        bool mode = IsModeBattle;
        int gold = mode || IsReplay ? 0 : GetCurrentLevelGold();
        OnBattleEnded(this, new BattleOutcome(true, _starsCount, gold));
        // Watching a battle again earns nothing.
        if (IsReplay || mode)
        {
            StopCellsHint();
            return;
        }
        if (SceneObject.ActiveInHierarchy) StartRoutine(GameAds.WaitGetRewardGold(REWARD_GOLD_DELAY));

        var army = ArmyManager.Instance;
        if (army is not null)
        {
            army.GetNewStars(_starsCount);
            army.GetNewGold(gold, $"victory in level {CurrentLevelIndexOrZero}");
        }
        int levelIndex = CurrentLevelIndexOrZero;
        CacheManager.Instance?.SetLevelStars(levelIndex, _starsCount);
        MapManager.Instance?.NextLevelIsAvailable(levelIndex);
        StopCellsHint();
        CanvasManager.FireBaseLog($"level_end_{levelIndex}");
    }

    /// The level's gold for the stars held: all of it with three, else a third (rounded down) per star.
    public int GetCurrentLevelGold()
    {
        int gold = MapManager.Instance?.CurrentLevel?.LootInfo?.Gold ?? 0;
        return _starsCount == MAX_STARS_COUNT ? gold : _starsCount * (gold / 3);
    }

    public void TryAgainRestart()
    {
        if (!World.Scenes.IsRegistered(RESTART_SCENE))
        {
            World.Log.Error($"cannot restart: no scene named '{RESTART_SCENE}'");
            return;
        }
        World.Scenes.LoadScene(RESTART_SCENE);
    }

    private static int CurrentLevelIndexOrZero => MapManager.Instance?.CurrentLevelIndex ?? 0;

    /// A battle beside the campaign: its level's record, stars and gold are not the campaign's.
    private static bool IsModeBattle => MapManager.Instance?.CurrentMode is not null;
}
