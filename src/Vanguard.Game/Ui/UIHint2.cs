/*
 * Moves a marker back and forth between the place where it stood at Start and that place plus
 * _offset. LateUpdate steps towards one end and flips _toStart on arrival; LocalPosition hides
 * whether a RectTransform or a plain transform is moved.
 */
using System.Numerics;
using Vanguard.Engine.Core;
using Vanguard.Engine.Ui;

namespace Vanguard.Game.Ui;

/// A marker bobbing up and down over the control the tutorial points at.
public partial class UIHint2 : Behaviour
{
    public SceneObject? _hint;
    public Vector3 _startPosition;
    public Vector3 _endPosition;
    public Vector3 _offset = new(0, -20, 0);
    /// <summary>
    /// Units per second: the default offset of 20 takes about two seconds each way.
    /// </summary>
    public int _speed = 10;
    public bool _toStart;

    private SceneObject Moving => _hint.Exists() ? _hint : SceneObject;

    protected override void Start()
    {
        _startPosition = LocalPosition;
        _endPosition = _startPosition + _offset;
    }

    protected override void LateUpdate()
    {
        var goal = _toStart ? _startPosition : _endPosition;
        var p = LocalPosition;
        if (Vector3.Distance(p, goal) < 0.001f)
        {
            _toStart = !_toStart;
            return;
        }
        float step = Time.DeltaTime * _speed;
        var d = goal - p;
        float len = d.Length();
        // The last step lands exactly on the goal, so the marker cannot overshoot and miss the
        // arrival test.
        LocalPosition = len <= step ? goal : p + d / len * step;
    }

    // Interface markers move by their anchored offset; anything else by its transform.
    private Vector3 LocalPosition
    {
        get
        {
            var rt = Moving.GetComponent<RectTransform>();
            // Z is dropped here, so an interface marker needs an _offset with Z at 0 to reach its
            // end.
            return rt is not null ? new Vector3(rt.AnchoredPosition, 0) : Moving.Transform.LocalPosition;
        }
        set
        {
            var rt = Moving.GetComponent<RectTransform>();
            if (rt is not null) rt.AnchoredPosition = new Vector2(value.X, value.Y);
            else Moving.Transform.LocalPosition = value;
        }
    }
}
