using System.Numerics;
using Vanguard.Engine.Core;
using Vanguard.Engine.Rendering;
using Vanguard.Game.Ui;

namespace Vanguard.Game.Board;

/// Keeps the board and the near field wholly in view at every window shape, every frame: in a wide
/// window the camera looks across the board and the field beside it, in a tall one it looks up the
/// field with the board below. The view direction stays; the camera moves so that the bounds fill the
/// part of the window that the battle's bars leave free, with a margin.
public sealed class BattleCamera : Behaviour
{
    /// How far a tall window's camera looks down: steep enough that the board's near row is not
    /// hidden behind the scenery in front of it, shallow enough that the field reads as a field.
    public const float PORTRAIT_PITCH_DEGREES = 58f;

    public Camera? Camera;
    /// The view direction in a wide window (the battle scene's own camera).
    public Vector3 LandscapeForward = Vector3.Normalize(new Vector3(-18, -18, -4.5f));
    public Vector3 LandscapeUp = Vector3.UnitY;
    /// The view direction in a tall window: up the field, the board nearest.
    public Vector3 PortraitForward = Vector3.Normalize(new Vector3(0, -MathF.Sin(PORTRAIT_PITCH_DEGREES * MathF.PI / 180f), -MathF.Cos(PORTRAIT_PITCH_DEGREES * MathF.PI / 180f)));

    /// Corners of what must be seen: the board with its rim and the field up to the near zone.
    private readonly Vector3[] _corners = new Vector3[16];
    private int _cornerCount;
    private Vector2 _fittedFor = new(-1, -1);
    private float _fittedScale = -1;

    public bool IsPortrait { get; private set; }

    /// Where the board with its rim lies on screen (pixels, origin bottom left), as of the last fit:
    /// what floating bars keep off.
    public ScreenArea? BoardScreenArea { get; private set; }

    /// The board with its rim, and the field up to the near zone: what must stay in view.
    public Bounds? BoardBounds { get; private set; }
    public Bounds? FieldBounds { get; private set; }

    public void SetBounds(Bounds? board, Bounds? field)
    {
        BoardBounds = board;
        FieldBounds = field;
        _cornerCount = 0;
        if (board is { } b) AddCorners(b);
        if (field is { } f) AddCorners(f);
        _fittedFor = new Vector2(-1, -1);
        Fit();
    }

    private void AddCorners(Bounds b)
    {
        for (int i = 0; i < 8; i++)
            _corners[_cornerCount++] = new Vector3((i & 1) == 0 ? b.Min.X : b.Max.X, (i & 2) == 0 ? b.Min.Y : b.Max.Y, (i & 4) == 0 ? b.Min.Z : b.Max.Z);
    }

    // Before the board's Update, so the pointer ray of this frame already sees the new fit.
    protected override void Update() => Fit();

    /// Moves the camera to fit the current window; cheap when nothing changed.
    public void Fit()
    {
        Camera ??= GetComponent<Camera>();
        if (!Camera.Exists() || _cornerCount == 0) return;
        var screen = World.Screen.Size;
        float scale = BattleScreenLayout.InterfaceScale(World, screen);
        if (screen == _fittedFor && scale == _fittedScale) return;
        _fittedFor = screen;
        _fittedScale = scale;

        IsPortrait = BattleScreenLayout.IsPortrait(screen);
        var forward = IsPortrait ? PortraitForward : LandscapeForward;
        var up = IsPortrait ? Vector3.UnitY : LandscapeUp;
        var area = BattleScreenLayout.FieldArea(screen, scale);
        var position = FitPosition(_corners.AsSpan(0, _cornerCount), forward, up, Camera.FieldOfView, screen, area);
        Transform.Position = position;
        Transform.Rotation = Rotations.LookRotation(forward, up);
        BoardScreenArea = BoardBounds is { } board ? ScreenBox(board) : null;
    }

    private ScreenArea ScreenBox(Bounds b)
    {
        float left = float.MaxValue, right = float.MinValue, bottom = float.MaxValue, top = float.MinValue;
        for (int i = 0; i < 8; i++)
        {
            var p = Camera!.WorldToScreenPoint(new Vector3((i & 1) == 0 ? b.Min.X : b.Max.X, (i & 2) == 0 ? b.Min.Y : b.Max.Y, (i & 4) == 0 ? b.Min.Z : b.Max.Z));
            left = MathF.Min(left, p.X); right = MathF.Max(right, p.X);
            bottom = MathF.Min(bottom, p.Y); top = MathF.Max(top, p.Y);
        }
        return new ScreenArea(left, bottom, right, top);
    }

    /// The camera position, looking along forward, from which every point projects inside the given
    /// pixel area (origin bottom left) and the points fill it along its tighter axis. Solved in closed
    /// form: for a fixed view direction each point's bounds are linear in the camera position.
    public static Vector3 FitPosition(ReadOnlySpan<Vector3> points, Vector3 forward, Vector3 upHint, float fieldOfView, Vector2 screen, ScreenArea area)
    {
        var f = Vector3.Normalize(forward);
        var r = Vector3.Normalize(Vector3.Cross(f, upHint));
        var u = Vector3.Cross(r, f);
        float ty = MathF.Tan(fieldOfView * MathF.PI / 360f);
        float tx = ty * screen.X / MathF.Max(1, screen.Y);
        // The area in normalised device coordinates.
        float xl = area.Left / screen.X * 2 - 1, xr = area.Right / screen.X * 2 - 1;
        float yb = area.Bottom / screen.Y * 2 - 1, yt = area.Top / screen.Y * 2 - 1;

        // Horizontal: a >= Pr - xr*tx*(Pf - b) and a <= Pr - xl*tx*(Pf - b) for every point.
        float hiR = float.MinValue, loR = float.MaxValue, hiU = float.MinValue, loU = float.MaxValue;
        foreach (var p in points)
        {
            float pr = Vector3.Dot(p, r), pu = Vector3.Dot(p, u), pf = Vector3.Dot(p, f);
            hiR = MathF.Max(hiR, pr - xr * tx * pf);
            loR = MathF.Min(loR, pr - xl * tx * pf);
            hiU = MathF.Max(hiU, pu - yt * ty * pf);
            loU = MathF.Min(loU, pu - yb * ty * pf);
        }
        // The nearest camera depth that still lets every point in along each axis; the farther wins.
        float bx = (loR - hiR) / ((xr - xl) * tx);
        float by = (loU - hiU) / ((yt - yb) * ty);
        float b = MathF.Min(bx, by);
        // Centred in the slack of the looser axis.
        float a = ((hiR + xr * tx * b) + (loR + xl * tx * b)) / 2;
        float c = ((hiU + yt * ty * b) + (loU + yb * ty * b)) / 2;
        return a * r + c * u + b * f;
    }
}

/// An axis-aligned box of the world.
public readonly record struct Bounds(Vector3 Min, Vector3 Max);

/// A rectangle of the window in pixels, origin bottom left.
public readonly record struct ScreenArea(float Left, float Bottom, float Right, float Top)
{
    public float Width => Right - Left;
    public float Height => Top - Bottom;
    public bool Contains(Vector2 p) => p.X >= Left && p.X <= Right && p.Y >= Bottom && p.Y <= Top;
}
