using System.Numerics;
using Vanguard.Engine.Core;
using Vanguard.Engine.Rendering;
using Vanguard.Game.Board;
using Vanguard.Game.Scenery;

namespace Vanguard.Game.Looks;

/// Makes a crystal catch the light: it rocks a few degrees about its upright, so the highlight runs
/// over its facets, and now and then a star twinkles on its top. Each crystal keeps its own beat,
/// from where it stands. Looks only: the crystal's transform and rules are not touched.
public sealed class CrystalGlint : Behaviour
{
    public const string GLINT = "Glint";
    private const float ROCK_DEGREES = 8f;
    private const float TWINKLE_SECONDS = 0.45f;

    private CellCrystal? _cell;
    private MeshLook? _star;
    private Vector3 _starSize;
    private float _phase, _period;

    protected override void Start()
    {
        _cell = GetComponent<CellCrystal>();
        _star = _cell?.Look?.FindChild(GLINT)?.GetComponent<MeshLook>();
        if (_star is not null) _starSize = _star.Size;
        var at = Transform.Position;
        _phase = Noise.Hash((int)MathF.Round(at.X * 4), (int)MathF.Round(at.Z * 4), 5) * MathF.Tau;
        _period = 3.5f + _phase * 0.6f;
    }

    protected override void LateUpdate()
    {
        if (_cell is null) return;
        float now = (float)World.Time.TimeAsDouble;
        var rock = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Sin(now * 0.9f + _phase) * ROCK_DEGREES * MathF.PI / 180f);
        if (_cell.CurrentForm?.GetComponent<MeshLook>() is { } look) look.Rotation = rock;
        if (_star is null) return;
        float cycle = (now + _phase / MathF.Tau * _period) % _period;
        _star.Visible = cycle < TWINKLE_SECONDS;
        if (!_star.Visible) return;
        float pulse = MathF.Sin(MathF.PI * cycle / TWINKLE_SECONDS);
        _star.Size = _starSize * pulse;
        _star.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, cycle * 2f);
    }

    /// Adds the glint and its star to a crystal template whose looks hang under <paramref name="looks"/>.
    public static void AddTo(SceneObject crystal, SceneObject looks)
    {
        var star = looks.AddChild(GLINT);
        star.Transform.LocalPosition = new Vector3(0.22f, 0.62f, 0.3f);
        var look = star.AddComponent<MeshLook>();
        look.Recipe = CrystalLooks.Star;
        look.Color = new Color(255, 255, 240, 235);
        look.Emissive = true;
        look.Size = new Vector3(0.7f);
        look.Visible = false;
        crystal.AddComponent<CrystalGlint>();
    }
}
