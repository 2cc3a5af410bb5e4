/*
 * Holds the JSON shapes of units, animations, effects, attacks, test levels and the battle field,
 * and checks the references between them. Load and Parse run each text through its ContentSchema
 * object, put the results in a ContentSet and let From build the CombatContent, which is the
 * single place that pairs units with a field. CheckUnits is the centre of the validation: it walks
 * animation sets, then effects, then units, and resolves summons last. Names tie the data
 * together, so renaming a unit, effect or animation set means changing each place that refers to
 * it. Test levels stay outside CombatContent and are checked against a UnitsFile the caller
 * supplies.
 */
using System.Text.Json.Serialization;
using Vanguard.Game.Board;
using Vanguard.Game.Combat;
using Vanguard.Game.Core;
using Vanguard.Game.Looks;

namespace Vanguard.Game.Content;

/// content/units.json: animation sets, effect looks and unit templates of both sides.
public sealed class UnitsFile
{
    /// <summary>
    /// Keyed by the set name that UnitData.Animation refers to. Lookups are case-sensitive.
    /// </summary>
    [JsonRequired, Entries(1)] public Dictionary<string, AnimationData> Animations { get; set; } = new();
    /// <summary>
    /// Keyed by the name that looks, hit effects and heal effects refer to. May be left out as long
    /// as no unit names an effect.
    /// </summary>
    public Dictionary<string, EffectData> Effects { get; set; } = new();
    [JsonRequired, Entries(1, 1000)] public List<UnitData> Units { get; set; } = new();
    /// Drawn size of a unit's figure at scale 1; the battle camera sees the field from high above.
    [Range(0, 100, AboveMin = true)] public float FigureSize { get; set; } = 1f;
}

public sealed class AnimationData
{
    /// <summary>
    /// Has to name one of States, so a set without an "Idle" state must give its own default.
    /// </summary>
    public string Default { get; set; } = "Idle";
    [JsonRequired, Entries(1, 100)] public List<AnimationStateData> States { get; set; } = new();
    public List<AnimationTransitionData> Transitions { get; set; } = new();
}

public sealed class AnimationStateData
{
    [JsonRequired, NotBlank] public string Name { get; set; } = "";
    /// <summary>
    /// Also the upper limit for the Time of this state's events.
    /// </summary>
    [Range(0, 60, AboveMin = true)] public float Length { get; set; } = 1f;
    public bool Loop { get; set; }
    /// <summary>
    /// Null is allowed; a given name must be a state of the same animation set.
    /// </summary>
    public string? Next { get; set; }
    public List<AnimationEventData> Events { get; set; } = new();
}

public sealed class AnimationEventData
{
    [Range(0, 60)] public float Time { get; set; }
    /// <summary>
    /// OnAttack must occur exactly once across all states of a set, which CheckAnimation counts.
    /// The other functions are not counted.
    /// </summary>
    [JsonRequired, OneOf("OnAttack", "OnAttackSound", "OnAttackPrevEffectStart", "OnAttackPostEffectStart")] public string Function { get; set; } = "";
}

public sealed class AnimationTransitionData
{
    /// <summary>
    /// May be left out; a given name must be a state of the same set.
    /// </summary>
    public string? From { get; set; }
    [JsonRequired] public string To { get; set; } = "";
    /// <summary>
    /// Exactly one of Flag and Trigger has to be given; CheckAnimation rejects both and neither.
    /// </summary>
    public string? Flag { get; set; }
    public bool Value { get; set; } = true;
    public string? Trigger { get; set; }
}

/// A look made in code: an effect, a projectile or a hand glow.
public sealed class EffectData
{
    /// <summary>
    /// Validated by ShellLooks.IsShape in CheckUnits rather than by an attribute, so the permitted
    /// shapes are defined there.
    /// </summary>
    public string Shape { get; set; } = "Sphere";
    [Colour] public string Color { get; set; } = "#FFFFFF";
    [Range(0, 100, AboveMin = true)] public float Size { get; set; } = 1f;
    /// Spins and pulses (a marker).
    public bool Spin { get; set; }
    /// Glowing bits thrown up when it appears (a heal's sparkle, a blast's sparks); looks only.
    public SparkleData? Sparkle { get; set; }
    /// A streak behind it in flight, as long as this many of its sizes.
    [Range(0, 20)] public float Trail { get; set; }
}

public sealed class SparkleData
{
    [Colour] public string Color { get; set; } = "#FFFFFF";
    [Range(1, 64)] public int Count { get; set; } = 10;
    [Range(0, 50)] public float Speed { get; set; } = 2f;
    [Range(0.05, 10)] public float Lifetime { get; set; } = 0.8f;
    [Range(0.01, 5)] public float Size { get; set; } = 0.2f;
    /// 0 sprays every way, 1 only upwards.
    [Range(0, 1)] public float Upwards { get; set; } = 0.8f;
    [Range(-50, 50)] public float Gravity { get; set; } = 1f;
}

public sealed class UnitData
{
    /// <summary>
    /// The unit's key: unique with case counted, and used by waves, summons and FindUnit. UnitName
    /// takes no part in these lookups.
    /// </summary>
    [JsonRequired, PlainName] public string Name { get; set; } = "";
    public string UnitName { get; set; } = "";
    public string Description { get; set; } = "";
    [JsonRequired] public Races Race { get; set; } = Races.Human;
    /// Only the look: the roster holds the real rank.
    [JsonRequired] public RankTypes Rank { get; set; } = RankTypes.Common;
    [JsonRequired] public ColorTypes Color { get; set; } = ColorTypes.Red;
    [JsonRequired, Range(1, CombatContent.MAX_STAT)] public int MaxHp { get; set; } = 100;
    [JsonRequired, Range(0, CombatContent.MAX_STAT)] public int Damage { get; set; } = 30;
    /// <summary>
    /// Written in the JSON as a member name, but its numeric value matters too: CheckUnits uses it
    /// as the length of one attack cycle.
    /// </summary>
    [JsonRequired] public UnitInfo.AttackSpeedTypes AttackSpeed { get; set; } = UnitInfo.AttackSpeedTypes.Fast;
    [JsonRequired] public UnitInfo.AttackDistanceTypes AttackDistance { get; set; } = UnitInfo.AttackDistanceTypes.ShortRange;
    [Range(1, CombatContent.MAX_TARGETS)] public int Targets { get; set; } = 1;
    public bool GrowTargets { get; set; }
    [Range(0, CombatContent.MAX_STAT)] public int HealDamage { get; set; }
    [Range(0, CombatContent.MAX_TARGETS)] public int HealTargets { get; set; }
    public bool GrowHealTargets { get; set; }
    /// <summary>
    /// The range stops at 5, but CheckUnits also limits it to the cycle length given by
    /// AttackSpeed, whichever is lower.
    /// </summary>
    [Range(0, 5)] public float AttackTime { get; set; } = 1f;
    [Range(0, 5)] public float HandEffectTime { get; set; } = 0.1f;
    [Range(0, 5)] public float HealHandEffectTime { get; set; } = 0.1f;
    [Range(0, 100, AboveMin = true)] public float RunSpeed { get; set; } = 4.5f;
    [Range(0, 100, AboveMin = true)] public float WalkSpeed { get; set; } = 3f;
    /// The agent's own speed, used before the first run (a new unit walking to its point).
    [Range(0, 100, AboveMin = true)] public float AgentSpeed { get; set; } = 6f;
    [Range(0, CampaignContent.MAX_ENERGY)] public int EnergyPrice { get; set; } = 10;
    [Range(0, GridManager1.MAX_STARS_COUNT)] public int StarsForPassed { get; set; } = 1;
    [Range(0, 10, AboveMin = true)] public float Scale { get; set; } = 1f;
    [Range(0, 10, AboveMin = true)] public float ColliderRadius { get; set; } = 0.6f;
    /// <summary>
    /// A key of UnitsFile.Animations. The empty default only passes if a set has that very key, so
    /// in practice a real name is needed.
    /// </summary>
    [JsonRequired] public string Animation { get; set; } = "";
    /// <summary>
    /// May be null only for a ShortRange unit; CheckUnits demands an attack object for any other
    /// distance.
    /// </summary>
    public AttackData? Attack { get; set; }
    public HandEffectData? HandEffect { get; set; }
    public HandEffectData? HealHandEffect { get; set; }
    /// Effect attached to each healed unit.
    public string? HealEffect { get; set; }
}

/// <summary>
/// One flat shape serves all attack kinds. Of the optional fields, CheckUnits makes only Summon
/// mandatory, and that only for SummonShell.
/// </summary>
public sealed class AttackData
{
    /// Shell, ColliderShell, ExplosionShell, ParabolicShell, JumpingShell, AroundDamageShortRange,
    /// EffectUnderTarget or SummonShell.
    [JsonRequired] public string Kind { get; set; } = "";
    /// The look of the flying object (a name in effects).
    public string? Look { get; set; }
    /// <summary>
    /// Nullable so that a missing value can be told from a given one, which must be above 0.
    /// </summary>
    [Range(0, 1000, AboveMin = true)] public float? Speed { get; set; }
    [Range(0, 60)] public float LifeTime { get; set; }
    public bool DestroyOnTarget { get; set; }
    [Range(0, 100, AboveMin = true)] public float? Range { get; set; }
    [Range(0, 1000)] public int? RangeDamagePercents { get; set; }
    [Range(0, 10)] public float Delay { get; set; }
    /// Shown where the object hits (a name in effects).
    public string? Effect { get; set; }
    [Range(0, 60)] public float? EffectSeconds { get; set; }
    /// The unit a summon calls (a name in units).
    public string? Summon { get; set; }
    [Range(0, 10, AboveMin = true)] public float ColliderRadius { get; set; } = 0.5f;
}

public sealed class HandEffectData
{
    /// <summary>
    /// Unlike the look of an attack, this one is mandatory: once a hand effect object is present,
    /// its look must exist in effects.
    /// </summary>
    [JsonRequired] public string Look { get; set; } = "";
    /// Hidden again after this many seconds.
    [Range(0, 60)] public float Seconds { get; set; } = 1f;
}

/// test-levels.json: small levels the tests fight end to end. Test data: it lives with the tests and
/// never ships, but is checked like a content file.
public sealed class TestLevelsFile
{
    /// <summary>
    /// The key must be present, but the list has no minimum length.
    /// </summary>
    [JsonRequired] public List<TestLevelData> Levels { get; set; } = new();
}

public sealed class TestLevelData
{
    [JsonRequired, NotBlank] public string Name { get; set; } = "";
    [Range(0, CampaignContent.MAX_LOOT)] public int Gold { get; set; }
    [Entries(0, 100)] public List<WaveData> Waves { get; set; } = new();
}

public sealed class WaveData
{
    /// <summary>
    /// Has to match a unit name exactly; ParseTestLevels checks it against the units it is given.
    /// </summary>
    [JsonRequired, PlainName] public string Enemy { get; set; } = "";
    [Range(1, CampaignContent.MAX_WAVE_COUNT)] public int Count { get; set; } = 1;
    [Range(0, CampaignContent.MAX_WAVE_SECOND)] public float Second { get; set; }
    [Range(1, CampaignContent.MAX_OWNER_LEVEL)] public int OwnerLevel { get; set; } = 1;
    [Range(1, CampaignContent.MAX_ARMY_LEVEL)] public int LevelInArmy { get; set; } = 1;
}

/// content/battle-field.json: where the field's pieces lie, relative to the board.
public sealed class BattleFieldData
{
    /// Where enemies come from; without one no enemy can come.
    [JsonRequired, Entries(1, 100), Range(-1e4, 1e4)] public List<float[]> SpawnPoints { get; set; } = new();
    /// <summary>
    /// Three numbers [x, y, z], just as each entry of SpawnPoints.
    /// </summary>
    [JsonRequired, Entries(3, 3), Range(-1e4, 1e4)] public float[] EndPoint { get; set; } = [0, 0, 0];
    [Range(0, 1e4, AboveMin = true)] public float Width { get; set; } = 30f;
    [Range(-1e4, 1e4)] public float CentreX { get; set; }
    public List<ZoneData> Zones { get; set; } = new();
    [Range(-1e4, 1e4)] public List<float> PassZones { get; set; } = new();
}

public sealed class ZoneData
{
    [Range(-1e4, 1e4)] public float CentreZ { get; set; }
    [Range(0, 1e4, AboveMin = true)] public float Depth { get; set; } = 1f;
    /// <summary>
    /// Holds one to three attack distances, written as member names.
    /// </summary>
    [JsonRequired, Entries(1, 3)] public List<UnitInfo.AttackDistanceTypes> Filters { get; set; } = new();
}

[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase, UseStringEnumConverter = true,
    ReadCommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true,
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow)]
[JsonSerializable(typeof(UnitsFile))]
[JsonSerializable(typeof(TestLevelsFile))]
[JsonSerializable(typeof(BattleFieldData))]
internal sealed partial class CombatJsonContext : JsonSerializerContext;

/// The combat data, read and checked once: unit templates and the field.
public sealed class CombatContent
{
    public const string UNITS_FILE = "units.json";
    public const string TEST_LEVELS_FILE = "test-levels.json";
    public const string BATTLE_FIELD_FILE = "battle-field.json";
    /// Bounds of a unit's base numbers, far above any unit's: level scaling multiplies them, and
    /// the results must stay well inside 32 bits.
    public const int MAX_STAT = 100_000;
    public const int MAX_TARGETS = 50;

    /// <summary>
    /// CheckUnits accepts only these kinds and prints the list in its error, so a new attack kind
    /// has to be added here before any unit can use it.
    /// </summary>
    public static readonly string[] AttackKinds =
        ["Shell", "ColliderShell", "ExplosionShell", "ParabolicShell", "JumpingShell", "AroundDamageShortRange", "EffectUnderTarget", "SummonShell"];

    /// <summary>
    /// Both properties are required and init-only, so an instance cannot be built with one of them
    /// forgotten.
    /// </summary>
    public required UnitsFile Units { get; init; }
    public required BattleFieldData Field { get; init; }

    /// <summary>
    /// The null-forgiving mark rests on both schemas being put in the set right here, as From gives
    /// null only when one of them is absent.
    /// </summary>
    public static CombatContent Load(ContentFiles files) => From(ContentSet.Of(
        (ContentSchema.Units, ContentSchema.Units.Read(files)),
        (ContentSchema.BattleField, ContentSchema.BattleField.Read(files))))!;

    /// <summary>
    /// Without field JSON the built-in layout is used. It is put in the set directly and does not
    /// pass through the BattleField schema.
    /// </summary>
    public static CombatContent Parse(string unitsJson, string? battleFieldJson = null) => From(ContentSet.Of(
        (ContentSchema.Units, ContentSchema.Units.Parse(unitsJson)),
        (ContentSchema.BattleField, battleFieldJson is null ? DefaultField() : ContentSchema.BattleField.Parse(battleFieldJson))))!;

    /// The combat data of a checked set; none when one of its files could not be read.
    public static CombatContent? From(ContentSet set)
        => set.Get(ContentSchema.Units) is { } units && set.Get(ContentSchema.BattleField) is { } field
            ? new CombatContent { Units = units, Field = field }
            : null;

    /// The layout the field builder falls back to.
    public static BattleFieldData DefaultField()
    {
        // Translates the layout into the JSON shape: each vector becomes a three-number array, and
        // the lists are copied, so editing the result leaves the layout's own lists alone.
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

    /// <summary>
    /// Entries on SpawnPoints limits how many points there are, not how many numbers each one has,
    /// so the inner length is checked here: [1, 2] fails.
    /// </summary>
    internal static void CheckField(BattleFieldData f)
    {
        for (int i = 0; i < f.SpawnPoints.Count; i++)
            ContentFiles.Check(f.SpawnPoints[i].Length == 3, BATTLE_FIELD_FILE, $"$.spawnPoints[{i}]", "needs three numbers [x, y, z]");
    }

    /// <summary>
    /// Linear search with case counted; null when no unit has the name. CheckUnits forbids
    /// duplicates, so in checked data the first match is the only one.
    /// </summary>
    public UnitData? FindUnit(string name) => Units.Units.Find(u => u.Name == name);

    internal static void CheckUnits(UnitsFile file)
    {
        const string F = UNITS_FILE;
        foreach (var (name, anim) in file.Animations)
            CheckAnimation(anim, $"$.animations.{name}");
        foreach (var (name, effect) in file.Effects)
            ContentFiles.Check(ShellLooks.IsShape(effect.Shape), F, $"$.effects.{name}.shape", $"'{effect.Shape}' is not a shape");
        // Filled during the first pass over the units and reused by the second, which resolves
        // summons.
        var names = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < file.Units.Count; i++)
        {
            var u = file.Units[i];
            var at = $"$.units[{i}]";
            ContentFiles.Check(names.Add(u.Name), F, at + ".name", $"'{u.Name}' is used twice");
            // The cast turns the enum member into its number. A member worth 2 would allow an
            // attackTime of 2 but not 2.1; otherwise the strike would fall outside the cycle.
            ContentFiles.Check(u.AttackTime <= (int)u.AttackSpeed, F, at + ".attackTime", "must lie within one attack cycle");
            ContentFiles.Check(file.Animations.ContainsKey(u.Animation), F, at + ".animation", $"names no animation set '{u.Animation}'");
            // Only ShortRange may go without an attack object, so this has to come before the
            // block below, which skips a null attack.
            ContentFiles.Check(u.Attack is not null || u.AttackDistance == UnitInfo.AttackDistanceTypes.ShortRange, F, at + ".attack",
                "a ranged unit needs an attack object");
            if (u.Attack is { } a)
            {
                ContentFiles.Check(AttackKinds.Contains(a.Kind), F, at + ".attack.kind", $"'{a.Kind}' is not one of {string.Join(", ", AttackKinds)}");
                CheckLook(file, a.Look, at + ".attack.look");
                CheckLook(file, a.Effect, at + ".attack.effect");
                // Only tests that a summoner names something. Whether that unit exists is settled
                // in the second pass.
                ContentFiles.Check(a.Kind != "SummonShell" || !string.IsNullOrEmpty(a.Summon), F, at + ".attack.summon", "a summon needs a unit");
            }
            // The object itself is optional, but its look is not, hence required.
            if (u.HandEffect is { } h) CheckLook(file, h.Look, at + ".handEffect.look", required: true);
            if (u.HealHandEffect is { } hh) CheckLook(file, hh.Look, at + ".healHandEffect.look", required: true);
            CheckLook(file, u.HealEffect, at + ".healEffect");
        }
        // Needs a pass of its own because a unit may summon one listed after it; within the first
        // loop that name would not be in the set yet. A Summon given with another attack kind is
        // checked as well, since only null is skipped.
        for (int i = 0; i < file.Units.Count; i++)
            if (file.Units[i].Attack?.Summon is { } summon)
                ContentFiles.Check(names.Contains(summon), F, $"$.units[{i}].attack.summon", $"names no unit '{summon}'");
    }

    /// <summary>
    /// An optional look may be null, but an empty string is not null and is looked up like any
    /// other name. With required set, null fails too.
    /// </summary>
    private static void CheckLook(UnitsFile file, string? look, string at, bool required = false)
    {
        if (look is null && !required) return;
        // The null test must come first, as ContainsKey throws on a null key.
        ContentFiles.Check(look is not null && file.Effects.ContainsKey(look), UNITS_FILE, at, $"names no effect '{look}'");
    }

    /// <summary>
    /// Works within one animation set. State names are collected before anything refers to them, so
    /// Next and the transitions may point to states in any order.
    /// </summary>
    private static void CheckAnimation(AnimationData anim, string at)
    {
        const string F = UNITS_FILE;
        var states = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < anim.States.Count; i++)
            ContentFiles.Check(states.Add(anim.States[i].Name), F, $"{at}.states[{i}].name", $"'{anim.States[i].Name}' is used twice");
        ContentFiles.Check(states.Contains(anim.Default), F, at + ".default", $"names no state '{anim.Default}'");
        // Needed in each set, even one whose transitions never mention it.
        ContentFiles.Check(states.Contains(UnitInfo.DEATH_STATE), F, at + ".states", $"needs a '{UnitInfo.DEATH_STATE}' state");
        // Declared outside the loop so that it spans all states: a second OnAttack fails even when
        // it sits in a different state from the first.
        bool calledOnAttack = false;
        for (int i = 0; i < anim.States.Count; i++)
        {
            var s = anim.States[i];
            var sat = $"{at}.states[{i}]";
            ContentFiles.Check(s.Next is null || states.Contains(s.Next), F, sat + ".next", $"names no state '{s.Next}'");
            for (int e = 0; e < s.Events.Count; e++)
            {
                var ev = s.Events[e];
                // Both ends count: with a Length of 1, an event at 1 passes and one at 1.2 fails.
                ContentFiles.Check(ev.Time >= 0 && ev.Time <= s.Length, F, $"{sat}.events[{e}].time", "must lie within the clip");
                if (ev.Function == "OnAttack")
                {
                    ContentFiles.Check(!calledOnAttack, F, $"{sat}.events[{e}]", "a unit's animations must call OnAttack once");
                    calledOnAttack = true;
                }
            }
        }
        // Together with the check in the loop this leaves exactly one OnAttack per set: the loop
        // rejects a second, this line rejects none at all.
        ContentFiles.Check(calledOnAttack, F, at + ".states", "no state calls OnAttack, so units would never strike");
        for (int i = 0; i < anim.Transitions.Count; i++)
        {
            var t = anim.Transitions[i];
            var tat = $"{at}.transitions[{i}]";
            ContentFiles.Check(states.Contains(t.To), F, tat + ".to", $"names no state '{t.To}'");
            ContentFiles.Check(t.From is null || states.Contains(t.From), F, tat + ".from", $"names no state '{t.From}'");
            // True only when exactly one is null. Both missing compares true with true and both
            // given compares false with false, so either case fails.
            ContentFiles.Check((t.Flag is null) != (t.Trigger is null), F, tat, "needs either a flag or a trigger");
        }
    }

    /// Test levels read and checked against the unit data: every enemy a wave names is one of its units.
    public static TestLevelsFile ParseTestLevels(string json, UnitsFile units)
    {
        var file = ContentSchema.TestLevels.Parse(json, TEST_LEVELS_FILE);
        // Built once before the loops, so each wave costs one set lookup instead of a search
        // through the units.
        var unitNames = units.Units.Select(u => u.Name).ToHashSet(StringComparer.Ordinal);
        for (int i = 0; i < file.Levels.Count; i++)
        {
            var waves = file.Levels[i].Waves;
            // The same rule CampaignContent.CheckEnemies applies to the campaign's levels. A level
            // with no waves passes, as the loop has nothing to visit.
            for (int w = 0; w < waves.Count; w++)
                ContentFiles.Check(unitNames.Contains(waves[w].Enemy), TEST_LEVELS_FILE, $"$.levels[{i}].waves[{w}].enemy", $"names no unit '{waves[w].Enemy}' of {UNITS_FILE}");
        }
        return file;
    }
}
