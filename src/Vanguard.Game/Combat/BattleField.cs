using System.Numerics;
using Vanguard.Engine.Core;
using Vanguard.Engine.Physics;
using Vanguard.Game.Board;
using Vanguard.Game.Content;

namespace Vanguard.Game.Combat;

/// Where the field's pieces lie, relative to the board's position. Columns run towards −x and the
/// battle points towards −z from the board, so enemies come from far along −z.
public sealed record BattleFieldLayout
{
    public Vector3[] SpawnPoints { get; init; } = [new(-2, 0, -50), new(-6, 0, -52), new(-10, 0, -50)];
    /// Beside the board, not over it: enemies walk straight at it and vanish just short of it.
    public Vector3 EndPoint { get; init; } = new(5, 0, -9);
    public float Width { get; init; } = 30f;
    public float CentreX { get; init; } = -6f;
    /// Zones in the order the board walks them: near (every range kind), then far (long range only).
    public ZoneLayout[] Zones { get; init; } =
    [
        new(-31f, 18f, [UnitInfo.AttackDistanceTypes.ShortRange, UnitInfo.AttackDistanceTypes.MiddleRange, UnitInfo.AttackDistanceTypes.LongRange]),
        new(-43f, 6f, [UnitInfo.AttackDistanceTypes.LongRange]),
    ];
    /// Depth (z) of the pass zones where enemies break through.
    public float[] PassZones { get; init; } = [-11f];

    /// The layout of content/battle-field.json (checked when read).
    public static BattleFieldLayout From(BattleFieldData d) => new()
    {
        SpawnPoints = d.SpawnPoints.Select(v => new Vector3(v[0], v[1], v[2])).ToArray(),
        EndPoint = new Vector3(d.EndPoint[0], d.EndPoint[1], d.EndPoint[2]),
        Width = d.Width,
        CentreX = d.CentreX,
        Zones = d.Zones.Select(z => new ZoneLayout(z.CentreZ, z.Depth, z.Filters.ToArray())).ToArray(),
        PassZones = d.PassZones.ToArray(),
    };
}

public sealed record ZoneLayout(float CentreZ, float Depth, UnitInfo.AttackDistanceTypes[] Filters);

/// The combat side of a battle scene: spawner with its points, end point, target zones and pass zones.
public sealed class BattleField
{
    public const float ZONE_HEIGHT = 4f;
    public const float PASS_ZONE_DEPTH = 1f;
    /// How far up the field the camera looks when the field has no zones.
    public const float DEFAULT_VIEW_DEPTH = 40f;

    public required SpawnEnemies Spawner { get; init; }
    public required SceneObject EndPoint { get; init; }
    public required List<EnemiesTargets> Zones { get; init; }
    public required List<EnemyWasPassedTrigger> PassZones { get; init; }

    /// The field of content/battle-field.json, for the battle scene builder. Without waves the spawner
    /// takes the current level's (or keeps none).
    public static BattleField Build(World world, GridManager1? board, CombatContent content, List<EnemiesSpawn>? waves = null)
        => Build(world, board, waves, BattleFieldLayout.From(content.Field));

    /// Builds the field live in the active scene and hands the board its zones. The spawner starts
    /// releasing the waves (its own, or the current level's) on the next frame.
    public static BattleField Build(World world, GridManager1? board, List<EnemiesSpawn>? waves = null, BattleFieldLayout? layout = null)
    {
        layout ??= new BattleFieldLayout();
        var origin = board is not null ? board.Transform.Position : Vector3.Zero;

        // The field's ground comes with the battle scenery.
        var endPoint = new SceneObject("EndPoint");
        endPoint.Transform.LocalPosition = origin + layout.EndPoint;
        world.Spawn(endPoint);

        var spawnerObj = new SceneObject("SpawnEnemies");
        spawnerObj.Transform.LocalPosition = origin + new Vector3(layout.CentreX, 0, layout.SpawnPoints.Length > 0 ? layout.SpawnPoints[0].Z : -50);
        var spawner = spawnerObj.AddComponent<SpawnEnemies>();
        spawner.PointToGo = endPoint;
        if (waves is not null) spawner.EnemiesSpawns = waves;
        for (int i = 0; i < layout.SpawnPoints.Length; i++)
        {
            var p = spawnerObj.AddChild($"SpawnPoint{i}");
            p.Transform.LocalPosition = origin + layout.SpawnPoints[i] - spawnerObj.Transform.LocalPosition;
        }

        // Zones keep off the board's pointer ray: the camera looks at the board across the field.
        var zones = new List<EnemiesTargets>();
        foreach (var z in layout.Zones)
        {
            var obj = new SceneObject($"EnemiesTargets {z.CentreZ}") { Layer = GridManager1.IGNORE_BOARD_RAY_LAYER };
            obj.Transform.LocalPosition = origin + new Vector3(layout.CentreX, 0, z.CentreZ);
            var box = obj.AddComponent<BoxCollider>();
            box.Size = new Vector3(layout.Width, ZONE_HEIGHT, z.Depth);
            box.Center = new Vector3(0, ZONE_HEIGHT / 2, 0);
            var zone = obj.AddComponent<EnemiesTargets>();
            zone.AttackDistanceTypesFilters = z.Filters.ToList();
            zones.Add(zone);
            world.Spawn(obj);
        }

        var passes = new List<EnemyWasPassedTrigger>();
        foreach (var z in layout.PassZones)
        {
            var obj = new SceneObject($"EnemyWasPassedTrigger {z}") { Layer = GridManager1.IGNORE_BOARD_RAY_LAYER };
            obj.Transform.LocalPosition = origin + new Vector3(layout.CentreX, 0, z);
            var box = obj.AddComponent<BoxCollider>();
            box.Size = new Vector3(layout.Width, ZONE_HEIGHT, PASS_ZONE_DEPTH);
            box.Center = new Vector3(0, ZONE_HEIGHT / 2, 0);
            passes.Add(obj.AddComponent<EnemyWasPassedTrigger>());
            world.Spawn(obj);
        }

        world.Spawn(spawnerObj);
        if (board is not null)
        {
            board.EnemiesTargets = zones;
            // The camera keeps the battle lines and most of the near zone, where the fighting is, in
            // view; its far end shows wider, as the field recedes.
            var near = layout.Zones.Length > 0 ? layout.Zones[0] : null;
            float farZ = origin.Z + (near is null ? -DEFAULT_VIEW_DEPTH : near.CentreZ - near.Depth / 6);
            var fit = world.MainCamera?.GetComponent<BattleCamera>();
            if (fit.Exists()) fit.SetBounds(board.ViewBounds, board.FieldViewBounds(farZ));
        }
        return new BattleField { Spawner = spawner, EndPoint = endPoint, Zones = zones, PassZones = passes };
    }
}
