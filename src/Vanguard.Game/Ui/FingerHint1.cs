/*
 * Slides a finger from one board object to another in screen space, again and again, until it is
 * tapped or deactivated. SetTargets stores the pair, places the finger and shows it; LateUpdate
 * steps it towards the goal and on arrival starts WaitAndReturn, which puts it back at the start
 * for the next slide.
 */
using System.Collections;
using System.Numerics;
using Vanguard.Engine.Core;
using Vanguard.Engine.Routines;
using Vanguard.Engine.Ui;
using Vanguard.Game.Board;

namespace Vanguard.Game.Ui;

/// The finger that shows a possible move on the board, sliding from one crystal to its partner.
public partial class FingerHint1 : Behaviour
{
    public int _speed = 60;
    public Vector3 _offset1;
    public Vector3 _offset2;
    public Vector3 _offset3;
    public SceneObject? _target1;
    public SceneObject? _target2;
    public Image? _image;
    public float _scale = 1;
    public RoutineHandle? _toStart;

    public void SetTargets(SceneObject? target1, SceneObject? target2)
    {
        _image ??= GetComponentInChildren<Image>(includeHidden: true);
        _target1 = target1;
        _target2 = target2;
        _scale = World.Platform.IsMobile ? 3 : 1;
        if (target1.Exists() && target2.Exists())
        {
            var a = target1.Transform.Position;
            var b = target2.Transform.Position;
            // The shift is across the move: on screen Y for a pair apart in X, on screen X for one
            // apart only in Z. Both ends get it, so the path stays parallel.
            if (a.X != b.X) _offset3 = new Vector3(0, -10, 0);
            else if (a.Z != b.Z) _offset3 = new Vector3(10, 0, 0);
        }
        PlaceAtStart();
        SceneObject.SetActive(true);
    }

    private Vector2 StartPoint => Screen(_target1) + Flat(_offset1 * _scale + _offset3 * _scale);
    private Vector2 GoalPoint => Screen(_target2) + Flat(_offset2 * _scale + _offset3 * _scale);

    private Vector2 Screen(SceneObject? target) => ScreenPlacement.ScreenPointOf(target, World);
    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    private RectTransform? Rect => SceneObject.GetComponent<RectTransform>();

    public Vector2 Position => Rect is { } rt ? ScreenPlacement.GetScreenPosition(rt) : Vector2.Zero;

    private void PlaceAtStart()
    {
        if (Rect is { } rt) ScreenPlacement.SetScreenPosition(rt, StartPoint);
    }

    protected override void LateUpdate()
    {
        if (!_target1.Exists() || !_target2.Exists() || Rect is not { } rt) return;
        var goal = GoalPoint;
        var p = ScreenPlacement.GetScreenPosition(rt);
        if (Vector2.Distance(p, goal) < 0.001f)
        {
            // The finger rests at the goal for many frames, so the running handle keeps each of
            // them from starting another wait.
            if (_toStart is not { IsRunning: true }) _toStart = StartRoutine(WaitAndReturn());
            return;
        }
        ScreenPlacement.SetScreenPosition(rt, DamagePopup.MoveTowards(p, goal, _scale * Time.DeltaTime * _speed));
    }

    private IEnumerator WaitAndReturn()
    {
        yield return Wait.Seconds(0.3f);
        // Hidden before the jump back, so the finger is not seen leaping to the start.
        if (_image.Exists()) _image.Enabled = false;
        yield return Wait.Seconds(0.7f);
        if (!_target1.Exists() || !_target2.Exists())
        {
            Deactivate();
            yield break;
        }
        PlaceAtStart();
        _toStart = null;
        if (_image.Exists()) _image.Enabled = true;
    }

    public void OnTap()
    {
        var grid = GridManager1.Instance;
        if (_target1.Exists() && grid.Exists())
        {
            // A crystal is picked through the board's input by line and column; another target is
            // selected directly, only while the grid takes input.
            if (_target1.GetComponent<CellCrystal>() is { } crystal) grid.ApplyPlayer(new BoardInput(BoardInputKind.FingerPick, crystal.LineIndex, crystal.ColumnIndex));
            else if (grid.TakesPlayerInput) grid.SelectedCrystal = _target1;
        }
        Deactivate();
    }

    public void Deactivate()
    {
        _toStart = null;
        // The wait may have left the picture off, and SetTargets does not turn it on again.
        if (_image.Exists()) _image.Enabled = true;
        SceneObject.SetActive(false);
    }
}
