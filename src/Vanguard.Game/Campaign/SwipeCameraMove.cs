/*
 * Moves the map camera, which is either dragged by the player or flown to a chosen map point, both
 * through one shared goal, _targetPosition. Dragging and SetPosition only set that goal, and
 * Update carries the camera there a step per frame. While _mapPoint holds a live object a flight
 * is on and input is not read. Load must run first, since it finds the camera and restores the
 * saved place before the first view is framed.
 */
using System.Numerics;
using Vanguard.Engine.Core;
using Vanguard.Engine.Input;
using Vanguard.Engine.Rendering;
using Vanguard.Game.Persistence;

namespace Vanguard.Game.Campaign;

/// The map camera: dragged within bounds, flies to a chosen map point, remembers where it stood.
public partial class SwipeCameraMove : Behaviour
{
    public static SwipeCameraMove? Instance => RunningWorld.Find<SwipeCameraMove>();

    public Camera? _camera;
    /// <summary>
    /// The world point grabbed when the drag began; SetTargetPosition measures the drag from it.
    /// </summary>
    public Vector3 _startPosition;
    public Vector3 _targetPosition;
    /// <summary>
    /// Used in two ways by Update: a drag closes this share of the remaining distance per second,
    /// while a flight covers a third of it in units per second.
    /// </summary>
    public float _speed = 10f;
    public bool _isMobile;
    /// <summary>
    /// The four bounds limit the camera's own X and Z, not what it sees. Each minimum must not
    /// exceed its maximum, or Math.Clamp throws.
    /// </summary>
    public float _minLeft = -1f;
    public float _maxRight = 1f;
    public float _minBottom = -6f;
    public float _maxTop = -2f;
    public SceneObject? _mapPoint;

    public Vector3 TargetPosition => _targetPosition;
    public bool IsFlying => _mapPoint.Exists();

    protected override void Start()
    {
        World.Services.Set(this);
        Load();
    }

    internal void Load()
    {
        var store = CacheManager.Instance;
        bool saved = false;
        if (store.Exists())
        {
            if (!store.Initialized) store.InitializeManager();
            // A zero vector stands for no saved view, so the camera then stays where the scene put
            // it.
            saved = store.MapCameraPosition != Vector3.Zero;
            if (saved) Transform.Position = store.MapCameraPosition;
        }
        _isMobile = World.Platform.IsMobile;
        _camera = GetComponent<Camera>();
        // The goal starts at the camera's own place, or Update would glide off to a stale one.
        // FrameNextLevel may then replace both.
        _targetPosition = Transform.Position;
        FrameNextLevel(saved);
    }

    protected override void Update()
    {
        FitFieldOfView();
        if (!_mapPoint.Exists())
        {
            // The movement below tests for plain null, so a destroyed point must be dropped here
            // or the camera would keep moving as if in flight.
            _mapPoint = null;
            ReadInput();
        }
        var position = Transform.Position;
        if (position.X == _targetPosition.X && position.Z == _targetPosition.Z) return;
        if (_mapPoint is not null)
        {
            var next = MoveTowards(position, _targetPosition, _speed / 3f * Time.DeltaTime);
            Transform.Position = next;
            // Arrival gives control back to the player; a remainder under 0.001 is closed by the
            // drag easing.
            if (Vector3.Distance(next, _targetPosition) < 0.001f) _mapPoint = null;
        }
        else
        {
            // At 10 and a 0.02 s frame the camera covers a fifth of what remains. The cap at 1
            // stops a frame longer than 0.1 s from overshooting.
            float t = MathF.Min(1f, _speed * Time.DeltaTime);
            Transform.Position = new Vector3(
                position.X + (_targetPosition.X - position.X) * t,
                position.Y,
                position.Z + (_targetPosition.Z - position.Z) * t);
        }
    }

    private void ReadInput()
    {
        if (!_isMobile)
        {
            if (Input.GetMouseButtonDown(0))
            {
                if (!MapManager.CursorOverUI(World)) SetStartPosition(Input.MousePosition);
            }
            else if (Input.GetMouseButton(0))
            {
                // Making the current place the goal halts the glide once the pointer is over the
                // interface.
                if (MapManager.CursorOverUI(World)) _targetPosition = Transform.Position;
                else SetTargetPosition(Input.MousePosition);
            }
            return;
        }
        if (Input.TouchCount == 0) return;
        var touch = Input.GetTouch(0);
        if (touch.Phase == TouchPhase.Began)
        {
            if (!MapManager.CursorOverUI(World)) SetStartPosition(touch.Position);
        }
        else if (touch.Phase == TouchPhase.Moved)
        {
            if (MapManager.CursorOverUI(World)) _targetPosition = Transform.Position;
            else SetTargetPosition(touch.Position);
        }
    }

    private static Vector3 MoveTowards(Vector3 from, Vector3 to, float maxStep)
    {
        var delta = to - from;
        float distance = delta.Length();
        if (distance <= maxStep || distance < 1e-9f) return to;
        return from + delta / distance * maxStep;
    }

    private bool TryHit(Vector2 screenPosition, out Vector3 point)
    {
        point = default;
        if (!_camera.Exists()) return false;
        if (!Physics.Raycast(_camera.ScreenPointToRay(screenPosition), out var hit)) return false;
        point = hit.Point;
        return true;
    }

    internal void SetStartPosition(Vector2 screenPosition)
    {
        if (TryHit(screenPosition, out var hit)) _startPosition = hit;
    }

    internal void SetTargetPosition(Vector2 screenPosition)
    {
        if (!TryHit(screenPosition, out var hit)) return;
        // The camera moves against the drag: grabbed at X 2 and now pointing at X 2.5, it goes 0.5
        // to the left, which brings the grabbed point back under the pointer.
        var target = Transform.Position - (hit - _startPosition);
        _targetPosition = Clamp(target);
    }

    /// <summary>
    /// Height is taken from the camera, so neither a drag nor a flight changes it.
    /// </summary>
    private Vector3 Clamp(Vector3 target) => new(
        Math.Clamp(target.X, _minLeft, _maxRight),
        Transform.Position.Y,
        Math.Clamp(target.Z, _minBottom, _maxTop));

    public void SetPosition(MapPoint? mapPoint)
    {
        if (!mapPoint.Exists()) return;
        _mapPoint = mapPoint.SceneObject;
        var p = mapPoint.Transform.Position;
        // The camera stands back from the point by the same offset FramingOf starts from. With the
        // default bounds a point at Z 4 gives -1.5, held to -2.
        _targetPosition = Clamp(new Vector3(p.X + 0.75f, 0, p.Z - 5.5f));
        // With no way to go, Update returns before its arrival check, so the flight has to be
        // ended here or input would stay blocked.
        if (Transform.Position == _targetPosition) _mapPoint = null;
    }

    public void Save()
    {
        var store = CacheManager.Instance;
        if (!store.Exists()) return;
        // In mid-flight the destination is saved, so the map reopens there and not at a place
        // along the way.
        store.MapCameraPosition = _mapPoint.Exists() ? _targetPosition : Transform.Position;
        store.SaveAll();
    }
}
