using System.Numerics;
using Vanguard.Engine.Core;
using Vanguard.Engine.Rendering;
using Vanguard.Game.Combat;

namespace Vanguard.Game.Looks;

/// Makes a unit's figure look alive without moving the unit: it breathes standing, bobs and sways
/// walking, leans back and lunges into its strike, flashes white when struck, and falls over in a
/// puff of dust when it dies. Only the figure's look is touched (its pose, offset and flash), never
/// the unit's transform, colliders or state; its own clock is the game's, so pause stops it.
public sealed class FigureMotion : Behaviour
{
    /// The child that holds the dust of the fall, shown when the unit dies.
    public const string PUFF = "DeathPuff";
    private const float FLASH_SECONDS = 0.16f;
    private const float FALL_SECONDS = 0.35f;

    private UnitInfo? _unit;
    private MeshLook? _look;
    private ParticleBurst? _puff;
    private Vector3 _size;
    private UnitInfo.UnitStates _state;
    private double _since;
    private int _hp;
    private float _flash;
    private float _phase;

    protected override void Start()
    {
        _unit = GetComponent<UnitInfo>();
        _look = GetComponent<MeshLook>();
        _puff = SceneObject.FindChild(PUFF)?.GetComponent<ParticleBurst>();
        if (_look is not null) _size = _look.Size;
        _hp = _unit?.HP ?? 0;
        _state = _unit?.UnitState ?? UnitInfo.UnitStates.Idle;
        _since = World.Time.TimeAsDouble;
        // Each figure keeps its own beat: from where it came in, so two runs look the same.
        var at = Transform.Position;
        _phase = MathF.Abs(at.X * 1.7f + at.Z * 0.9f) % MathF.Tau;
    }

    protected override void OnEnable()
    {
        // A unit taken from a pool comes back standing.
        if (_look is not null) Rest();
    }

    protected override void LateUpdate()
    {
        if (_unit is null || _look is null) return;
        double now = World.Time.TimeAsDouble;
        if (_unit.UnitState != _state)
        {
            _state = _unit.UnitState;
            _since = now;
            if (_state == UnitInfo.UnitStates.Death) Fall();
        }
        float t = (float)(now - _since);
        float clock = (float)now + _phase;
        // Enemies are edged in red, the player's units in light.
        _look.Rim = _unit.IsEnemy ? -CombatTemplates.FIGURE_RIM : CombatTemplates.FIGURE_RIM;
        if (_unit.HP < _hp && _state != UnitInfo.UnitStates.Death) _flash = 1;
        _hp = _unit.HP;
        _flash = MathF.Max(0, _flash - Time.DeltaTime / FLASH_SECONDS);
        _look.Flash = _flash * _flash * 0.7f;

        float lean = 0, roll = 0, lift = 0, breathe = 0;
        switch (_state)
        {
            case UnitInfo.UnitStates.Walk:
            case UnitInfo.UnitStates.Run:
            {
                float pace = _state == UnitInfo.UnitStates.Run ? 11f : 8f;
                float step = MathF.Sin(clock * pace);
                lift = MathF.Abs(step) * 0.045f;
                roll = step * 4f;
                lean = _state == UnitInfo.UnitStates.Run ? 8f : 4f;
                break;
            }
            case UnitInfo.UnitStates.Attack:
                lean = Strike(t, MathF.Max(0.2f, _unit.AttackPrefabSpawnTime));
                break;
            case UnitInfo.UnitStates.Death:
                // Falls backwards, lies a while, then sinks into the ground.
                float fall = MathF.Min(1, t / FALL_SECONDS);
                lean = -85f * fall * fall;
                lift = -MathF.Max(0, t - 1.6f) * 0.25f;
                break;
            default:
                breathe = MathF.Sin(clock * 2.4f) * 0.018f;
                break;
        }
        _look.Rotation = Quaternion.CreateFromYawPitchRoll(0, lean * MathF.PI / 180f, roll * MathF.PI / 180f);
        _look.Offset = new Vector3(0, lift * _size.Y, 0);
        _look.Size = new Vector3(_size.X * (1 - breathe * 0.5f), _size.Y * (1 + breathe), _size.Z * (1 - breathe * 0.5f));
    }

    /// Degrees forward at a time into the attack: drawn back, then the lunge that peaks at the hit.
    public static float Strike(float t, float hit)
    {
        float back = hit * 0.65f;
        if (t < back) return -9f * Smooth(t / back);
        if (t < hit) return -9f + 25f * Smooth((t - back) / (hit - back));
        return 16f * (1 - Smooth(MathF.Min(1, (t - hit) / 0.3f)));
    }

    private static float Smooth(float x) => x * x * (3 - 2 * x);

    private void Fall()
    {
        _flash = 0;
        if (_puff is null) return;
        _puff.StartTime = double.NaN;
        _puff.SceneObject.SetActive(true);
    }

    private void Rest()
    {
        _look!.Rotation = Quaternion.Identity;
        _look.Offset = Vector3.Zero;
        if (_size != Vector3.Zero) _look.Size = _size;
        _look.Flash = 0;
        _flash = 0;
        if (_puff is not null) _puff.SceneObject.SetActive(false);
    }

    /// Adds the motion and its dust to a unit template.
    public static void AddTo(SceneObject unit)
    {
        var dust = unit.AddChild(PUFF);
        dust.Layer = unit.Layer;
        var burst = dust.AddComponent<ParticleBurst>();
        burst.Color = new Color(214, 200, 176, 230);
        burst.EndColor = new Color(150, 140, 126, 0);
        burst.Count = 14;
        burst.Speed = 2.2f;
        burst.Lifetime = 0.75f;
        burst.Size = 0.32f;
        burst.Gravity = -0.6f;
        burst.Upwards = 0.45f;
        burst.Offset = new Vector3(0, 0.3f, 0);
        dust.SetActive(false);
        unit.AddComponent<FigureMotion>();
    }
}
