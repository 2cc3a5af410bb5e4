/*
 * Moves a text label in screen space in two phases driven by one timer. Setup comes first, as it
 * sets the timer and the upward speed; Update then lifts and scales the label until the timer
 * drops below zero, and after that destroys it or flies it to its target.
 */
using System.Numerics;
using Vanguard.Engine.Core;
using Vanguard.Engine.Ui;

namespace Vanguard.Game.Ui;

/// Floating text: rises and slows, grows then shrinks, then flies to its target or vanishes.
public partial class DamagePopup : Behaviour
{
    public const float DESAPEAR_TIMER_MAX = 1.0f;
    public const float FLY_SPEED = 400f;

    public Text? _damageText;
    public float _disapearTimer;
    public Vector3 _moveVector;
    public SceneObject? _flyToPoint;

    public void Setup(string text, SceneObject? flyToPoint)
    {
        _damageText ??= GetComponentInChildren<Text>(includeHidden: true);
        if (_damageText.Exists()) _damageText.Content = text;
        _flyToPoint = flyToPoint;
        _disapearTimer = DESAPEAR_TIMER_MAX;
        _moveVector = new Vector3(0, 90, 0);
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        var rt = SceneObject.GetComponent<RectTransform>();
        if (rt is null) return;
        var position = ScreenPlacement.GetScreenPosition(rt);
        position += new Vector2(_moveVector.X, _moveVector.Y) * dt;
        // The speed loses twice itself per second: with a 0.02 s frame, 90 becomes 86.4.
        _moveVector -= _moveVector * 2 * dt;

        var scale = Transform.LocalScale;
        // From scale 1 it grows to about 1.15 in half a second, then shrinks by 0.45 per second,
        // also in flight, until below 0.5.
        if (_disapearTimer > 0.5f) scale += Vector3.One * 0.3f * dt;
        else if (scale.X >= 0.5f) scale -= Vector3.One * 1.5f * 0.3f * dt;
        Transform.LocalScale = scale;

        if (_disapearTimer >= 0)
        {
            _disapearTimer -= dt;
            ScreenPlacement.SetScreenPosition(rt, position);
            return;
        }
        if (!_flyToPoint.Exists())
        {
            World.Destroy(SceneObject);
            return;
        }
        var goal = ScreenPlacement.ScreenPointOf(_flyToPoint, World);
        if (Vector2.Distance(position, goal) <= 2f)
        {
            SceneObject.SetActive(false);
            World.Destroy(SceneObject);
            return;
        }
        position = MoveTowards(position, goal, FLY_SPEED * dt);
        ScreenPlacement.SetScreenPosition(rt, position);
    }

    internal static Vector2 MoveTowards(Vector2 from, Vector2 to, float maxStep)
    {
        var d = to - from;
        float len = d.Length();
        // Within one step the goal itself is returned, so a mover never overshoots and lands
        // exactly.
        return len <= maxStep || len < 1e-6f ? to : from + d / len * maxStep;
    }
}
