using System.Numerics;
using Vanguard.Engine.Core;
using Vanguard.Engine.Rendering;
using Vanguard.Game.Ui;

namespace Vanguard.Game.Board;

/// Keeps the board and the near field wholly in view at every window shape, every frame. The board
/// has a camera of its own, looking down on it from above, in a view beside the field (a wide window)
/// or under it (a tall one); the field's camera looks across the battle lines and the near zone,
/// where the fighting is. Each camera's direction stays; where it stands follows its view.
public sealed class BattleCamera : Behaviour
{
    /// How far a tall window's field camera looks down: steep enough that the battle lines are not
    /// hidden behind the scenery in front of them, shallow enough that the field reads as a field.
    public const float PORTRAIT_PITCH_DEGREES = 58f;
    /// How far the board's camera looks down: the crystals read as stones standing on their cells,
    /// and the rows far from the player are barely smaller than the near ones.
    public const float BOARD_PITCH_DEGREES = 64f;
    public const float BOARD_FIELD_OF_VIEW = 28f;

    /// The field's camera (the main one); it alone shows the board when there is no board camera.
    public Camera? Camera;
    /// The board's own camera, or none.
    public Camera? BoardCamera;
    /// The field's view direction in a wide window (the battle scene's own camera).
    public Vector3 LandscapeForward = Vector3.Normalize(new Vector3(-18, -18, -4.5f));
    public Vector3 LandscapeUp = Vector3.UnitY;
    /// The field's view direction in a tall window: up the field, the board nearest.
    public Vector3 PortraitForward = Pitched(new Vector3(0, 0, -1), PORTRAIT_PITCH_DEGREES);
    /// The board's view directions: in a wide window along its lines, so the battle lines continue
    /// its lines to the right; in a tall one up its columns, the field above it.
    public Vector3 BoardLandscapeForward = Pitched(new Vector3(-1, 0, 0), BOARD_PITCH_DEGREES);
    public Vector3 BoardPortraitForward = Pitched(new Vector3(0, 0, -1), BOARD_PITCH_DEGREES);

    /// Corners of what must be seen: the board with its rim, and the field up to the near zone.
    private readonly Vector3[] _boardCorners = new Vector3[8];
    private readonly Vector3[] _fieldCorners = new Vector3[16];
    private int _fieldCount;
    private Vector2 _fittedFor = new(-1, -1);
    private float _fittedScale = -1;

    public bool IsPortrait { get; private set; }

    /// Where the board with its rim lies on screen (pixels, origin bottom left), as of the last fit:
    /// what floating bars keep off.
    public ScreenArea? BoardScreenArea { get; private set; }

    /// The views as of the last fit.
    public BattleViewLayout Layout { get; private set; }

    /// What floating bars and labels keep off: the board's whole view when it has its own, else the
    /// board's picture in the one view.
    public ScreenArea? BoardKeepOff => BoardCamera.Exists() && BoardBounds is not null ? Layout.BoardPanel : BoardScreenArea;

    /// The board with its rim, and the field up to the near zone: what must stay in view.
    public Bounds? BoardBounds { get; private set; }
    public Bounds? FieldBounds { get; private set; }

    private static Vector3 Pitched(Vector3 flat, float degrees)
    {
        float a = degrees * MathF.PI / 180f;
        return Vector3.Normalize(flat * MathF.Cos(a) - Vector3.UnitY * MathF.Sin(a));
    }

    public void SetBounds(Bounds? board, Bounds? field)
    {
        BoardBounds = board;
        FieldBounds = field;
        if (board is { } b) Corners(b, _boardCorners, 0);
        _fieldCount = 0;
        if (field is { } f) _fieldCount = Corners(f, _fieldCorners, 0);
        _fittedFor = new Vector2(-1, -1);
        Fit();
    }

    private static int Corners(Bounds b, Vector3[] into, int at)
    {
        for (int i = 0; i < 8; i++)
            into[at++] = new Vector3((i & 1) == 0 ? b.Min.X : b.Max.X, (i & 2) == 0 ? b.Min.Y : b.Max.Y, (i & 4) == 0 ? b.Min.Z : b.Max.Z);
        return at;
    }

    // Before the board's Update, so the pointer ray of this frame already sees the new fit.
    protected override void Update() => Fit();

    /// Moves the cameras to fit the current window; cheap when nothing changed.
    public void Fit()
    {
        Camera ??= GetComponent<Camera>();
        if (!Camera.Exists() || (BoardBounds is null && _fieldCount == 0)) return;
        var screen = World.Screen.Size;
        float scale = BattleScreenLayout.InterfaceScale(World, screen);
        if (screen == _fittedFor && scale == _fittedScale) return;
        _fittedFor = screen;
        _fittedScale = scale;

        IsPortrait = BattleScreenLayout.IsPortrait(screen);
        var boardForward = IsPortrait ? BoardPortraitForward : BoardLandscapeForward;
        var fieldForward = IsPortrait ? PortraitForward : LandscapeForward;
        var fieldUp = IsPortrait ? Vector3.UnitY : LandscapeUp;
        float aspect = BoardBounds is not null ? PictureAspect(_boardCorners, boardForward, Vector3.UnitY) : 1.2f;
        Layout = BattleScreenLayout.Views(screen, scale, aspect);

        if (BoardCamera.Exists() && BoardBounds is { } boardBox)
        {
            // The board's view shows the board and what stands on it, on its own backdrop; the field's
            // leaves them out: nothing shows twice, or as a sliver at a view's edge, and the land is
            // drawn once. (With room round the board for its rim.)
            var onBoard = (boardBox.Min - new Vector3(1, 4, 1), boardBox.Max + new Vector3(1, 6, 1));
            Camera.LeavesOut = onBoard;
            BoardCamera.KeepsTo = (onBoard.Item1 with { Z = boardBox.Min.Z }, onBoard.Item2);
            Place(BoardCamera, _boardCorners, boardForward, Vector3.UnitY, screen, Layout.BoardPanel, Layout.BoardArea);
            // Seen in perspective the board's picture is a little wider than from afar: its view is
            // sized again from the picture it gave.
            var drawn = ScreenBox(BoardCamera, boardBox);
            Layout = BattleScreenLayout.Views(screen, scale, drawn.Width / MathF.Max(1, drawn.Height));
            Place(BoardCamera, _boardCorners, boardForward, Vector3.UnitY, screen, Layout.BoardPanel, Layout.BoardArea);
            if (_fieldCount > 0) Place(Camera, _fieldCorners.AsSpan(0, _fieldCount), fieldForward, fieldUp, screen, Layout.FieldPanel, Layout.FieldArea);
        }
        else
        {
            // One camera for both, over the whole window between the bars.
            Camera.LeavesOut = null;
            Span<Vector3> all = stackalloc Vector3[8 + 16];
            int n = 0;
            if (BoardBounds is not null) foreach (var c in _boardCorners) all[n++] = c;
            for (int i = 0; i < _fieldCount; i++) all[n++] = _fieldCorners[i];
            var whole = new ScreenArea(0, 0, screen.X, screen.Y);
            var area = new ScreenArea(Layout.BoardArea.Left, MathF.Min(Layout.BoardArea.Bottom, Layout.FieldArea.Bottom),
                MathF.Max(Layout.BoardArea.Right, Layout.FieldArea.Right), MathF.Min(Layout.BoardArea.Top, Layout.FieldArea.Top));
            Place(Camera, all[..n], fieldForward, fieldUp, screen, whole, area);
        }
        BoardScreenArea = BoardBounds is { } board ? ScreenBox(BoardCamera.Exists() ? BoardCamera : Camera, board) : null;
    }

    /// The camera that shows a point of the world: the board's over the board, else the field's.
    public Camera? ViewOf(GridManager1? board, Vector3 point)
        => BoardCamera.Exists() && board.Exists() && board.IsOverBoard(point) ? BoardCamera : Camera;

    private static void Place(Camera camera, ReadOnlySpan<Vector3> corners, Vector3 forward, Vector3 up, Vector2 screen, ScreenArea panel, ScreenArea area)
    {
        camera.Viewport = Viewport.FromPixels(screen, panel.Left, panel.Bottom, panel.Width, panel.Height);
        // Fitted within the view, in the view's own pixels.
        var local = new ScreenArea(area.Left - panel.Left, area.Bottom - panel.Bottom, area.Right - panel.Left, area.Top - panel.Bottom);
        camera.Transform.Position = FitPosition(corners, forward, up, camera.FieldOfView, new Vector2(panel.Width, panel.Height), local);
        camera.Transform.Rotation = Rotations.LookRotation(forward, up);
    }

    /// The width over the height of the picture of these points seen along forward from afar.
    public static float PictureAspect(ReadOnlySpan<Vector3> points, Vector3 forward, Vector3 upHint)
    {
        var f = Vector3.Normalize(forward);
        var r = Vector3.Normalize(Vector3.Cross(f, upHint));
        var u = Vector3.Cross(r, f);
        float loR = float.MaxValue, hiR = float.MinValue, loU = float.MaxValue, hiU = float.MinValue;
        foreach (var p in points)
        {
            float pr = Vector3.Dot(p, r), pu = Vector3.Dot(p, u);
            loR = MathF.Min(loR, pr); hiR = MathF.Max(hiR, pr);
            loU = MathF.Min(loU, pu); hiU = MathF.Max(hiU, pu);
        }
        return (hiR - loR) / MathF.Max(1e-3f, hiU - loU);
    }

    private static ScreenArea ScreenBox(Camera camera, Bounds b)
    {
        float left = float.MaxValue, right = float.MinValue, bottom = float.MaxValue, top = float.MinValue;
        for (int i = 0; i < 8; i++)
        {
            var p = camera.WorldToScreenPoint(new Vector3((i & 1) == 0 ? b.Min.X : b.Max.X, (i & 2) == 0 ? b.Min.Y : b.Max.Y, (i & 4) == 0 ? b.Min.Z : b.Max.Z));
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
