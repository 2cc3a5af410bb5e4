using System.Text.Json.Serialization;

namespace Vanguard.Game.Content;

/// content/units.json: animation sets, effect looks and unit templates of both sides.
public sealed class UnitsFile
{
    public Dictionary<string, AnimationData> Animations { get; set; } = new();
    public Dictionary<string, EffectData> Effects { get; set; } = new();
    public List<UnitData> Units { get; set; } = new();
    /// Drawn size of a unit's figure at scale 1; the battle camera sees the field from high above.
    public float FigureSize { get; set; } = 1f;
}

public sealed class AnimationData
{
    public string Default { get; set; } = "Idle";
    public List<AnimationStateData> States { get; set; } = new();
    public List<AnimationTransitionData> Transitions { get; set; } = new();
}

public sealed class AnimationStateData
{
    public string Name { get; set; } = "";
    public float Length { get; set; } = 1f;
    public bool Loop { get; set; }
    public string? Next { get; set; }
    public List<AnimationEventData> Events { get; set; } = new();
}

public sealed class AnimationEventData
{
    public float Time { get; set; }
    public string Function { get; set; } = "";
}

public sealed class AnimationTransitionData
{
    public string? From { get; set; }
    public string To { get; set; } = "";
    public string? Flag { get; set; }
    public bool Value { get; set; } = true;
    public string? Trigger { get; set; }
}

/// A look made in code: an effect, a projectile or a hand glow.
public sealed class EffectData
{
    public string Shape { get; set; } = "Sphere";
    public string Color { get; set; } = "#FFFFFF";
    public float Size { get; set; } = 1f;
    /// Spins and pulses (a marker).
    public bool Spin { get; set; }
}

public sealed class UnitData
{
    public string Name { get; set; } = "";
    public string UnitName { get; set; } = "";
    public string Description { get; set; } = "";
    public Races Race { get; set; } = Races.Human;
    /// Only the look: the roster holds the real rank.
    public RankTypes Rank { get; set; } = RankTypes.Common;
    public ColorTypes Color { get; set; } = ColorTypes.Red;
    public int MaxHp { get; set; } = 100;
    public int Damage { get; set; } = 30;
    public UnitInfo.AttackSpeedTypes AttackSpeed { get; set; } = UnitInfo.AttackSpeedTypes.Fast;
    public UnitInfo.AttackDistanceTypes AttackDistance { get; set; } = UnitInfo.AttackDistanceTypes.ShortRange;
    public int Targets { get; set; } = 1;
    public bool GrowTargets { get; set; }
    public int HealDamage { get; set; }
    public int HealTargets { get; set; }
    public bool GrowHealTargets { get; set; }
    public float AttackTime { get; set; } = 1f;
    public float HandEffectTime { get; set; } = 0.1f;
    public float HealHandEffectTime { get; set; } = 0.1f;
    public float RunSpeed { get; set; } = 4.5f;
    public float WalkSpeed { get; set; } = 3f;
    /// The agent's own speed, used before the first run (a new unit walking to its point).
    public float AgentSpeed { get; set; } = 6f;
    public int EnergyPrice { get; set; } = 10;
    public int StarsForPassed { get; set; } = 1;
    public float Scale { get; set; } = 1f;
    public float ColliderRadius { get; set; } = 0.6f;
    public string Animation { get; set; } = "";
    public AttackData? Attack { get; set; }
    public HandEffectData? HandEffect { get; set; }
    public HandEffectData? HealHandEffect { get; set; }
    /// Effect attached to each healed unit.
    public string? HealEffect { get; set; }
}

public sealed class AttackData
{
    /// Shell, ColliderShell, ExplosionShell, ParabolicShell, JumpingShell, AroundDamageShortRange,
    /// EffectUnderTarget or SummonShell.
    public string Kind { get; set; } = "";
    /// The look of the flying object (a name in effects).
    public string? Look { get; set; }
    public float? Speed { get; set; }
    public float LifeTime { get; set; }
    public bool DestroyOnTarget { get; set; }
    public float? Range { get; set; }
    public int? RangeDamagePercents { get; set; }
    public float Delay { get; set; }
    /// Shown where the object hits (a name in effects).
    public string? Effect { get; set; }
    public float? EffectSeconds { get; set; }
    /// The unit a summon calls (a name in units).
    public string? Summon { get; set; }
    public float ColliderRadius { get; set; } = 0.5f;
}

public sealed class HandEffectData
{
    public string Look { get; set; } = "";
    /// Hidden again after this many seconds.
    public float Seconds { get; set; } = 1f;
}

/// content/test-levels.json: small levels for checking battles end to end.
public sealed class TestLevelsFile
{
    public List<TestLevelData> Levels { get; set; } = new();
}

public sealed class TestLevelData
{
    public string Name { get; set; } = "";
    public int Gold { get; set; }
    public List<WaveData> Waves { get; set; } = new();
}

public sealed class WaveData
{
    public string Enemy { get; set; } = "";
    public int Count { get; set; } = 1;
    public float Second { get; set; }
    public int OwnerLevel { get; set; } = 1;
    public int LevelInArmy { get; set; } = 1;
}

/// content/battle-field.json: where the field's pieces lie, relative to the board.
public sealed class BattleFieldData
{
    public List<float[]> SpawnPoints { get; set; } = new();
    public float[] EndPoint { get; set; } = [0, 0, 0];
    public float Width { get; set; } = 30f;
    public float CentreX { get; set; }
    public List<ZoneData> Zones { get; set; } = new();
    public List<float> PassZones { get; set; } = new();
}

public sealed class ZoneData
{
    public float CentreZ { get; set; }
    public float Depth { get; set; } = 1f;
    public List<UnitInfo.AttackDistanceTypes> Filters { get; set; } = new();
}

[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase, UseStringEnumConverter = true,
    ReadCommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true,
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow)]
[JsonSerializable(typeof(UnitsFile))]
[JsonSerializable(typeof(TestLevelsFile))]
[JsonSerializable(typeof(BattleFieldData))]
internal sealed partial class CombatJsonContext : JsonSerializerContext;

/// The combat data, read and checked once: unit templates and the test levels.
public sealed class CombatContent
{
    public const string UNITS_FILE = "units.json";
    public const string TEST_LEVELS_FILE = "test-levels.json";
    public const string BATTLE_FIELD_FILE = "battle-field.json";

    public static readonly string[] AttackKinds =
        ["Shell", "ColliderShell", "ExplosionShell", "ParabolicShell", "JumpingShell", "AroundDamageShortRange", "EffectUnderTarget", "SummonShell"];

    public static readonly string[] EntryPoints = ["OnAttack", "OnAttackSound", "OnAttackPrevEffectStart", "OnAttackPostEffectStart"];

    public required UnitsFile Units { get; init; }
    public required TestLevelsFile TestLevels { get; init; }
    public required BattleFieldData Field { get; init; }

    public static CombatContent Load(ContentFiles files) => From(
        files.Read(UNITS_FILE, CombatJsonContext.Default.UnitsFile),
        files.Read(TEST_LEVELS_FILE, CombatJsonContext.Default.TestLevelsFile),
        files.Read(BATTLE_FIELD_FILE, CombatJsonContext.Default.BattleFieldData));

    public static CombatContent Parse(string unitsJson, string testLevelsJson, string? battleFieldJson = null) => From(
        ContentFiles.Parse(UNITS_FILE, unitsJson, CombatJsonContext.Default.UnitsFile),
        ContentFiles.Parse(TEST_LEVELS_FILE, testLevelsJson, CombatJsonContext.Default.TestLevelsFile),
        battleFieldJson is null ? DefaultField() : ContentFiles.Parse(BATTLE_FIELD_FILE, battleFieldJson, CombatJsonContext.Default.BattleFieldData));

    /// The layout the field builder falls back to.
    public static BattleFieldData DefaultField()
    {
        var layout = new BattleFieldLayout();
        return new BattleFieldData
        {
            SpawnPoints = layout.SpawnPoints.Select(p => new[] { p.X, p.Y, p.Z }).ToList(),
            EndPoint = [layout.EndPoint.X, layout.EndPoint.Y, layout.EndPoint.Z],
            Width = layout.Width,
            CentreX = layout.CentreX,
            Zones = layout.Zones.Select(z => new ZoneData { CentreZ = z.CentreZ, Depth = z.Depth, Filters = z.Filters.ToList() }).ToList(),
            PassZones = layout.PassZones.ToList(),
        };
    }

    private static CombatContent From(UnitsFile units, TestLevelsFile levels, BattleFieldData field)
    {
        CheckUnits(units);
        CheckTestLevels(levels, units);
        CheckField(field);
        return new CombatContent { Units = units, TestLevels = levels, Field = field };
    }

    private static void CheckField(BattleFieldData f)
    {
        const string F = BATTLE_FIELD_FILE;
        static bool IsPoint(float[]? v) => v is { Length: 3 } && v.All(float.IsFinite);
        ContentFiles.Check(f.SpawnPoints is { Count: > 0 }, F, "$.spawnPoints", "needs at least one spawn point, or no enemy can come");
        for (int i = 0; i < f.SpawnPoints!.Count; i++)
            ContentFiles.Check(IsPoint(f.SpawnPoints[i]), F, $"$.spawnPoints[{i}]", "needs three numbers");
        ContentFiles.Check(IsPoint(f.EndPoint), F, "$.endPoint", "needs three numbers");
        ContentFiles.Check(f.Width > 0 && float.IsFinite(f.Width) && float.IsFinite(f.CentreX), F, "$.width", "must be above 0");
        ContentFiles.Check(f.Zones is not null && f.PassZones is not null, F, "$", "needs zones and passZones");
        for (int i = 0; i < f.Zones!.Count; i++)
        {
            var z = f.Zones[i];
            var at = $"$.zones[{i}]";
            ContentFiles.Check(z is not null && z.Depth > 0 && float.IsFinite(z.CentreZ), F, at + ".depth", "must be above 0");
            ContentFiles.Check(z!.Filters is { Count: > 0 } && z.Filters.All(Enum.IsDefined), F, at + ".filters", "needs range kinds (ShortRange, MiddleRange, LongRange)");
        }
        for (int i = 0; i < f.PassZones!.Count; i++)
            ContentFiles.Check(float.IsFinite(f.PassZones[i]), F, $"$.passZones[{i}]", "is not a number");
    }

    public UnitData? FindUnit(string name) => Units.Units.Find(u => u.Name == name);

    private static void CheckUnits(UnitsFile file)
    {
        const string F = UNITS_FILE;
        ContentFiles.Check(file.Animations is { Count: > 0 }, F, "$.animations", "holds no animation set");
        foreach (var (name, anim) in file.Animations)
            CheckAnimation(anim, $"$.animations.{name}");
        ContentFiles.Check(file.Effects is not null, F, "$.effects", "is missing");
        foreach (var (name, effect) in file.Effects!)
        {
            var at = $"$.effects.{name}";
            ContentFiles.Check(effect is not null, F, at, "is null");
            ContentFiles.Check(Enum.TryParse<Vanguard.Engine.ShapeKind>(effect!.Shape, out _), F, at + ".shape", $"'{effect.Shape}' is not a shape");
            ContentFiles.Check(Vanguard.Engine.Color.TryParseHtml(effect.Color, out _), F, at + ".color", "needs a colour as \"#RRGGBB\"");
            ContentFiles.Check(effect.Size > 0 && float.IsFinite(effect.Size), F, at + ".size", "must be above 0");
        }
        ContentFiles.Check(file.FigureSize > 0 && float.IsFinite(file.FigureSize), F, "$.figureSize", "must be above 0");
        ContentFiles.Check(file.Units is { Count: > 0 }, F, "$.units", "holds no unit");
        var names = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < file.Units!.Count; i++)
        {
            var u = file.Units[i];
            var at = $"$.units[{i}]";
            ContentFiles.Check(u is not null, F, at, "is null");
            ContentFiles.Check(!string.IsNullOrWhiteSpace(u!.Name) && u.Name.IndexOfAny(['/', ';', '\\']) < 0, F, at + ".name", "needs a name without '/', ';' or '\\'");
            ContentFiles.Check(names.Add(u.Name), F, at + ".name", $"'{u.Name}' is used twice");
            ContentFiles.Check(Enum.IsDefined(u.Race), F, at + ".race", "is not a race");
            ContentFiles.Check(Enum.IsDefined(u.Rank), F, at + ".rank", "is not a rank");
            ContentFiles.Check(Enum.IsDefined(u.Color), F, at + ".color", "is not a colour");
            ContentFiles.Check(Enum.IsDefined(u.AttackSpeed), F, at + ".attackSpeed", "is not an attack speed");
            ContentFiles.Check(Enum.IsDefined(u.AttackDistance), F, at + ".attackDistance", "is not an attack distance");
            ContentFiles.Check(u.MaxHp > 0, F, at + ".maxHp", "must be above 0");
            ContentFiles.Check(u.Damage >= 0, F, at + ".damage", "is negative");
            ContentFiles.Check(u.Targets >= 1, F, at + ".targets", "must be 1 or more");
            ContentFiles.Check(u.HealDamage >= 0, F, at + ".healDamage", "is negative");
            ContentFiles.Check(u.HealTargets >= 0, F, at + ".healTargets", "is negative");
            ContentFiles.Check(u.AttackTime >= 0 && u.AttackTime <= (int)u.AttackSpeed, F, at + ".attackTime", "must lie within one attack cycle");
            ContentFiles.Check(u.RunSpeed > 0 && u.WalkSpeed > 0 && u.AgentSpeed > 0, F, at + ".runSpeed", "speeds must be above 0");
            ContentFiles.Check(u.Scale > 0 && u.ColliderRadius > 0, F, at + ".scale", "scale and collider radius must be above 0");
            ContentFiles.Check(u.EnergyPrice >= 0 && u.StarsForPassed >= 0, F, at + ".energyPrice", "energy price and stars must not be negative");
            ContentFiles.Check(file.Animations.ContainsKey(u.Animation), F, at + ".animation", $"names no animation set '{u.Animation}'");
            ContentFiles.Check(u.Attack is not null || u.AttackDistance == UnitInfo.AttackDistanceTypes.ShortRange, F, at + ".attack",
                "a ranged unit needs an attack object");
            if (u.Attack is { } a)
            {
                ContentFiles.Check(AttackKinds.Contains(a.Kind), F, at + ".attack.kind", $"'{a.Kind}' is not one of {string.Join(", ", AttackKinds)}");
                CheckLook(file, a.Look, at + ".attack.look");
                CheckLook(file, a.Effect, at + ".attack.effect");
                ContentFiles.Check(a.Speed is null || a.Speed > 0, F, at + ".attack.speed", "must be above 0");
                ContentFiles.Check(a.LifeTime >= 0 && a.Delay >= 0, F, at + ".attack.lifeTime", "times must not be negative");
                ContentFiles.Check(a.Kind != "SummonShell" || !string.IsNullOrEmpty(a.Summon), F, at + ".attack.summon", "a summon needs a unit");
                ContentFiles.Check(a.ColliderRadius > 0, F, at + ".attack.colliderRadius", "must be above 0");
            }
            if (u.HandEffect is { } h) CheckLook(file, h.Look, at + ".handEffect.look", required: true);
            if (u.HealHandEffect is { } hh) CheckLook(file, hh.Look, at + ".healHandEffect.look", required: true);
            CheckLook(file, u.HealEffect, at + ".healEffect");
        }
        for (int i = 0; i < file.Units.Count; i++)
            if (file.Units[i].Attack?.Summon is { } summon)
                ContentFiles.Check(names.Contains(summon), F, $"$.units[{i}].attack.summon", $"names no unit '{summon}'");
    }

    private static void CheckLook(UnitsFile file, string? look, string at, bool required = false)
    {
        if (look is null && !required) return;
        ContentFiles.Check(look is not null && file.Effects.ContainsKey(look), UNITS_FILE, at, $"names no effect '{look}'");
    }

    private static void CheckAnimation(AnimationData anim, string at)
    {
        const string F = UNITS_FILE;
        ContentFiles.Check(anim is not null && anim.States is { Count: > 0 }, F, at + ".states", "holds no state");
        var states = new HashSet<string>(StringComparer.Ordinal);
        foreach (var s in anim!.States) states.Add(s.Name);
        ContentFiles.Check(states.Contains(anim.Default), F, at + ".default", $"names no state '{anim.Default}'");
        ContentFiles.Check(states.Contains(UnitInfo.DEATH_STATE), F, at + ".states", $"needs a '{UnitInfo.DEATH_STATE}' state");
        bool calledOnAttack = false;
        for (int i = 0; i < anim.States.Count; i++)
        {
            var s = anim.States[i];
            var sat = $"{at}.states[{i}]";
            ContentFiles.Check(s.Length > 0 && float.IsFinite(s.Length), F, sat + ".length", "must be above 0");
            ContentFiles.Check(s.Next is null || states.Contains(s.Next), F, sat + ".next", $"names no state '{s.Next}'");
            for (int e = 0; e < s.Events.Count; e++)
            {
                var ev = s.Events[e];
                ContentFiles.Check(ev.Time >= 0 && ev.Time <= s.Length, F, $"{sat}.events[{e}].time", "must lie within the clip");
                ContentFiles.Check(EntryPoints.Contains(ev.Function), F, $"{sat}.events[{e}].function", $"'{ev.Function}' is not an entry point of a unit");
                if (ev.Function == "OnAttack")
                {
                    ContentFiles.Check(!calledOnAttack, F, $"{sat}.events[{e}]", "a unit's animations must call OnAttack once");
                    calledOnAttack = true;
                }
            }
        }
        ContentFiles.Check(calledOnAttack, F, at + ".states", "no state calls OnAttack, so units would never strike");
        for (int i = 0; i < anim.Transitions.Count; i++)
        {
            var t = anim.Transitions[i];
            var tat = $"{at}.transitions[{i}]";
            ContentFiles.Check(states.Contains(t.To), F, tat + ".to", $"names no state '{t.To}'");
            ContentFiles.Check(t.From is null || states.Contains(t.From), F, tat + ".from", $"names no state '{t.From}'");
            ContentFiles.Check((t.Flag is null) != (t.Trigger is null), F, tat, "needs either a flag or a trigger");
        }
    }

    private static void CheckTestLevels(TestLevelsFile file, UnitsFile units)
    {
        const string F = TEST_LEVELS_FILE;
        ContentFiles.Check(file.Levels is not null, F, "$.levels", "is missing");
        var unitNames = units.Units.Select(u => u.Name).ToHashSet(StringComparer.Ordinal);
        for (int i = 0; i < file.Levels!.Count; i++)
        {
            var l = file.Levels[i];
            var at = $"$.levels[{i}]";
            ContentFiles.Check(l is not null && !string.IsNullOrWhiteSpace(l.Name), F, at + ".name", "needs a name");
            ContentFiles.Check(l!.Gold >= 0, F, at + ".gold", "is negative");
            for (int w = 0; w < l.Waves.Count; w++)
            {
                var wave = l.Waves[w];
                var wat = $"{at}.waves[{w}]";
                ContentFiles.Check(wave is not null, F, wat, "is null");
                ContentFiles.Check(unitNames.Contains(wave!.Enemy), F, wat + ".enemy", $"names no unit '{wave.Enemy}' of {UNITS_FILE}");
                ContentFiles.Check(wave.Second >= 0 && float.IsFinite(wave.Second), F, wat + ".second", "must be 0 or more");
                ContentFiles.Check(wave.LevelInArmy >= 1, F, wat + ".levelInArmy", "must be 1 or more");
            }
        }
    }
}
