/*
 * Describes a unit through plain fields and answers the statistics queries straight from them. The
 * level and owner level arguments have no effect on any result, so a unit reads the same at every
 * level. The battle operations have empty bodies: calling them changes no field and raises no
 * event. A caller therefore cannot rely on Init storing the level it is given.
 */
using System.Numerics;
using Vanguard.Engine;
using Vanguard.Engine.Ui;

namespace Vanguard.Game;

// Stand-in until the combat unit lands: what the board calls and the interface reads.
public partial class UnitInfo : Behaviour
{
    public enum AttackSpeedTypes { VeryFast = 1, Fast = 2, Middle = 3, Slow = 4, VerySlow = 5 }
    public enum AttackDistanceTypes { ShortRange = 4, MiddleRange = 10, LongRange = 15 }

    /// <summary>
    /// Each event starts with Notifications.None instead of null, so raising it needs no null
    /// check.
    /// </summary>
    public static event Action<UnitInfo> OnHealthAdded = Notifications.None;
    public static event Action<UnitInfo> OnHealthRemoved = Notifications.None;
    public event Action<float> OnHealthPercentsChanged = Notifications.None;
    public event Action<int, int, float> OnLevelChanged = Notifications.None;
    public event Action<bool, float> OnHealthBar = Notifications.None;

    public string UnitName = "";
    public Picture? Icon;
    public Races Race;
    public string Description = "";
    public ColorTypes ColorType;
    public int Level = 1;
    public int MaxHP = 100;
    public AttackSpeedTypes AttackSpeedType = AttackSpeedTypes.Fast;
    public int Damage = 30;
    public AttackDistanceTypes AttackDistanceType = AttackDistanceTypes.ShortRange;
    public int HealDamage;
    public GridManager1? GridManager1;

    /// <summary>
    /// Follows the field directly: true as soon as a board is assigned, false again when it is
    /// cleared.
    /// </summary>
    public bool IsUnit => GridManager1 is not null;
    public int OwnerRate => 1;

    /// <summary>
    /// With MaxHP 100, levels 1 and 7 both give 100.
    /// </summary>
    public int MaxHpByLevel(int level) => MaxHP;
    public int MaxHpByLevelInBattle(int level, int ownerLevel) => MaxHP;
    public int DamageByLevel(int level) => Damage;
    public int DamageByLevelInBattle(int level, int ownerLevel) => Damage;
    public int HealDamageByLevel(int level) => HealDamage;
    public int HealDamageByLevelInBattle(int level, int ownerLevel) => HealDamage;
    public int AttackTargetsCountByLevel(int level) => 1;
    /// <summary>
    /// Stays 0 even when HealDamage is set.
    /// </summary>
    public int HealAttackTargetsCountByLevel(int level) => 0;

    /// <summary>
    /// Does not look at MaxHP, so code that branches on it takes the not-alive path for every unit.
    /// </summary>
    public bool IsAlive => false;
    public void Init(CellCrystal? owner, int startLevel) { }
    public void SetNormalScale(Vector3 normalScale) { }
    public void SetPosition(Vector3 position, bool needsAnimate) { }
    public void ActivateHealthBar(float seconds) { }
    public void SetNewOwner(CellCrystal owner) { }
    public void SetNextLevelStats() { }
    public void MaxHeal() { }
}
