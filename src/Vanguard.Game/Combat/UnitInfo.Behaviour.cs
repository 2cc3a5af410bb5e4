using System.Collections;
using System.Numerics;
using Vanguard.Engine.Core;
using Vanguard.Engine.Routines;
using Vanguard.Game.Board;
using Vanguard.Game.Core;
using Vanguard.Game.Lang;
using Vanguard.Game.Services;
using Vanguard.Game.Ui;

namespace Vanguard.Game.Combat;

// What a battle unit does on its own: targets, movement, the attack and heal cycles, death.
public partial class UnitInfo
{
    public const float RETURN_DISTANCE = 0.3f;
    public const float END_POINT_DISTANCE = 2.0f;
    public const float POSITION_STOPPING_DISTANCE = 0.2f;
    public const float AROUND_TARGETS_RANGE = 4.0f;
    public const float HEAL_EFFECT_SECONDS = 3f;
    /// The agent creeps up to exactly its stopping distance, which rounding (and the small height
    /// steps of the field) leave a hair beyond; without this margin a unit would creep forever, never
    /// in place and never in reach.
    public const float ARRIVAL_MARGIN = 0.01f;
    public const float DEATH_HIDE_SECONDS = 5f;
    public static readonly Vector3 RangedSpawnLift = new(0, 0.7f, 0);

    public const string RUN_FLAG = "RunBool";
    public const string ATTACK_TRIGGER = "Attack";
    public const string WALK_TRIGGER = "Walk";
    public const string DEATH_STATE = "Death";

    // Scratch lists and waits kept between cycles, so that a standing battle allocates nothing.
    private readonly List<UnitInfo> _candidates = new();
    private readonly List<UnitInfo> _others = new();
    // The targets handed to a chain or a circling strike, which copies them.
    private readonly List<UnitInfo> _chained = new();
    private WaitSeconds? _waitRelease;
    private WaitSeconds? _waitCycleRest;
    private WaitSeconds? _waitHandEffect;
    private WaitSeconds? _waitHealHandEffect;

    private static WaitSeconds WaitOf(ref WaitSeconds? cached, float seconds)
    {
        if (cached is null || cached.Seconds != seconds) cached = Wait.Seconds(seconds);
        return cached;
    }

    public bool IsMelee => AttackDistanceType == AttackDistanceTypes.ShortRange;
    public bool IsRanged => AttackDistanceType is AttackDistanceTypes.MiddleRange or AttackDistanceTypes.LongRange;

    /// The board this unit fights for or against: its own for player units, the scene's for enemies.
    public GridManager1? Board
    {
        get
        {
            if (GridManager1.Exists()) return GridManager1;
            if (!_boardCache.Exists()) _boardCache = GridManager1.Instance ?? World.FindObjectOfType<GridManager1>();
            return _boardCache;
        }
    }

    public void SetNormalScale(Vector3 normalScale)
    {
        _normalScale = normalScale;
        _normalScale2 = normalScale - new Vector3(0.01f);
    }

    public bool IsInPlace => _agent.Exists() && _agent.Enabled && _agent.RemainingDistance <= _agent.StoppingDistance + ARRIVAL_MARGIN;

    protected override void Update()
    {
        // Growth of units called in at a tenth of their size.
        var scale = Transform.LocalScale;
        if (scale.X < _normalScale2.X)
            Transform.LocalScale = Vector3.Lerp(scale, _normalScale, MathF.Min(1f, 3f * Time.DeltaTime));

        if (HP <= 0)
        {
            if (UnitState != UnitStates.Death) Death();
            return;
        }
        if (UnitState is UnitStates.Death or UnitStates.Attack) return;
        if (WalksOffTheBoard()) return;

        if (!Target.Exists() || Target.HP <= 0) FindTarget();

        var target = Target;
        bool targetAlive = target.Exists() && target.IsAlive;
        var here = Transform.Position;
        bool moving = false;
        bool inPlace = IsInPlace;
        if (targetAlive)
        {
            SetTarget(target!, needsAnimate: !inPlace);
            moving = !inPlace;
        }
        else if (Vector3.Distance(here, Position) > RETURN_DISTANCE)
        {
            SetPosition(Position, needsAnimate: true);
            moving = true;
        }

        // The target reference may have been kept or replaced above.
        target = Target;
        var targetAt = targetAlive ? target!.Transform.Position : default;
        if (!moving)
        {
            Idle(needsAnimate: true);
            if (targetAlive) Transform.LookAt(targetAt);
            else Transform.Rotation = IsUnit ? FacingPlayer : Quaternion.Identity;
        }

        if (UnitState == UnitStates.Idle && HP > 0 && targetAlive
            && Vector3.Distance(here, targetAt) <= (int)AttackDistanceType + ARRIVAL_MARGIN)
            WaitAndAttack();

        if (IsEnemy && Vector3.Distance(here, Position) < END_POINT_DISTANCE)
            StartRoutine(WaitAndDeactivate(0f));
    }

    private static readonly Quaternion FacingPlayer = Rotations.Yaw(180f);

    /// A unit called in on its crystal first walks off the board to its battle point and only then
    /// looks for enemies: fighting from the board it would stand over the crystals for seconds.
    private bool WalksOffTheBoard()
    {
        var board = GridManager1;
        if (!IsUnit || !board.Exists() || !board.IsOverBoard(Transform.Position) || board.IsOverBoard(Position)) return false;
        SetPosition(Position, needsAnimate: false);
        return true;
    }

    /// Nearest live candidate; on equal distances the first in list order.
    private void FindTarget()
    {
        _candidates.Clear();
        if (IsUnit) GridManager1!.CollectAllEnemies(_candidates);
        else if (IsEnemy && Board is { } board) _candidates.AddRange(board.Units);
        UnitInfo? chosen = null;
        float best = float.MaxValue;
        var here = Transform.Position;
        for (int i = 0; i < _candidates.Count; i++)
        {
            var c = _candidates[i];
            if (!c.Exists() || !c.IsAlive) continue;
            float d = Vector3.Distance(here, c.Transform.Position);
            if (d < best)
            {
                best = d;
                chosen = c;
            }
        }
        _candidates.Clear();
        if (chosen is not null) SetTarget(chosen, needsAnimate: true);
    }

    public void SetTarget(UnitInfo unit, bool needsAnimate)
    {
        Run(needsAnimate);
        var at = unit.Transform.Position;
        // Keeps the tracked target when the new one stands where it was last seen. Only once there
        // is a target: a fresh unit's last position is the origin, and a unit standing there
        // must still be chosen.
        if (Target is not null && Points.AreEqual(_lastPosition, at)) return;
        Target = unit;
        _lastPosition = at;
        if (_agent.Exists() && _agent.Enabled)
        {
            _agent.StoppingDistance = (int)AttackDistanceType;
            _agent.Destination = at;
        }
    }

    public void SetPosition(Vector3 position, bool needsAnimate)
    {
        Position = position;
        if (!_agent.Exists()) return;
        if (_agent.HasPath && Points.AreEqual(_agent.Destination, position)) return;
        _agent.Destination = position;
        _agent.StoppingDistance = POSITION_STOPPING_DISTANCE;
        if (needsAnimate) Run(true);
    }

    // ---- states -------------------------------------------------------------------------------

    public void Run(bool needsAnimate)
    {
        if (UnitState is UnitStates.Run or UnitStates.Death or UnitStates.Attack) return;
        UnitState = UnitStates.Run;
        if (!needsAnimate) return;
        _animator?.SetBool(RUN_FLAG, true);
        _unitSounds?.Play(_unitSounds.Run);
        if (_agent.Exists()) _agent.Speed = SpeedForRun;
    }

    public void Idle(bool needsAnimate)
    {
        if (UnitState is UnitStates.Idle or UnitStates.Death) return;
        UnitState = UnitStates.Idle;
        if (!needsAnimate) return;
        _animator?.SetBool(RUN_FLAG, false);
        if (_agent.Exists()) _agent.Speed = 0f;
        if (_unitSounds is not null)
        {
            _unitSounds.StopRun();
            _unitSounds.StopWalk();
        }
    }

    public void Walk(bool needsAnimate)
    {
        if (UnitState is UnitStates.Walk or UnitStates.Death or UnitStates.Attack) return;
        UnitState = UnitStates.Walk;
        if (!needsAnimate) return;
        _animator?.SetTrigger(WALK_TRIGGER);
        _unitSounds?.Play(_unitSounds.Walk);
        if (_agent.Exists()) _agent.Speed = SpeedForWalk;
    }

    public void Attack()
    {
        if (UnitState is UnitStates.Death or UnitStates.Attack) return;
        UnitState = UnitStates.Attack;
        _animator?.SetTrigger(ATTACK_TRIGGER);
    }

    public void Heal() => Attack();

    // ---- choosing and running a cycle ---------------------------------------------------------------

    public void WaitAndAttack()
    {
        if (HealDamageByLevelInBattle(Level, OwnerLevel) > 0)
        {
            _candidates.Clear();
            CollectWounded(_candidates);
            if (_candidates.Count > 0)
            {
                UnitForHeal = _candidates[Random.Range(0, _candidates.Count)];
                _candidates.Clear();
                Transform.LookAt(UnitForHeal.Transform.Position);
                Heal();
                return;
            }
        }
        if (!Target.Exists() || !Target.IsAlive)
        {
            Idle(needsAnimate: false);
            return;
        }
        if (IsEnemy) Board?.Enemies.Add(this);
        Attack();
    }

    // Player healers treat two thirds of the maximum as wounded; enemy healers, all but the last point.
    private void CollectWounded(List<UnitInfo> into)
    {
        if (IsUnit)
        {
            foreach (var u in GridManager1!.Units)
                if (u.Exists() && u.IsAlive && u.HP < u.MaxHpInBattle / 3 * 2) into.Add(u);
        }
        else if (IsEnemy)
        {
            foreach (var u in SpawnEnemies!.Enemies)
                if (u.Exists() && u.IsAlive && u.HP < u.MaxHpInBattle / 2 * 2) into.Add(u);
        }
    }

    // Entry points called by the attack animation's key frames.
    public void OnAttack() => StartRoutine(OnWaitAndAttack());

    public void OnAttackSound()
    {
        if (_unitSounds is null) return;
        if (SettingsManager.Instance is { IsSoundsOn: false }) return;
        // The heal cycle runs the attack animation; it sounds as a heal where the unit has one.
        var clip = UnitForHeal is not null && _unitSounds.Heal is not null ? _unitSounds.Heal : _unitSounds.Attack;
        _unitSounds.Play(clip);
    }

    public void OnAttackPrevEffectStart()
    {
        // A cycle without its effect shows nothing; no routine is needed to wait for nothing.
        if ((UnitForHeal is not null ? HealHandEffect : HandEffect) is null) return;
        StartRoutine(WaitAndShowHandEffect());
    }

    public void OnAttackPostEffectStart() { }

    // The two cycle routines run on bodies that are rewound for each cycle, so a fighting unit
    // allocates nothing per cycle; a body that is not free for this unit is left alone and replaced.
    private OnWaitAndAttackRoutine? _attackCycle;
    private WaitAndShowHandEffectRoutine? _handEffectRoutine;

    private IEnumerator OnWaitAndAttack()
    {
        if (_attackCycle?.IsFreeFor(this) != true) _attackCycle = new OnWaitAndAttackRoutine(this);
        return _attackCycle.Rewound();
    }

    private IEnumerator WaitAndShowHandEffect()
    {
        if (_handEffectRoutine?.IsFreeFor(this) != true) _handEffectRoutine = new WaitAndShowHandEffectRoutine(this);
        return _handEffectRoutine.Rewound();
    }

    /// Attack cycle: wait until the release, heal or release the attack, rest until the cycle's end.
    private sealed class OnWaitAndAttackRoutine(UnitInfo unit) : ReusableRoutine(unit)
    {
        private bool _healCycle;

        protected override bool Step(int step, out object? wait)
        {
            wait = null;
            switch (step)
            {
                case 0:
                    _healCycle = unit.UnitForHeal is not null;
                    wait = WaitOf(ref unit._waitRelease, unit.AttackPrefabSpawnTime);
                    return true;
                case 1:
                    if (_healCycle) unit.HealUnits();
                    else if (unit.IsRanged) unit.ReleaseRanged();
                    else if (unit.IsMelee) unit.ReleaseMelee();
                    wait = WaitOf(ref unit._waitCycleRest, (int)unit.AttackSpeedType - unit.AttackPrefabSpawnTime);
                    return true;
                default:
                    if (_healCycle) unit.UnitForHeal = null;
                    unit.Idle(needsAnimate: false);
                    return false;
            }
        }
    }

    /// Hand effect: wait its start time, show it, start its hider.
    private sealed class WaitAndShowHandEffectRoutine(UnitInfo unit) : ReusableRoutine(unit)
    {
        private SceneObject? _effect;

        protected override bool Step(int step, out object? wait)
        {
            wait = null;
            if (step == 0)
            {
                bool healCycle = unit.UnitForHeal is not null;
                _effect = healCycle ? unit.HealHandEffect : unit.HandEffect;
                if (_effect is null) return false;
                wait = healCycle ? WaitOf(ref unit._waitHealHandEffect, unit.HealHandEffectStartTime) : WaitOf(ref unit._waitHandEffect, unit.HandEffectStartTime);
                return true;
            }
            var effect = _effect;
            _effect = null;
            if (!effect.Exists()) return false;
            effect.SetActive(true);
            if (effect.GetComponent<DeactivateObject>() is { } hider && hider.IsActiveAndEnabled)
                hider.StartRoutine(hider.WaitAndDeactivate());
            return false;
        }
    }

    // ---- releasing an attack or a heal ----------------------------------------------------------

    private void HealUnits()
    {
        var first = UnitForHeal;
        if (!first.Exists()) return;
        int amount = HealDamageByLevelInBattle(Level, OwnerLevel);
        HealOne(first, amount);
        int n = HealAttackTargetsCountByLevel(Level);
        if (n <= 1) return;
        _candidates.Clear();
        CollectTargetsForHeal(first, _candidates);
        TakeNearest(_candidates, first.Transform.Position, n - 1, _others);
        _candidates.Clear();
        for (int i = 0; i < _others.Count; i++) HealOne(_others[i], amount);
        _others.Clear();
    }

    private void HealOne(UnitInfo unit, int amount)
    {
        if (HealPrefab is not null)
        {
            var effect = World.Instantiate(HealPrefab, unit.Transform.Position, Quaternion.Identity, unit.SceneObject);
            World.Destroy(effect, HEAL_EFFECT_SECONDS);
        }
        bool wasAlive = unit.HP > 0;
        unit.HP += amount;
        if (wasAlive && amount > 0) UnitNotifications.Of(World).Healed(unit, amount);
        unit.ModifyHealth();
    }

    private void ReleaseRanged()
    {
        var target = Target;
        if (target is null || AttackPrefab is null) return;
        int damage = DamageByLevelInBattle(Level, OwnerLevel);
        var others = FirstOthers(target, target.Transform.Position, float.MaxValue);
        var origin = AttackPrefabSpawnPoint.Exists() ? AttackPrefabSpawnPoint.Transform.Position : Transform.Position + RangedSpawnLift;
        var rotation = Transform.Rotation;
        var made = World.Instantiate(AttackPrefab, origin, rotation);

        if (made.GetComponent<Shell>() is { } shell)
        {
            shell.SetTarget(target, damage);
            shell.SetOwner(this);
            foreach (var other in others)
            {
                var extra = World.Instantiate(AttackPrefab, origin, rotation).GetComponent<Shell>()!;
                extra.SetTarget(other, damage);
                extra.SetOwner(this);
            }
        }
        if (made.GetComponent<SummonShell>() is { } summon) summon.SetTargetAndOwner(target, this);
        if (made.GetComponent<EffectUnderTarget>() is { } under)
        {
            under.SetTarget(target, damage);
            foreach (var other in others)
                World.Instantiate(AttackPrefab, origin, rotation).GetComponent<EffectUnderTarget>()!.SetTarget(other, damage);
        }
        if (made.GetComponent<JumpingShell>() is { } chain)
        {
            chain.SetTarget(Chained(target, others), damage, this);
        }
    }

    private void ReleaseMelee()
    {
        var target = Target;
        if (target is null) return;
        int damage = DamageByLevelInBattle(Level, OwnerLevel);
        if (AttackPrefab is null)
        {
            target.TakeDamage(damage);
            return;
        }
        var made = World.Instantiate(AttackPrefab, Transform.Position, Transform.Rotation);
        if (made.GetComponent<Shell>() is { } shell)
        {
            shell.SetTarget(target, damage);
            shell.SetOwner(this);
        }
        if (made.GetComponent<AroundDamageShortRange>() is { } around)
        {
            var others = FirstOthers(target, Transform.Position, AROUND_TARGETS_RANGE);
            around.SetTarget(Chained(target, others), damage, this);
        }
    }

    private List<UnitInfo> Chained(UnitInfo first, List<UnitInfo> others)
    {
        _chained.Clear();
        _chained.Add(first);
        _chained.AddRange(others);
        return _chained;
    }

    /// The first k − 1 other live units of the target's side, nearest to a point first, within a range of this unit.
    private List<UnitInfo> FirstOthers(UnitInfo target, Vector3 from, float rangeOfThis)
    {
        int k = AttackTargetsCountByLevel(Level);
        _others.Clear();
        if (k <= 1) return _others;
        _candidates.Clear();
        CollectTargets(target, _candidates);
        if (rangeOfThis < float.MaxValue)
        {
            var here = Transform.Position;
            for (int i = _candidates.Count - 1; i >= 0; i--)
                if (Vector3.Distance(here, _candidates[i].Transform.Position) > rangeOfThis) _candidates.RemoveAt(i);
        }
        TakeNearest(_candidates, from, k - 1, _others);
        _candidates.Clear();
        return _others;
    }

    private static void CollectTargets(UnitInfo target, List<UnitInfo> into)
    {
        var side = SideOf(target);
        for (int i = 0; i < side.Count; i++)
        {
            var u = side[i];
            if (u != target && u.Exists() && u.IsAlive) into.Add(u);
        }
    }

    private static void CollectTargetsForHeal(UnitInfo healed, List<UnitInfo> into)
    {
        var side = SideOf(healed);
        for (int i = 0; i < side.Count; i++)
        {
            var u = side[i];
            if (u != healed && u.Exists() && u.IsAlive && u.HP < u.MaxHpInBattle) into.Add(u);
        }
    }

    /// The list a unit's side is kept in: its board's units or its spawner's enemies.
    public static IReadOnlyList<UnitInfo> SideOf(UnitInfo unit)
    {
        if (unit.IsUnit) return unit.GridManager1!.Units;
        if (unit.IsEnemy) return unit.SpawnEnemies!.Enemies;
        return [];
    }

    /// The first <paramref name="count"/> units of a list sorted by distance from a point, nearest
    /// first, equal distances in list order: picked one by one, as only a few are ever wanted.
    internal static void TakeNearest(List<UnitInfo> list, Vector3 from, int count, List<UnitInfo> into)
    {
        into.Clear();
        for (int picked = 0; picked < count && list.Count > 0; picked++)
        {
            int best = 0;
            float bestDistance = Vector3.Distance(from, list[0].Transform.Position);
            for (int i = 1; i < list.Count; i++)
            {
                float d = Vector3.Distance(from, list[i].Transform.Position);
                if (d < bestDistance)
                {
                    bestDistance = d;
                    best = i;
                }
            }
            into.Add(list[best]);
            list.RemoveAt(best);
        }
    }

    // ---- death -------------------------------------------------------------------------------------

    public void Death()
    {
        bool falls = UnitState != UnitStates.Death;
        if (falls) BattleEvents.Note(World, BattleEventKind.UnitDied, IsEnemy ? 1 : 0, Level);
        if (IsEnemy && UnitState != UnitStates.Death)
        {
            UnitState = UnitStates.Death;
            var board = Board;
            board?.TakeEnemyPrice(this, EnergyPrice);
        }
        UnitState = UnitStates.Death;
        if (falls && _unitSounds is not null)
        {
            // A body does not keep running: its steps end as it falls.
            _unitSounds.StopRun();
            _unitSounds.StopWalk();
            _unitSounds.Play(_unitSounds.Death);
        }
        _animator?.Play(DEATH_STATE);
        if (_agent.Exists()) _agent.Enabled = false;
        if (_owner.Exists()) _owner.ResetLevel();
        if (SceneObject.ActiveInHierarchy) StartRoutine(WaitAndDeactivate(DEATH_HIDE_SECONDS));
    }

    /// Withdraws the unit: its health bar goes at once, the unit is hidden after the delay (never destroyed).
    public IEnumerator WaitAndDeactivate(float seconds)
    {
        UnitNotifications.Of(World).HealthRemoved(this);
        yield return Wait.Seconds(seconds);
        if (SceneObject.ActiveSelf) SceneObject.SetActive(false);
    }
}
