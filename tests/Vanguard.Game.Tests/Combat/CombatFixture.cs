/*
 * Sets up a small battle field for tests that need exact control over units and frames. The
 * constructor starts the board, then adds the end point and the spawner; tests next place units
 * with Player and Enemy and advance the world with Frames, Seconds or Until. Both unit makers
 * instantiate a fresh Template and enrol the copy in the board's or the spawner's list by hand.
 * The fixture owns the host, so dispose of it after each test.
 */
using System.Numerics;
using Vanguard.Engine.Animation;
using Vanguard.Engine.Core;
using Vanguard.Engine.Hosting;
using Vanguard.Engine.Navigation;
using Vanguard.Engine.Physics;
using Vanguard.Game.Board;
using Vanguard.Game.Combat;
using Vanguard.Game.Content;

namespace Vanguard.Game.Tests.Combat;

/// A headless battle field with units made in code: a started board far off to the side (its
/// crystals never touch the field), a spawner that starts on the next frame, an end point.
internal sealed class CombatFixture : IDisposable
{
    /// <summary>
    /// Frame length handed to the host, so 60 frames make one second and tests can turn times into
    /// exact frame counts.
    /// </summary>
    public const float STEP = 1f / 60f;
    private static readonly CrystalsFile Crystals = BoardContent.ReadCrystals(ContentFiles.Default());

    public CombatFixture(int seed = 7)
    {
        // RethrowErrors lets an error inside a component surface in the test that caused it.
        Host = new HeadlessHost(new WorldOptions { Seed = seed, RethrowErrors = true }, STEP);
        var boardObj = new SceneObject("Board");
        boardObj.Transform.LocalPosition = new Vector3(500, 0, 500);
        Board = boardObj.AddComponent<GridManager1>();
        // The prefabs must be set before the board is spawned and its first frame runs, because
        // the board starts then.
        Board.CrystalPrefabs = BattleSceneBuilder.BuildCrystalTemplates(Crystals);
        World.Spawn(boardObj);
        Host.RunFrames(1);
        // Cleared after the board's first frame, so that nothing added during its start remains;
        // tests give positions to Player themselves.
        Board.UnitPoints.Clear();
        Board.UnitPoints2.Clear();
        var spawnerObj = new SceneObject("Spawner");
        Spawner = spawnerObj.AddComponent<SpawnEnemies>();
        var point = spawnerObj.AddChild("SpawnPoint");
        // The spawn point and the end point are 70 apart on the Z axis, so the straight line
        // between them passes through the origin.
        point.Transform.LocalPosition = new Vector3(0, 0, -40);
        EndPoint = new SceneObject("EndPoint");
        EndPoint.Transform.LocalPosition = new Vector3(0, 0, 30);
        World.Spawn(EndPoint);
        Spawner.PointToGo = EndPoint;
        // Spawned last, once its child point and destination are in place. No frame is run
        // afterwards, so a test can still adjust the spawner before it starts.
        World.Spawn(spawnerObj);
    }

    public HeadlessHost Host { get; }
    public World World => Host.World;
    public GridManager1 Board { get; }
    public SpawnEnemies Spawner { get; }
    public SceneObject EndPoint { get; }

    /// Attack clip: OnAttack and the hand effect at its first frame.
    public static AnimationGraph Graph() => new()
    {
        DefaultState = "Idle",
        States =
        [
            new AnimationState { Name = "Idle", Length = 1, Loop = true },
            new AnimationState { Name = "Run", Length = 1, Loop = true },
            new AnimationState
            {
                Name = "Attack", Length = 0.5f, Next = "Idle",
                Events = [new AnimationEvent(0, "OnAttack"), new AnimationEvent(0, "OnAttackPrevEffectStart")],
            },
            new AnimationState { Name = "Death", Length = 1 },
        ],
        Transitions =
        [
            new AnimationTransition { From = "Idle", To = "Attack", Trigger = "Attack" },
            new AnimationTransition { From = "Run", To = "Attack", Trigger = "Attack" },
            new AnimationTransition { From = "Idle", To = "Run", Flag = "RunBool", FlagValue = true },
            new AnimationTransition { From = "Run", To = "Idle", Flag = "RunBool", FlagValue = false },
        ],
    };

    /// A detached unit template with navigation, animation and a body.
    public static SceneObject Template(string name, Action<UnitInfo>? configure = null)
    {
        // The template is not spawned; Instantiate puts a copy into the world. The body is a
        // sphere from 0.5 to 1.5 above the unit's origin. The configure callback runs last, so it
        // can override anything set here, and each template gets a graph of its own.
        var obj = new SceneObject(name);
        obj.AddComponent<NavigationAgent>().Speed = 5;
        obj.AddComponent<AnimationController>().Graph = Graph();
        var unit = obj.AddComponent<UnitInfo>();
        var body = obj.AddComponent<SphereCollider>();
        body.Center = new Vector3(0, 1, 0);
        body.Radius = 0.5f;
        configure?.Invoke(unit);
        return obj;
    }

    /// A player unit standing at its battle point.
    public UnitInfo Player(Vector3 at, Action<UnitInfo>? configure = null)
    {
        // The half turn makes the unit face the opposite way to enemies, which are created without
        // rotation. It joins the board's list only after Init and SetPosition.
        var unit = World.Instantiate(Template("Player", configure), at, Rotations.Yaw(180)).GetComponent<UnitInfo>()!;
        unit.GridManager1 = Board;
        unit.Init(null, unit.Level);
        unit.SetPosition(at, needsAnimate: false);
        Board.Units.Add(unit);
        return unit;
    }

    /// An enemy enrolled with the spawner, heading for a destination (the end point unless given).
    public UnitInfo Enemy(Vector3 at, Action<UnitInfo>? configure = null, Vector3? destination = null)
    {
        // Healing comes after configure and Init, so a MaxHP given by the test is in place by
        // then. The unit goes straight into the spawner's list without waiting for a wave, and the
        // default destination is read from the end point at the time of the call.
        var unit = World.Instantiate(Template("Enemy", configure), at, Quaternion.Identity).GetComponent<UnitInfo>()!;
        unit.Init(null, unit.Level);
        unit.MaxHeal();
        unit.SpawnEnemies = Spawner;
        Spawner.Enemies.Add(unit);
        unit.SetPosition(destination ?? EndPoint.Transform.Position, needsAnimate: false);
        return unit;
    }

    public void Frames(int n) => Host.RunFrames(n);

    public void Seconds(float s) => Host.RunSeconds(s);

    /// <summary>
    /// The default limit is 100 seconds at this step. The frame count is dropped; a test that needs
    /// it calls Host.RunUntil itself.
    /// </summary>
    public void Until(Func<bool> condition, string what, int maxFrames = 6000) => Host.RunUntil(condition, maxFrames, what);

    public void Dispose() => Host.Dispose();
}
