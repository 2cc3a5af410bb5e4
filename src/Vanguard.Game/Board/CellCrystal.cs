using System.Numerics;
using Vanguard.Engine.Core;
using Vanguard.Engine.Navigation;
using Vanguard.Engine.Physics;
using Vanguard.Engine.Platform;
using Vanguard.Game.Army;
using Vanguard.Game.Combat;
using Vanguard.Game.Core;
using Vanguard.Game.Lang;

namespace Vanguard.Game.Board;

/// One crystal of the board: its cell, level and look, the unit it carries, and its own movement.
public partial class CellCrystal : Behaviour
{
    public ColorTypes ColorType = ColorTypes.Red;
    public GridManager1? GridManager1;
    public SceneObject? CurrentForm;
    public List<SceneObject> LevelForms = new();
    public SceneObject? Passive;
    public SceneObject? Active;
    /// Holds the crystal's looks: the board's feedback lifts and shakes it; no rule reads it.
    public SceneObject? Look;
    public UnitInfo? UnitePrefab;
    public SceneObject? ActivetedUnit;
    private NavigationAgent? _activetedUnitAgent;
    private UnitInfo? _activetedUnitInfo;
    public RateCrystalBar? RateCrystalBar;
    public SceneObject? RateEffect;
    public Vector3? StartPosition;
    public bool _isDragging;
    public bool _isTriggering;
    private float _speed = 10f;
    private float _oldSpeed;
    private Vector3? _targetPosition;
    private Vector3? _hintTargetPosition;
    private Vector3 _oldPosition;
    private bool _toOldPosition;

    // A crystal on a board keeps its cell, level and rate in the board's model; these hold them
    // for one that is not on a board (a template).
    private BoardPiece? _piece;
    private int _lineIndex;
    private int _columnIndex;
    private int _level;
    private int _rate = 1;

    /// This crystal in the board's model, while it is on a board.
    public BoardPiece? Piece => _piece;

    public int LineIndex
    {
        get => _piece?.Line ?? _lineIndex;
        set { if (_piece is not null) _piece.Line = value; else _lineIndex = value; }
    }

    public int ColumnIndex
    {
        get => _piece?.Column ?? _columnIndex;
        set { if (_piece is not null) _piece.Column = value; else _columnIndex = value; }
    }

    public int Level
    {
        get => _piece?.Level ?? _level;
        set { if (_piece is not null) _piece.Level = value; else _level = value; }
    }

    public int Rate
    {
        get => _piece?.Rate ?? _rate;
        set { if (_piece is not null) _piece.Rate = value; else _rate = value; }
    }

    /// Puts this crystal on the board as the piece, which takes the crystal's level and rate.
    internal void Attach(BoardPiece piece)
    {
        piece.Level = _level;
        piece.Rate = _rate;
        piece.View = this;
        _piece = piece;
    }

    public const float ARRIVE_DISTANCE = 0.001f;
    public const float HINT_FRACTION = 1f / 16f;

    /// Raised when a crystal is removed from the board, before its object goes. One list per running game.
    public static event Action<CellCrystal> OnRateRemoved
    {
        add => CrystalNotifications.Current?.Add(value);
        remove => CrystalNotifications.Current?.Remove(value);
    }

    /// Taken off the board by a resolution; its object goes at the end of the frame.
    internal bool IsRemoved { get; private set; }

    internal UnitInfo? ActivetedUnitInfo => _activetedUnitInfo;
    internal NavigationAgent? ActivetedUnitAgent => _activetedUnitAgent;
    internal Vector3? TargetPosition => _targetPosition;
    internal Vector3? HintTargetPosition => _hintTargetPosition;
    internal float Speed => _speed;

    protected override void Awake()
    {
        if ((uint)Level < (uint)LevelForms.Count) CurrentForm = LevelForms[Level];
    }

    protected override void Update()
    {
        var position = Transform.Position;
        float step = _speed * Time.DeltaTime;
        if (_targetPosition is { } target)
        {
            if (Vector3.Distance(position, target) < ARRIVE_DISTANCE)
            {
                _targetPosition = null;
                _speed = _oldSpeed;
                return;
            }
            Transform.Position = MoveTowards(position, target, step);
        }
        else if (_hintTargetPosition is { } hint)
        {
            var destination = _toOldPosition ? _oldPosition : hint;
            if (Vector3.Distance(position, destination) < ARRIVE_DISTANCE)
            {
                _toOldPosition = !_toOldPosition;
                return;
            }
            Transform.Position = MoveTowards(position, destination, step);
        }
    }

    private static Vector3 MoveTowards(Vector3 from, Vector3 to, float maxStep)
    {
        var delta = to - from;
        float distance = delta.Length();
        if (distance <= maxStep || distance < 1e-9f) return to;
        return from + delta / distance * maxStep;
    }

    public void SetTargetPosition(Vector3 targetPosition, float speed)
    {
        _oldSpeed = _speed;
        _speed = speed;
        _targetPosition = targetPosition;
    }

    /// Starts rocking a sixteenth of the way towards the point and back.
    public void SetHintTarget(Vector3 hintTargetPosition, float speed)
    {
        var position = Transform.Position;
        _speed = speed;
        _oldPosition = position;
        _hintTargetPosition = position + (hintTargetPosition - position) * HINT_FRACTION;
    }

    public void ResetHint()
    {
        _hintTargetPosition = null;
        Transform.Position = _oldPosition;
    }

    public void ResetAllForDrag()
    {
        if (StartPosition is { } rest) SetTargetPosition(rest, GridManager1.SWAP_SPEED);
        StartPosition = null;
        _isDragging = false;
        _isTriggering = false;
    }

    public void ResetTargetPosition()
    {
        _targetPosition = null;
        _hintTargetPosition = null;
        StartPosition = null;
    }

    /// Drops a pending movement target as if it had been reached.
    internal void ClearMovementTarget()
    {
        if (_targetPosition is null) return;
        _targetPosition = null;
        _speed = _oldSpeed;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (_isDragging || _isTriggering) return;
        var board = GridManager1;
        if (!board.Exists() || board.Reseting) return;
        if (other.GetComponent<CellCrystal>() is null) return;
        if (!TryChangeCrystalls()) board.TouchRefused();
    }

    /// The crystal's side of a swap: checks the energy, then asks the board.
    public bool TryChangeCrystalls()
    {
        var board = GridManager1;
        if (!board.Exists()) return false;
        if (board.CanMove())
        {
            board.HitCrystal = SceneObject;
            return board.TryChangeCrystalls();
        }
        board.Message(SceneObject, new TextKey("battle.notEnoughMana", default));
        board.TouchRefused();
        board.MoveRefused(this, null);
        board.ResetSelected();
        return false;
    }

    /// Raises the crystal: a first rise calls the squad unit of its colour, later rises strengthen
    /// it, and a rise past the last form heals it fully.
    public void SetNextLevel(int levels, SceneObject? activetedUnit)
    {
        Level += levels;
        if (levels > 1)
        {
            if (activetedUnit.Exists())
            {
                ActivetedUnit = activetedUnit;
                _activetedUnitInfo = activetedUnit.GetComponent<UnitInfo>();
            }
            StrengthenUnit();
        }
        else if (Level == 1) CallUnit();
        else StrengthenUnit();

        Level = BoardPiece.Capped(Level, LevelForms.Count);
        if (GridManager1.Exists()) GridManager1.PlayCrystalChime(Level, Transform.Position);
        if (Passive.Exists()) Passive.SetActive(false);
        if (Active.Exists()) Active.SetActive(true);
        if (LevelForms.Count == 0) return;
        if (CurrentForm.Exists()) CurrentForm.SetActive(false);
        CurrentForm = LevelForms[Level];
        if (CurrentForm.Exists()) CurrentForm.SetActive(true);
    }

    private void CallUnit()
    {
        var squad = GridManager1.Exists() ? GridManager1.Squad : BattleSquad.FromArmy(ArmyManager.Instance);
        if (!squad.TryGet(ColorType, out var member)) return;
        UnitePrefab = member.Template;

        var spawnPoint = _targetPosition ?? Transform.Position;
        var unit = World.Instantiate(UnitePrefab, spawnPoint, Rotations.Yaw(180));
        var unitObject = unit.SceneObject;
        ActivetedUnit = unitObject;
        var normalScale = unitObject.Transform.LocalScale;
        unitObject.Transform.LocalScale = normalScale / 10f;
        unit.SetNormalScale(normalScale);

        _activetedUnitAgent = unitObject.GetComponent<NavigationAgent>();
        _activetedUnitInfo = unit;
        unit.GridManager1 = GridManager1;
        unit.Init(this, member.Level);

        var board = GridManager1;
        if (board.Exists())
        {
            unit.SetPosition(board.GetFreeUnitPoint(unit), false);
            board.Units.Add(unit);
        }
        unit.ActivateHealthBar(3);
        if (board.Exists()) board.UnitRisen(this, unit);
    }

    private void StrengthenUnit()
    {
        var unit = _activetedUnitInfo;
        if (!unit.Exists() || !unit.IsAlive) return;
        if (Level >= LevelForms.Count)
        {
            unit.MaxHeal();
            if (GridManager1.Exists()) GridManager1.UnitRisen(this, unit);
            return;
        }
        unit.SetNewOwner(this);
        unit.SetNextLevelStats();
        if (GridManager1.Exists()) GridManager1.UnitRisen(this, unit);
        var effect = GridManager1.Exists() ? GridManager1.NewLevelEffectPrefab : null;
        if (effect is not null)
            World.Destroy(World.Instantiate(effect, unit.SceneObject), GridManager1.EFFECT_SECONDS);
    }

    /// Back to level 0 when the carried unit dies.
    public void ResetLevel()
    {
        if (CurrentForm.Exists()) CurrentForm.SetActive(false);
        Level = 0;
        if (LevelForms.Count == 0) return;
        CurrentForm = LevelForms[0];
        if (CurrentForm.Exists()) CurrentForm.SetActive(true);
    }

    /// Withdraws the rate label, then the crystal goes at the end of the frame.
    public void Deactivate()
    {
        IsRemoved = true;
        CrystalNotifications.For(World)?.Raise(this);
        World.Destroy(SceneObject);
    }
}

/// The shared crystal notification of one running game, so games (and tests) never share listeners.
internal sealed class CrystalNotifications
{
    private Action<CellCrystal>? _onRateRemoved = Notifications.None;

    /// That of the running game, for the shared static event.
    public static CrystalNotifications? Current => RunningWorld.GetOrAdd(For);

    public static CrystalNotifications For(World world) => world.Services.GetOrAdd(static () => new CrystalNotifications());

    public void Add(Action<CellCrystal> handler) => _onRateRemoved += handler;
    public void Remove(Action<CellCrystal> handler) => _onRateRemoved -= handler;
    public void Raise(CellCrystal crystal) => _onRateRemoved?.Invoke(crystal);
}
