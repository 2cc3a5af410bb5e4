using System.Numerics;
using Vanguard.Engine.Core;
using Vanguard.Engine.Rendering;
using Vanguard.Game.Combat;

namespace Vanguard.Game.Board;

/// Shows the player what the board makes of their hands: the picked crystal lifts and glows, the one
/// under the pointer (or the keyboard's cursor) is ringed, a refused swap starts and springs back (too
/// little mana: the crystal shakes), and a merge sends a spark to the unit it called or strengthened,
/// which flashes. Only looks move: no rule, timing or stored value depends on any of it.
public sealed class BoardFeedback : Behaviour
{
    public const float LIFT = 0.65f;
    public const float HOVER_LIFT = 0.15f;
    public const float LIFT_SPEED = 8f;
    public const float REFUSED_SECONDS = 0.3f;
    /// How far towards its partner a refused crystal starts, as a share of the way.
    public const float REFUSED_REACH = 0.35f;
    public const float SHAKE_SECONDS = 0.35f;
    public const float SHAKE_WIDTH = 0.22f;
    public const float SPARK_SECONDS = 0.35f;
    public const float FLASH_SECONDS = 0.45f;
    private const int SPARKS = 6;
    private const int BOUNCES = 4;

    public GridManager1? Board;
    public BoardCursor? Cursor;
    /// How far the rings lie over the tiles.
    public const float RING_CLEARANCE = 0.03f;
    public Color SelectedColor = new(255, 220, 90);
    public Color HoverColor = new(235, 240, 255);
    public Color CursorColor = new(120, 220, 255);

    private SceneObject? _selectRing, _hoverRing, _cursorRing;
    private CellCrystal? _lifted, _hovered;
    private float _lift, _hoverLift;
    private float _clock;

    private struct Bounce
    {
        public CellCrystal? Crystal;
        public Vector3 Toward;
        public float Started;
        public bool Shake;
    }

    private struct Spark
    {
        public SceneObject? Dot, Flash;
        public Color Color;
        public Vector3 From;
        public UnitInfo? Unit;
        public float Started;
    }

    private readonly Bounce[] _bounces = new Bounce[BOUNCES];
    private readonly Spark[] _sparks = new Spark[SPARKS];

    /// The crystal lifted as picked, and the one ringed under the pointer or cursor (for tests).
    public CellCrystal? Lifted => _lifted;
    public CellCrystal? Hovered => _hovered;
    public int SparksInFlight { get; private set; }
    public int BouncesRunning { get; private set; }

    protected override void Start()
    {
        Board ??= GetComponent<GridManager1>();
        Cursor ??= GetComponent<BoardCursor>();
        _selectRing = Ring("Selected", SelectedColor, 2.3f);
        _hoverRing = Ring("Hover", HoverColor, 2.1f);
        _cursorRing = Ring("Cursor", CursorColor, 2.4f);
        for (int i = 0; i < SPARKS; i++)
        {
            _sparks[i].Dot = Mark($"Spark{i}", ShapeKind.Sphere, SelectedColor, new Vector3(0.6f));
            _sparks[i].Flash = Mark($"Flash{i}", ShapeKind.GroundDisc, SelectedColor, new Vector3(2f, 0.05f, 2f));
        }
        if (Board.Exists())
        {
            Board.OnMoveRefused += Refused;
            Board.OnUnitRisen += Risen;
        }
    }

    protected override void OnDestroy()
    {
        if (!Board.Exists()) return;
        Board.OnMoveRefused -= Refused;
        Board.OnUnitRisen -= Risen;
    }

    private SceneObject Ring(string name, Color color, float size) => Mark(name, ShapeKind.GroundDisc, color, new Vector3(size, 0.04f, size));

    private SceneObject Mark(string name, ShapeKind shape, Color color, Vector3 size)
    {
        var o = World.CreateObject(name, SceneObject);
        o.Layer = GridManager1.IGNORE_BOARD_RAY_LAYER;
        var look = o.AddComponent<MeshLook>();
        look.Shape = shape;
        look.Color = color;
        look.Size = size;
        look.Emissive = true;
        o.SetActive(false);
        return o;
    }

    private void Refused(CellCrystal crystal, CellCrystal? partner)
    {
        if (partner is null) StartBounce(crystal, default, shake: true);
        else
        {
            StartBounce(crystal, partner.Transform.Position, shake: false);
            StartBounce(partner, crystal.Transform.Position, shake: false);
        }
    }

    private void StartBounce(CellCrystal crystal, Vector3 toward, bool shake)
    {
        int slot = 0;
        for (int i = 0; i < BOUNCES; i++)
            if (_bounces[i].Crystal is null || _bounces[i].Crystal == crystal) { slot = i; break; }
        _bounces[slot] = new Bounce { Crystal = crystal, Toward = toward, Started = _clock, Shake = shake };
    }

    private void Risen(CellCrystal crystal, UnitInfo unit)
    {
        int slot = 0;
        float oldest = float.MaxValue;
        for (int i = 0; i < SPARKS; i++)
        {
            if (_sparks[i].Unit is null) { slot = i; break; }
            if (_sparks[i].Started < oldest) { oldest = _sparks[i].Started; slot = i; }
        }
        ref var s = ref _sparks[slot];
        s.From = crystal.Transform.Position;
        s.Unit = unit;
        s.Started = _clock;
        var color = CombatTemplates.ColorOf(crystal.ColorType);
        s.Dot!.GetComponent<MeshLook>()!.Color = color;
        s.Color = color;
    }

    // After the rules and the movement of the frame; real time, so feedback answers at every speed.
    protected override void LateUpdate()
    {
        var board = Board;
        if (!board.Exists()) return;
        float dt = Time.UnscaledDeltaTime;
        _clock += dt;
        bool shown = !board.IsPauseOn;

        var picked = board.SelectedCrystal.Exists() ? board.SelectedCrystal.GetComponent<CellCrystal>() : null;
        if (picked != _lifted)
        {
            Rest(_lifted);
            _lifted = picked;
            _lift = 0;
        }
        _lift = MathF.Min(LIFT, _lift + LIFT * LIFT_SPEED * dt);

        var hovered = shown ? UnderPointer(board, picked) : null;
        if (hovered != _hovered)
        {
            if (_hovered != _lifted) Rest(_hovered);
            _hovered = hovered;
            _hoverLift = 0;
        }
        _hoverLift = MathF.Min(HOVER_LIFT, _hoverLift + HOVER_LIFT * LIFT_SPEED * dt);

        Place(_selectRing, shown ? _lifted : null, 1f + 0.15f * MathF.Sin(_clock * 6f));
        Place(_hoverRing, Cursor is { Visible: true } ? null : _hovered, 1f);
        // On the picked crystal the cursor's ring gives way to the pick's.
        var underCursor = shown && Cursor is { Visible: true } ? Cursor.Crystal?.GetComponent<CellCrystal>() : null;
        Place(_cursorRing, underCursor == _lifted ? null : underCursor, 1f);

        BouncesRunning = 0;
        for (int i = 0; i < BOUNCES; i++) BouncesRunning += Animate(ref _bounces[i]) ? 1 : 0;
        if (_lifted.Exists()) SetLook(_lifted, new Vector3(0, _lift + 0.06f * MathF.Sin(_clock * 5f), 0) + BounceOf(_lifted));
        if (_hovered.Exists() && _hovered != _lifted) SetLook(_hovered, new Vector3(0, _hoverLift, 0) + BounceOf(_hovered));

        SparksInFlight = 0;
        for (int i = 0; i < SPARKS; i++) SparksInFlight += Fly(ref _sparks[i]) ? 1 : 0;
    }

    // The crystal under the mouse, while the board would take a touch; none while picking.
    private CellCrystal? UnderPointer(GridManager1 board, CellCrystal? picked)
    {
        if (Cursor is { Visible: true }) return null;
        if (board.LevelEnd || board.Reseting || Input.TouchCount > 0 || !World.Ui.PointerHasMoved || World.Ui.IsPointerOverWidget) return null;
        var camera = World.CameraAt(Input.MousePosition);
        if (!camera.Exists()) return null;
        var ray = camera.ScreenPointToRay(Input.MousePosition);
        if (!Physics.Raycast(ray, out var hit, ~(1 << GridManager1.IGNORE_BOARD_RAY_LAYER))) return null;
        var crystal = hit.SceneObject.GetComponent<CellCrystal>();
        return crystal == picked ? null : crystal;
    }

    private void Place(SceneObject? ring, CellCrystal? on, float scale)
    {
        if (!ring.Exists()) return;
        bool show = on.Exists() && on.SceneObject.ActiveInHierarchy;
        if (ring.ActiveSelf != show) ring.SetActive(show);
        if (!show) return;
        // On the cell's tile, which would otherwise hide all of the ring but its rim.
        var at = on!.Transform.Position;
        float ground = (Board.Exists() ? Board.Transform.Position.Y : at.Y) + BattleSceneBuilder.TILE_TOP + RING_CLEARANCE;
        ring.Transform.Position = new Vector3(at.X, ground, at.Z);
        ring.Transform.LocalScale = new Vector3(scale, 1, scale);
    }

    // A refused swap: out towards the partner and back; too little mana: a shake from side to side.
    private bool Animate(ref Bounce b)
    {
        if (b.Crystal is null) return false;
        float length = b.Shake ? SHAKE_SECONDS : REFUSED_SECONDS;
        float t = (_clock - b.Started) / length;
        if (t >= 1 || !b.Crystal.Exists())
        {
            var done = b.Crystal;
            b.Crystal = null;
            if (done.Exists() && done != _lifted && done != _hovered) Rest(done);
            return false;
        }
        if (b.Crystal != _lifted && b.Crystal != _hovered) SetLook(b.Crystal, BounceOffset(b, t));
        return true;
    }

    private Vector3 BounceOf(CellCrystal crystal)
    {
        for (int i = 0; i < BOUNCES; i++)
        {
            ref var b = ref _bounces[i];
            if (b.Crystal != crystal) continue;
            float t = (_clock - b.Started) / (b.Shake ? SHAKE_SECONDS : REFUSED_SECONDS);
            return t < 1 ? BounceOffset(b, t) : Vector3.Zero;
        }
        return Vector3.Zero;
    }

    private Vector3 BounceOffset(in Bounce b, float t)
    {
        // A shake from side to side as the player sees it.
        if (b.Shake) return ScreenSideways() * (SHAKE_WIDTH * MathF.Sin(t * MathF.PI * 6) * (1 - t));
        var way = b.Toward - b.Crystal!.Transform.Position;
        way.Y = 0;
        return way * (REFUSED_REACH * MathF.Sin(t * MathF.PI));
    }

    private Vector3 ScreenSideways()
    {
        var camera = BattleViews.Board(World);
        if (!camera.Exists()) return Vector3.UnitX;
        var side = Vector3.Cross(camera.Transform.Forward, camera.Transform.Up);
        side.Y = 0;
        return side.LengthSquared() < 1e-6f ? Vector3.UnitX : Vector3.Normalize(side);
    }

    private bool Fly(ref Spark s)
    {
        if (s.Unit is null) return false;
        float t = (_clock - s.Started) / SPARK_SECONDS;
        var unit = s.Unit;
        if (!unit.Exists() || !unit.SceneObject.ActiveInHierarchy || t >= 1 + FLASH_SECONDS / SPARK_SECONDS)
        {
            s.Unit = null;
            s.Dot!.SetActive(false);
            s.Flash!.SetActive(false);
            return false;
        }
        var at = unit.Transform.Position;
        if (t < 1)
        {
            // An arc from the crystal to the unit's chest.
            var p = Vector3.Lerp(s.From, at + new Vector3(0, 1.2f, 0), t) + new Vector3(0, 2.5f * MathF.Sin(t * MathF.PI), 0);
            s.Dot!.SetActive(true);
            s.Dot.Transform.Position = p;
            s.Flash!.SetActive(false);
            return true;
        }
        float f = (t - 1) * SPARK_SECONDS / FLASH_SECONDS;
        s.Dot!.SetActive(false);
        s.Flash!.SetActive(true);
        s.Flash.Transform.Position = at + new Vector3(0, 0.05f, 0);
        float size = 1 + 1.5f * f;
        s.Flash.Transform.LocalScale = new Vector3(size, 1, size);
        // A ring of light that spreads and fades, so the unit under it stays in sight.
        if (s.Flash.GetComponent<MeshLook>() is { } flash) flash.Color = s.Color with { A = (byte)(220 * (1 - f)) };
        return true;
    }

    private static void SetLook(CellCrystal crystal, Vector3 offset)
    {
        if (crystal.Look.Exists()) crystal.Look.Transform.LocalPosition = offset;
    }

    private static void Rest(CellCrystal? crystal)
    {
        if (crystal.Exists()) SetLook(crystal, Vector3.Zero);
    }
}
