using System.Numerics;
using Vanguard.Engine.Core;
using Vanguard.Engine.Rendering;
using Vanguard.Game.Persistence;

namespace Vanguard.Game.Campaign;

// The map's first view: the level to play next at about 40 % from the left, the levels after it on
// its right, in a wide window and a tall one alike.
public partial class SwipeCameraMove
{
    /// Where the level to play next stands in a framed view, as a share of the width from the left.
    public const float FRAMED_AT = 0.4f;
    /// Levels after the next one that the first view keeps in sight.
    public const int LEVELS_AHEAD = 3;
    /// A tall window widens the view until it is at least this wide, in degrees.
    public const float MIN_HORIZONTAL_FIELD_OF_VIEW = 52f;

    private float _baseFieldOfView;

    /// The camera's configured height of view, widened in a tall window so its width keeps
    /// <see cref="MIN_HORIZONTAL_FIELD_OF_VIEW"/>.
    public static float FieldOfViewFor(float configured, float aspect)
    {
        if (aspect <= 0) return configured;
        float needed = 2 * MathF.Atan(MathF.Tan(MIN_HORIZONTAL_FIELD_OF_VIEW * MathF.PI / 360f) / aspect) * 180f / MathF.PI;
        return MathF.Min(MathF.Max(configured, needed), 100f);
    }

    private void FitFieldOfView()
    {
        if (!_camera.Exists()) return;
        if (_baseFieldOfView <= 0) _baseFieldOfView = _camera.FieldOfView;
        _camera.FieldOfView = FieldOfViewFor(_baseFieldOfView, _camera.Aspect);
    }

    /// On opening the map: frames the level to play next, unless the saved view already shows it
    /// and the levels after it (the player who looked elsewhere on purpose keeps that view).
    private void FrameNextLevel(bool hasSavedView)
    {
        FitFieldOfView();
        var ahead = LevelsFromNext();
        if (ahead.Count == 0 || !_camera.Exists()) return;
        if (hasSavedView && InView(Transform.Position, ahead)) return;
        Transform.Position = FramingOf(ahead[0]);
        _targetPosition = Transform.Position;
    }

    /// The camera's place that shows the point at <see cref="FRAMED_AT"/> of the width, at the depth
    /// a flight to it would take, within the bounds.
    public Vector3 FramingOf(Vector3 point)
    {
        var start = Transform.Position;
        var at = Clamp(new Vector3(point.X + 0.75f, 0, point.Z - 5.5f));
        // The point's screen x moves linearly with the camera's x: two looks give the answer.
        float x0 = ScreenXFrom(at, point), x1 = ScreenXFrom(at + Vector3.UnitX, point);
        float width = _camera!.PixelRect.Size.X;
        if (MathF.Abs(x1 - x0) > 1e-4f) at.X += (FRAMED_AT * width - x0) / (x1 - x0);
        Transform.Position = start;
        return Clamp(at);
    }

    private float ScreenXFrom(Vector3 cameraAt, Vector3 point)
    {
        Transform.Position = cameraAt;
        return _camera!.WorldToScreenPoint(point).X - _camera.PixelRect.Origin.X;
    }

    private bool InView(Vector3 cameraAt, List<Vector3> points)
    {
        var start = Transform.Position;
        Transform.Position = cameraAt;
        var (_, size) = _camera!.PixelRect;
        bool all = points.All(p =>
        {
            var s = _camera.WorldToScreenPoint(p) - new Vector3(_camera.PixelRect.Origin, 0);
            return s.Z > 0 && s.X > size.X * 0.08f && s.X < size.X * 0.92f && s.Y > size.Y * 0.15f && s.Y < size.Y * 0.85f;
        });
        Transform.Position = start;
        return all;
    }

    /// The level to play next and the few after it, by their points on the map.
    private List<Vector3> LevelsFromNext()
    {
        var list = new List<Vector3>();
        var map = MapManager.Instance;
        var store = CacheManager.Instance;
        if (!map.Exists() || map.Levels.Length == 0) return list;
        int next = Math.Clamp(store.Exists() ? store.GetAvailableLevelIndex() : 0, 0, map.Levels.Length - 1);
        for (int i = next; i < map.Levels.Length && i <= next + LEVELS_AHEAD; i++)
            if (map.Levels[i].MapPoint is { } p && p.Exists()) list.Add(p.Transform.Position);
        return list;
    }
}
