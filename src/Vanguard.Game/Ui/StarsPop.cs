using System.Numerics;
using Vanguard.Engine.Core;

namespace Vanguard.Game.Ui;

/// The stars of a won battle come in one after another, each swelling past its size and settling,
/// on the unscaled clock so a finished battle's stopped time does not hold them.
public sealed class StarsPop : Behaviour
{
    public const float DELAY = 0.35f;
    public const float EACH = 0.3f;
    public const float GROW = 0.28f;

    private float _time;

    protected override void OnEnable()
    {
        _time = 0;
        Place();
    }

    protected override void LateUpdate()
    {
        _time += World.Time.UnscaledDeltaTime;
        Place();
    }

    private void Place()
    {
        int i = 0;
        foreach (var star in SceneObject.Children)
        {
            float t = (_time - DELAY - i * EACH) / GROW;
            float s = t <= 0 ? 0 : t >= 1 ? 1 : Overshoot(t);
            star.Transform.LocalScale = new Vector3(s, s, 1);
            i++;
        }
    }

    // Up to 1.25 at two thirds of the way, then back to 1.
    private static float Overshoot(float t) => t < 0.66f ? t / 0.66f * 1.25f : 1.25f - (t - 0.66f) / 0.34f * 0.25f;
}
