using System.Numerics;
using Vanguard.Engine.Core;
using Vanguard.Engine.Platform;
using Vanguard.Engine.Storage;
using Vanguard.Game;
using Vanguard.Game.Board;
using Vanguard.Game.Combat;

namespace Vanguard.Bench.Window;

/// The real level 1 battle (board, scenery, field, interface hub) with the combat bench's dense load
/// added to its field: 30 units, 60 enemies and 100 slow arrows, all with a million hit points so the
/// fight runs the whole time. The game is booted as the player starts it, on the fixed step.
public sealed class DenseBattle : IDisposable
{
    public const int UNITS = 30, ENEMIES = 60, SHELLS = 100;
    // Long enough for the start, the map and the battle's loading to be over.
    private const int BOOT_FRAMES = 900;

    private readonly DirectoryInfo _data;
    private readonly IKeyValueStore _store;

    public World World { get; }

    public DenseBattle(Vanguard.Engine.Raylib.RaylibBackend window, ILog log)
    {
        _data = Directory.CreateTempSubdirectory("vanguard-bench-");
        _store = SqliteKeyValueStore.Open(Path.Combine(_data.FullName, "prefs.db"), message => log.Warning(message));
        World = new World(new WorldOptions { Seed = 5, Log = log, Store = _store, ScreenSize = window.ScreenSize, Clock = Shots.Noon });
        World.Draw = window.Render;
        window.Attach(World);
        GameBoot.Start(World, new GameSettings { DataDir = _data.FullName, CloudDir = Path.Combine(_data.FullName, "cloud"), Seed = 5, Level = 0 });
        for (int i = 0; i < BOOT_FRAMES && GridManager1.Instance is null; i++) Step(window);
        for (int i = 0; i < 120; i++) Step(window);
        Populate();
    }

    public void Step(Vanguard.Engine.Raylib.RaylibBackend window)
    {
        World.Screen.Size = window.ScreenSize;
        World.Step(1f / 60f, window);
        window.Present();
    }

    private void Populate()
    {
        var board = GridManager1.Instance ?? throw new InvalidOperationException("the battle did not start");
        var spawner = SpawnEnemies.Instance ?? throw new InvalidOperationException("the battle has no spawner");
        var zone = board.EnemiesTargets[0];
        var origin = board.Transform.Position;
        var layout = BattleFieldLayout.From(Vanguard.Game.Content.CombatContent.Load(Vanguard.Game.Content.ContentFiles.Default()).Field);
        var random = new Random(7);
        float X() => origin.X + layout.CentreX + (float)(random.NextDouble() - 0.5) * layout.Width * 0.8f;
        string[] playerKinds = ["Archer", "Knight", "Mage"];
        string[] enemyKinds = ["Grunt", "Spearman", "Catapult"];
        UnitInfo Template(string name) => CombatTemplates.Find(World, name) ?? throw new InvalidOperationException($"no unit {name}");
        for (int i = 0; i < UNITS; i++)
        {
            var u = World.Instantiate(Template(playerKinds[i % 3]), new Vector3(X(), 0, origin.Z - 14 - (float)random.NextDouble() * 10), Rotations.Yaw(180));
            u.GridManager1 = board;
            u.MaxHP = 1_000_000;
            u.Init(null, 1);
            u.SetPosition(u.Transform.Position, false);
            board.Units.Add(u);
        }
        var endPoint = spawner.PointToGo!.Transform.Position;
        for (int i = 0; i < ENEMIES; i++)
        {
            var e = World.Instantiate(Template(enemyKinds[i % 3]), new Vector3(X(), 0, origin.Z - 28 - (float)random.NextDouble() * 18), Quaternion.Identity);
            e.MaxHP = 1_000_000;
            e.Init(null, 1);
            e.MaxHeal();
            e.SetPosition(endPoint, true);
            spawner.Enemies.Add(e);
            e.SpawnEnemies = spawner;
            zone.Enemies.Add(e);
        }
        // Slow arrows on long flights, so this many stay in the air the whole time.
        var arrow = Template("Archer").AttackPrefab!;
        for (int i = 0; i < SHELLS; i++)
        {
            var s = World.Instantiate(arrow, new Vector3(X(), 1, origin.Z - 12 - (float)random.NextDouble() * 30), Quaternion.Identity).GetComponent<Shell>()!;
            s.Speed = 0.5f;
            s.LifeTimeSeconds = 0;
            s.SetTarget(spawner.Enemies[i % ENEMIES], 1);
        }
    }

    public void Dispose()
    {
        World.Dispose();
        _store.Dispose();
        _data.Delete(true);
    }
}
