using System.Numerics;
using Vanguard.Engine.Core;
using Vanguard.Engine.Rendering;
using Vanguard.Engine.Ui;
using static Vanguard.Engine.Ui.IconPaint;

namespace Vanguard.Game.Ui;

/// Behind a reward: rays turning slowly round a soft glow, and sparks thrown out from the middle that
/// fade as they fly. Cosmetic, on the unscaled clock, so it runs over a paused or finished battle;
/// it starts again whenever it is shown.
public sealed class RewardBurst : Behaviour
{
    public const int RAYS = 12;
    public const int SPARKS = 14;
    // Frames of one ray's turn to the next: the rays seem to turn smoothly.
    private const int TURN_STEPS = 24;
    private const float TURN_SECONDS = 6f;
    private const float SPARK_SECONDS = 1.1f;

    private static readonly Picture[] RayFrames = Enumerable.Range(0, TURN_STEPS).Select(MakeRays).ToArray();

    public Image? Rays;
    public readonly List<Image> Sparks = new();
    /// When set, the burst and all else under it show only while this object does (a victory's title).
    public SceneObject? ShownWith;

    private float _time;

    /// Builds a burst filling the node, under whatever the node's parent draws after it.
    public static RewardBurst Build(SceneObject node, Color colour)
    {
        var burst = node.AddComponent<RewardBurst>();
        burst.Rays = UiBuild.Image(node, "Rays", RayFrames[0], colour);
        burst.Rays.SceneObject.Fill();
        for (int i = 0; i < SPARKS; i++)
        {
            var spark = UiBuild.Image(node, $"Spark{i}", UiLooks.Star, Color.White);
            spark.SceneObject.Place(0.5f, 0.5f, 0, 0, 14, 14);
            burst.Sparks.Add(spark);
        }
        return burst;
    }

    protected override void OnEnable() => _time = 0;

    protected override void LateUpdate()
    {
        if (ShownWith is not null)
        {
            bool shown = ShownWith.ActiveSelf;
            if (Rays is not null && Rays.SceneObject.ActiveSelf != shown)
            {
                foreach (var child in SceneObject.Children) child.SetActive(shown);
                _time = 0;
            }
            if (!shown) return;
        }
        _time += World.Time.UnscaledDeltaTime;
        if (Rays is not null) Rays.Picture = RayFrames[(int)(_time / TURN_SECONDS * RAYS * TURN_STEPS) % TURN_STEPS];
        var size = SceneObject.GetComponent<RectTransform>()?.SizeDelta ?? new Vector2(200);
        float reach = MathF.Min(size.X, size.Y) * 0.5f;
        for (int i = 0; i < Sparks.Count; i++)
        {
            // Each spark its own direction and moment, so they never leave together.
            float phase = (_time / SPARK_SECONDS + i * 0.618f) % 1f;
            float angle = i * 2.39996f + MathF.Floor(_time / SPARK_SECONDS + i * 0.618f) * 0.9f;
            float r = reach * (0.18f + 0.82f * Ease(phase));
            var rt = Sparks[i].SceneObject.GetComponent<RectTransform>()!;
            rt.AnchoredPosition = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * r;
            float s = (14 + 10 * ((i * 7) % 3) / 2f) * (1 - 0.5f * phase);
            rt.SizeDelta = new Vector2(s);
            byte alpha = (byte)(255 * Math.Clamp(phase < 0.15f ? phase / 0.15f : 1 - (phase - 0.15f) / 0.85f, 0, 1));
            Sparks[i].Color = (i % 3 == 0 ? Color.White : UiLooks.Gold) with { A = alpha };
        }
    }

    private static float Ease(float t) => 1 - (1 - t) * (1 - t);

    /// Rays from the middle, every other one brighter, turned by a step of the frame; a glow over them.
    private static Picture MakeRays(int step)
    {
        var d = new IconDrawing($"reward rays {step}");
        float turn = step * (MathF.Tau / RAYS) / TURN_STEPS;
        float half = MathF.PI / RAYS * 0.55f;
        for (int i = 0; i < RAYS; i++)
        {
            float a = turn + i * MathF.Tau / RAYS;
            var left = new Vector2(MathF.Cos(a - half), MathF.Sin(a - half)) * 0.5f;
            var right = new Vector2(MathF.Cos(a + half), MathF.Sin(a + half)) * 0.5f;
            d.Triangle(Vector2.Zero, left, right, i % 2 == 0 ? Tint(1.3f, 0.36f) : Tint(1.1f, 0.16f));
        }
        d.Circle(Vector2.Zero, 0.28f, Tint(1.3f, 0.2f));
        d.Circle(Vector2.Zero, 0.16f, White(0.22f));
        return new Picture($"reward rays {step}", d);
    }
}
