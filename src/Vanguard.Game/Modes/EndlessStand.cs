using System.Collections;
using Vanguard.Engine.Core;
using Vanguard.Engine.Platform;
using Vanguard.Engine.Routines;
using Vanguard.Game.Board;
using Vanguard.Game.Combat;
using Vanguard.Game.Content;
using Vanguard.Game.Core;

namespace Vanguard.Game.Modes;

/// The endless stand's waves: made one after another by the content's growth rule from the enemies
/// the player has met, released through the battle's spawner, each counted as held once all its
/// enemies have fallen or gone while the player still had stars. The next wave comes a short break
/// after the field is clear, or waveGap seconds after the last began, whichever is first; the stand
/// ends only when the stars do.
public sealed class EndlessStand : Behaviour
{
    private sealed class WaveState(int number)
    {
        public readonly int Number = number;
        public readonly List<UnitInfo> Enemies = new();
        public int RecordsLeft;
        public bool Held;
    }

    private GridManager1 _board = null!;
    private WaveRuleData _rule = null!;
    private readonly List<WaveState> _waves = new();
    private List<string> _pool = new();
    private string? _strongest;
    private IRandom? _plan;
    private ModesCatalogue _catalogue = null!;
    private int _metBefore;
    // Spawner enemies before this index have all fallen or gone.
    private int _firstStanding;

    /// The wave under way (the last begun); 0 before the first.
    public int Wave { get; private set; }
    public int WavesHeld { get; private set; }
    /// The kinds of enemy the stand draws from.
    public IReadOnlyList<string> Pool => _pool;

    public event Action<int> WaveBegun = Notifications.None;
    public event Action<int> WaveHeld = Notifications.None;

    public void Begin(GridManager1 board, ModesCatalogue catalogue, int metBefore)
    {
        _board = board;
        _catalogue = catalogue;
        _rule = catalogue.File.Waves;
        _metBefore = metBefore;
    }

    protected override void Start()
    {
        _pool = _catalogue.Pool(_metBefore);
        if (_pool.Count == 0) _pool = _catalogue.Pool(_catalogue.File.Endless.AfterLevel + 1);
        _strongest = DailyPlan.Strongest(_pool, _catalogue.Strength);
        // The stand's own plan, drawn once from the battle's source: the same battle start gives the same waves.
        _plan = new SeededRandom(World.Random.Range(int.MinValue, int.MaxValue));
        StartRoutine(Run());
    }

    /// The records of wave <paramref name="wave"/> as this stand makes them (without releasing them).
    public static List<WaveRecord> Plan(int wave, IReadOnlyList<string> pool, string? strongest, WaveRuleData rule, IRandom random)
        => WaveGenerator.Wave(wave, pool, strongest, rule, random);

    private IEnumerator Run()
    {
        yield return Wait.Seconds(_rule.FirstSecond);
        while (!_board.LevelEnd)
        {
            var spawner = SpawnEnemies.Instance;
            if (!spawner.Exists())
            {
                yield return null;
                continue;
            }
            var state = new WaveState(++Wave);
            _waves.Add(state);
            var records = Plan(Wave, _pool, _strongest, _rule, _plan!);
            state.RecordsLeft = records.Count;
            foreach (var record in records) StartRoutine(Release(spawner, state, record));
            World.Log.Info($"endless: wave {Wave}: " + string.Join(", ", records.Select(r => $"{r.Count} {r.Enemy} (level {r.LevelInArmy}, owner {r.OwnerLevel})")));
            WaveBegun(Wave);
            double began = Time.TimeAsDouble;
            while (!_board.LevelEnd && Time.TimeAsDouble - began < _rule.WaveGap && !(state.RecordsLeft == 0 && FieldIsClear(spawner))) yield return null;
            if (!_board.LevelEnd && state.RecordsLeft == 0 && FieldIsClear(spawner)) yield return Wait.Seconds(_rule.BreakSeconds);
        }
    }

    private IEnumerator Release(SpawnEnemies spawner, WaveState state, WaveRecord record)
    {
        yield return Wait.Seconds(record.Second);
        var template = new EnemiesSpawn
        {
            Enemy = _catalogue.Enemy(record.Enemy), Count = record.Count, Second = record.Second, OwnerLevel = record.OwnerLevel, LevelInArmy = record.LevelInArmy,
        };
        for (int i = 0; i < record.Count && !_board.LevelEnd && spawner.Exists(); i++)
        {
            // As the spawner's waves: a whole second or none between two enemies, from the battle's source.
            yield return Wait.Seconds(World.Random.Range(0, SpawnEnemies.MAX_RELEASE_GAP + 1));
            if (spawner.ReleaseEnemy(template) is { } enemy) state.Enemies.Add(enemy);
        }
        state.RecordsLeft--;
    }

    protected override void Update()
    {
        if (_board.LevelEnd) return;
        foreach (var state in _waves)
        {
            if (state.Held || state.RecordsLeft > 0 || !AllDown(state.Enemies)) continue;
            state.Held = true;
            WavesHeld++;
            WaveHeld(state.Number);
        }
    }

    private static bool Down(UnitInfo e) => !e.Exists() || !e.SceneObject.ActiveInHierarchy || e.HP <= 0;

    private static bool AllDown(List<UnitInfo> enemies)
    {
        foreach (var e in enemies)
            if (!Down(e)) return false;
        return true;
    }

    private bool FieldIsClear(SpawnEnemies spawner)
    {
        var all = spawner.Enemies;
        while (_firstStanding < all.Count && Down(all[_firstStanding])) _firstStanding++;
        for (int i = _firstStanding; i < all.Count; i++)
            if (!Down(all[i])) return false;
        return true;
    }
}
