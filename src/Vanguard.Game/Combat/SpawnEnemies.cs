using System.Collections;
using Vanguard.Engine.Core;
using Vanguard.Engine.Platform;
using Vanguard.Engine.Routines;
using Vanguard.Game.Board;
using Vanguard.Game.Campaign;

namespace Vanguard.Game.Combat;

/// Releases the level's waves at random spawn points, keeps every enemy of the battle and reports the victory.
public partial class SpawnEnemies : Behaviour
{
    public const float LEVEL_SHOW_SECONDS = 8f;
    /// Longest wait between two enemies of one wave record, in whole seconds.
    public const int MAX_RELEASE_GAP = 1;

    public static SpawnEnemies? Instance => RunningWorld.Find<SpawnEnemies>();

    public Transform[] SpawnPoints = [];
    public SceneObject? PointToGo;
    public List<EnemiesSpawn> EnemiesSpawns = new();
    public List<UnitInfo> Enemies = new();
    public bool HasAllSpawned;
    public bool _needsCheckVictory = true;

    // Mirrors Enemies (never shortened) for constant-time membership; caught up on each query.
    private readonly HashSet<UnitInfo> _enemySet = new();
    /// <summary>
    /// How many leading entries of Enemies are already in _enemySet.
    /// </summary>
    private int _mirrored;

    protected override void Start()
    {
        World.Services.Set(this);
        var points = new List<Transform>();
        SceneObject.Walk(o =>
        {
            if (o != SceneObject && o.ActiveInHierarchy) points.Add(o.Transform);
        });
        SpawnPoints = points.ToArray();
        if (SpawnPoints.Length == 0) World.Log.Error($"spawner '{Name}' has no spawn points: no enemy can be released");
        if (!PointToGo.Exists()) World.Log.Warning($"spawner '{Name}' has no end point: enemies head for the origin");

        var rules = BattleRules.None;
        if (MapManager.Instance.Exists())
        {
            var level = MapManager.Instance.CurrentLevel;
            if (level is not null)
            {
                EnemiesSpawns = level.EnemiesSpawns ?? new List<EnemiesSpawn>();
                rules = level.Rules;
            }
            else World.Log.Warning($"no current level {MapManager.Instance.CurrentLevelIndex}: the spawner keeps its own waves");
        }
        _waveTime = rules.WaveTimePercent / 100f;
        NoteWaves();
        for (int i = 0; i < EnemiesSpawns.Count; i++)
            StartRoutine(WaitAndSpawn(EnemiesSpawns[i], i == EnemiesSpawns.Count - 1));
        if (rules.EnemyHealPercent > 0) StartRoutine(MendEnemies(rules.EnemyHealPercent));
    }

    // The level's share of its wave times (a challenge's faster waves), their gaps included, so the
    // last record still finishes last.
    private float _waveTime = 1f;

    public IEnumerator WaitAndSpawn(EnemiesSpawn enemiesSpawn, bool isLast)
    {
        yield return Wait.Seconds(enemiesSpawn.Second * _waveTime);
        for (int i = 0; i < enemiesSpawn.Count; i++)
        {
            yield return Wait.Seconds(Random.Range(0, MAX_RELEASE_GAP + 1) * _waveTime);
            if (Release(enemiesSpawn)) _released++;
        }
        // A field that could release nothing must not be won by default.
        if (isLast && SpawnPoints.Length > 0) HasAllSpawned = true;
    }

    /// Seconds between two mends of the enemies that heal.
    public const float MEND_SECONDS = 1f;

    // Every standing enemy regains a share of its health each second, never above its maximum.
    private IEnumerator MendEnemies(int percent)
    {
        while (true)
        {
            yield return Wait.Seconds(MEND_SECONDS);
            for (int i = 0; i < Enemies.Count; i++)
            {
                var e = Enemies[i];
                if (!e.Exists() || !e.SceneObject.ActiveInHierarchy || e.HP <= 0) continue;
                int max = e.MaxHpInBattle;
                if (e.HP >= max) continue;
                e.HP = Math.Min(max, e.HP + Math.Max(1, max * percent / 100));
                e.ModifyHealth();
            }
        }
    }

    /// Releases one enemy of a record at a random spawn point, as the waves do; null when none could be.
    public UnitInfo? ReleaseEnemy(EnemiesSpawn record)
    {
        int before = Enemies.Count;
        if (!Release(record)) return null;
        _released++;
        _planned++;
        return Enemies[before];
    }

    private bool Release(EnemiesSpawn record)
    {
        if (SpawnPoints.Length == 0) return false;
        if (record.Enemy is null)
        {
            World.Log.Error("a wave record names no enemy template; that enemy is not released");
            return false;
        }
        int pointIndex = Random.Range(0, SpawnPoints.Length);
        var point = SpawnPoints[pointIndex];
        BattleEvents.Note(World, BattleEventKind.EnemyReleased, pointIndex, record.LevelInArmy);
        var enemy = World.Instantiate(record.Enemy, point.Position, point.Rotation);
        enemy.Init(null, record.LevelInArmy);
        enemy.SetOwnerLevel(record.OwnerLevel);
        enemy.MaxHeal();
        enemy.SetPosition(EndPoint, needsAnimate: true);
        Enroll(enemy);
        enemy.ModifyLevel(LEVEL_SHOW_SECONDS);
        return true;
    }

    private System.Numerics.Vector3 EndPoint => PointToGo.Exists() ? PointToGo.Transform.Position : default;

    private void Enroll(UnitInfo enemy)
    {
        Enemies.Add(enemy);
        // The back reference is how a unit reaches its allies, for instance to heal them or to
        // find further targets.
        enemy.SpawnEnemies = this;
    }

    /// Enrols a unit made elsewhere (an enemy's summon) and sends it to the end point.
    public void SetNewEnemy(UnitInfo unitInfo)
    {
        // Summoned units are not added to _released, as they were never part of _planned; they
        // count as left only while they stand.
        unitInfo.SetPosition(EndPoint, needsAnimate: true);
        Enroll(unitInfo);
    }

    public bool IsEnemy(UnitInfo unitInfo)
    {
        // A shorter list means entries were removed, so the set is rebuilt. Otherwise only the new
        // tail is added, which relies on Enemies growing at its end and not being edited in place.
        if (_mirrored > Enemies.Count)
        {
            _enemySet.Clear();
            _mirrored = 0;
        }
        while (_mirrored < Enemies.Count) _enemySet.Add(Enemies[_mirrored++]);
        return _enemySet.Contains(unitInfo);
    }

    protected override void Update()
    {
        if (!_needsCheckVictory || !HasAllSpawned) return;
        for (int i = 0; i < Enemies.Count; i++)
        {
            var e = Enemies[i];
            // A unit hidden after reaching the end point no longer holds up the victory, and a
            // dead one stops counting at zero HP, before its body is hidden.
            if (e.Exists() && e.SceneObject.ActiveInHierarchy && e.HP > 0) return;
        }
        // Cleared before the board is looked up, so the report or the warning happens once and not
        // every frame.
        _needsCheckVictory = false;
        var board = GridManager1.Instance ?? World.FindObjectOfType<GridManager1>();
        if (board is null) World.Log.Warning("every wave is done but there is no board to report the victory to");
        else board.Victory();
    }
}
