using System.Numerics;
using Vanguard.Engine.Animation;
using Vanguard.Engine.Core;
using Vanguard.Engine.Navigation;
using Vanguard.Engine.Ui;
using Vanguard.Game.Board;
using Vanguard.Game.Core;
using Vanguard.Game.Services;

namespace Vanguard.Game.Combat;

/// One fighting unit: a template's configuration and a battle copy's live state, for both sides.
public partial class UnitInfo : Behaviour
{
    public const int HP_LEVEL_PERCENTS = 100;
    public const int DAMAGE_LEVEL_PERCENTS = 100;
    public const int HP_LEVEL_PERCENTS_IN_ARMY = 10;
    public const int DAMAGE_LEVEL_PERCENTS_IN_ARMY = 10;

    /// The value is the length of one attack cycle in seconds.
    public enum AttackSpeedTypes
    {
        VeryFast = 1,
        Fast = 2,
        Middle = 3,
        Slow = 4,
        VerySlow = 5,
    }

    /// The value is the attack range in world units; ShortRange is melee.
    public enum AttackDistanceTypes
    {
        ShortRange = 4,
        MiddleRange = 10,
        LongRange = 15,
    }

    public enum UnitStates
    {
        Idle = 0,
        Run = 1,
        Walk = 2,
        Death = 3,
        Attack = 4,
    }

    // Template configuration, copied into every battle copy.
    public string UnitName = "";
    public Picture? Icon;
    public Races Race;
    public string Description = "";
    public ColorTypes ColorType;
    public int Level = 1;
    public int HP = 100;
    public int MaxHP = 100;
    public AttackSpeedTypes AttackSpeedType = AttackSpeedTypes.Fast;
    public int Damage = 30;
    public int AttackTargetsCount = 1;
    public bool _needsIncreaseAttackTargetsCount;
    public AttackDistanceTypes AttackDistanceType = AttackDistanceTypes.ShortRange;
    public int HealDamage;
    public int HealAttackTargetsCount;
    public bool _needsIncreaseHealTargetsCount;
    public SceneObject? AttackPrefabSpawnPoint;
    public SceneObject? AttackPrefab;
    public float AttackPrefabSpawnTime = 1.0f;
    public SceneObject? HandEffect;
    public float HandEffectStartTime = 0.1f;
    public SceneObject? HealPrefab;
    public SceneObject? HealHandEffect;
    public float HealHandEffectStartTime = 0.1f;
    public UnitStates UnitState = UnitStates.Idle;
    public float SpeedForRun = 4.5f;
    public float SpeedForWalk = 3.0f;
    public int EnergyPrice = 10;
    public int StarsForPassed = 1;

    // Live state of a battle unit.
    private AnimationController? _animator;
    private NavigationAgent? _agent;
    private CellCrystal? _owner;
    public GridManager1? GridManager1;
    public SpawnEnemies? SpawnEnemies;
    private GridManager1? _boardCache;
    public UnitInfo? Target;
    public UnitInfo? UnitForHeal;
    public Vector3 Position;
    private UnitSounds? _unitSounds;
    private Vector3 _normalScale;
    private Vector3 _normalScale2;
    private Vector3 _lastPosition;
    private int _ownerLevel = 1;

    /// A player unit: it belongs to a board.
    public bool IsUnit => GridManager1 is not null;

    /// An enemy: it belongs to a spawner.
    public bool IsEnemy => SpawnEnemies is not null;

    public bool IsAlive => HP > 0;

    /// The carrying crystal's level; enemies and summoned units keep their own.
    public int OwnerLevel => _owner.Exists() ? _owner.Level : _ownerLevel;

    /// The carrying crystal's damage rate, 1 without one.
    public int OwnerRate => _owner.Exists() ? _owner.Rate : 1;

    public CellCrystal? Owner => _owner.Exists() ? _owner : null;
    public NavigationAgent? Agent => _agent;
    public AnimationController? Animator => _animator;

    // ---- notifications --------------------------------------------------------------------------

    /// Raised by every unit when it is created (the interface gives it a health bar).
    public static event Action<UnitInfo> OnHealthAdded
    {
        add { if (UnitNotifications.Current is { } n) n.HealthAdded += value; }
        remove { if (UnitNotifications.Current is { } n) n.HealthAdded = (n.HealthAdded - value) ?? Notifications.None; }
    }

    /// Raised when a unit withdraws from the field (its health bar goes).
    public static event Action<UnitInfo> OnHealthRemoved
    {
        add { if (UnitNotifications.Current is { } n) n.HealthRemoved += value; }
        remove { if (UnitNotifications.Current is { } n) n.HealthRemoved = (n.HealthRemoved - value) ?? Notifications.None; }
    }

    /// Hit points over the battle maximum (1.0 = full).
    public event Action<float> OnHealthPercentsChanged = Notifications.None;

    /// Owner level, level in army, seconds to show.
    public event Action<int, int, float> OnLevelChanged = Notifications.None;

    /// Show (always true), seconds to show.
    public event Action<bool, float> OnHealthBar = Notifications.None;

    // ---- statistics -------------------------------------------------------------------------------

    /// The added term of every level formula, in single precision as the game has always computed it:
    /// with m = 100 it loses a point for many products (53 gives 52).
    public static int Term(int product, int multiplier)
    {
        float value = product;
        value /= 100.0f;
        value *= multiplier;
        return (int)value;
    }

    private static int ArmyValue(int baseValue, int level, int percents) => baseValue + Term(baseValue * (level - 1), percents);

    private static int BattleValue(int baseValue, int level, int ownerLevel, int armyPercents, int levelPercents)
    {
        int army = ArmyValue(baseValue, level, armyPercents);
        return army + Term(army * (ownerLevel - 1), levelPercents);
    }

    private static int CountByLevel(int baseCount, bool grows, int level) => baseCount > 1 || grows ? baseCount + (level + 1) / 2 - 1 : baseCount;

    public int MaxHpByLevel(int level) => ArmyValue(MaxHP, level, HP_LEVEL_PERCENTS_IN_ARMY);
    public int MaxHpByLevelInBattle(int level, int ownerLevel) => BattleValue(MaxHP, level, ownerLevel, HP_LEVEL_PERCENTS_IN_ARMY, HP_LEVEL_PERCENTS);
    public int DamageByLevel(int level) => ArmyValue(Damage, level, DAMAGE_LEVEL_PERCENTS_IN_ARMY);
    public int DamageByLevelInBattle(int level, int ownerLevel)
        => BattleValue(Damage, level, ownerLevel, DAMAGE_LEVEL_PERCENTS_IN_ARMY, DAMAGE_LEVEL_PERCENTS) * OwnerRate;
    public int HealDamageByLevel(int level) => ArmyValue(HealDamage, level, DAMAGE_LEVEL_PERCENTS_IN_ARMY);
    public int HealDamageByLevelInBattle(int level, int ownerLevel) => BattleValue(HealDamage, level, ownerLevel, DAMAGE_LEVEL_PERCENTS_IN_ARMY, DAMAGE_LEVEL_PERCENTS);
    public int AttackTargetsCountByLevel(int level) => CountByLevel(AttackTargetsCount, _needsIncreaseAttackTargetsCount, level);
    public int HealAttackTargetsCountByLevel(int level) => CountByLevel(HealAttackTargetsCount, _needsIncreaseHealTargetsCount, level);

    public int MaxHpInBattle => MaxHpByLevelInBattle(Level, OwnerLevel);

    // ---- battle-unit operations -------------------------------------------------------------------

    protected override void Awake()
    {
        _animator = GetComponent<AnimationController>();
        _agent = GetComponent<NavigationAgent>();
        _unitSounds = GetComponent<UnitSounds>();
        UnitNotifications.Of(World).HealthAdded(this);
    }

    public void Init(CellCrystal? owner, int startLevel)
    {
        Level = startLevel;
        _owner = owner;
        HP = MaxHpByLevelInBattle(startLevel, OwnerLevel);
        ModifyHealth();
    }

    /// The crystal re-attaches itself on each level-up.
    public void SetNewOwner(CellCrystal? owner) => _owner = owner;

    public void SetOwnerLevel(int ownerLevel) => _ownerLevel = ownerLevel >= 2 ? ownerLevel : 1;

    /// Level-up in battle: the current hit points double and the new level is shown.
    public void SetNextLevelStats()
    {
        SetHpByLevelInBattle();
        ModifyLevel(3);
    }

    /// Doubles the current hit points under the level rounding rule (53 becomes 105).
    public void SetHpByLevelInBattle()
    {
        HP += Term(HP, HP_LEVEL_PERCENTS);
        ModifyHealth();
    }

    public void MaxHeal()
    {
        HP = MaxHpByLevelInBattle(Level, OwnerLevel);
        ModifyHealth();
    }

    public void ModifyHealth()
    {
        if (HP <= 0) return;
        OnHealthPercentsChanged((float)HP / MaxHpByLevelInBattle(Level, OwnerLevel));
    }

    public void ModifyLevel(float seconds)
    {
        if (HP <= 0) return;
        OnLevelChanged(OwnerLevel, Level, seconds);
    }

    public void ActivateHealthBar(float seconds)
    {
        if (HP <= 0) return;
        OnHealthBar(true, seconds);
    }

    /// Subtracts damage and reports the new health; nothing clamps.
    public void TakeDamage(int damage)
    {
        bool wasAlive = HP > 0;
        HP -= damage;
        if (wasAlive && damage > 0 && _unitSounds.Exists()) _unitSounds.Play(_unitSounds.GetDamage);
        if (wasAlive && damage > 0 && SceneObject?.World is { } world) UnitNotifications.Of(world).Damaged(this, damage);
        ModifyHealth();
    }
}

/// The shared unit notifications of one running game, so games (and tests) never hear each other's units.
public sealed class UnitNotifications
{
    public Action<UnitInfo> HealthAdded = Notifications.None;
    public Action<UnitInfo> HealthRemoved = Notifications.None;
    /// A live unit lost hit points (the amount); for the floating numbers.
    public Action<UnitInfo, int> Damaged = Notifications.None;
    /// A live unit was healed (the amount); for the floating numbers.
    public Action<UnitInfo, int> Healed = Notifications.None;

    /// Those of the running game, for the shared static events.
    public static UnitNotifications? Current => RunningWorld.GetOrAdd(Of);

    public static UnitNotifications Of(World world) => world.Services.GetOrAdd(static () => new UnitNotifications());

    public void Listen(Action<UnitInfo> added, Action<UnitInfo> removed)
    {
        HealthAdded += added;
        HealthRemoved += removed;
    }

    public void Unlisten(Action<UnitInfo> added, Action<UnitInfo> removed)
    {
        HealthAdded = (HealthAdded - added) ?? Notifications.None;
        HealthRemoved = (HealthRemoved - removed) ?? Notifications.None;
    }
}
