/*
 * Checks that destroyed copies of a pooled template are kept and handed out again in the state of
 * a fresh copy. ShotTemplate builds a template that is never spawned itself; the tests instantiate
 * it, change or destroy the copy, run frames and instantiate again. Whether an object was reused
 * shows in its identity and in the Pool counters, while Counts tallies the callbacks over both
 * lives. Frames must run between destroying and taking again, because the tests look for the kept
 * copy only after one.
 */
using System.Numerics;
using Vanguard.Engine.Core;
using Vanguard.Engine.Hosting;
using Vanguard.Engine.Physics;
using Vanguard.Engine.Rendering;

namespace Vanguard.Engine.Tests.Scenes;

public class TemplatePoolTests
{
    // Plain data: shared by the template and every copy, as copies share it.
    private sealed class Counts
    {
        public int Awakes, Enables, Starts, Destroys, Enters;
    }

    /// <summary>
    /// The fields cover the kinds of state a reset must handle: numbers, a struct, a string,
    /// references inside and outside the template, and collections that start filled or empty.
    /// </summary>
    private sealed class Shot : Behaviour
    {
        /// <summary>
        /// The same object in the template and its copies, so the tallies are not reset between
        /// lives and a callback on the template would show as well.
        /// </summary>
        public Counts Counts = new();
        public int Damage = 5;
        public float Speed = 2f;
        public Vector3 Aim;
        public string Label = "shot";
        public SceneObject? Tip;
        public SceneObject? Target;
        public List<int> Hits = [1];
        public HashSet<SceneObject> Touched = new();

        protected internal override void Awake() => Counts.Awakes++;
        protected internal override void OnEnable() => Counts.Enables++;
        protected internal override void Start() => Counts.Starts++;
        protected internal override void OnDestroy() => Counts.Destroys++;
        protected internal override void OnTriggerEnter(Collider other) => Counts.Enters++;
    }

    private static SceneObject ShotTemplate()
    {
        var t = new SceneObject("shot") { Pooled = true, Layer = 3 };
        var shot = t.AddComponent<Shot>();
        // Points at the template's own child, so each copy must have it turned to the copy's
        // child.
        shot.Tip = t.AddChild("tip");
        t.AddComponent<SphereCollider>().Radius = 0.5f;
        t.AddComponent<MeshLook>().Color = new Color(200, 40, 40);
        return t;
    }

    [Fact]
    public void A_destroyed_copy_of_a_pooled_template_comes_back_as_a_fresh_copy_would()
    {
        using var host = new HeadlessHost();
        var w = host.World;
        var template = ShotTemplate();
        var target = w.CreateObject("target");
        var first = w.Instantiate(template, new Vector3(1, 0, 0), Quaternion.Identity);
        var shot = first.GetComponent<Shot>()!;
        // Keeps the list instance, to show later that reuse refills the same list instead of
        // replacing it.
        var hits = shot.Hits;
        host.RunFrames(1);
        // A life that changes everything it can.
        shot.Damage = 99;
        shot.Speed = 7;
        shot.Aim = Vector3.One;
        shot.Label = "spent";
        shot.Target = target;
        shot.Hits.Add(42);
        shot.Touched.Add(target);
        shot.Enabled = false;
        first.GetComponent<MeshLook>()!.Color = Color.White;
        first.Transform.LocalScale = new Vector3(3);
        first.Layer = 7;
        w.Destroy(first);
        host.RunFrames(1);

        // Kept: destroyed for whoever still holds it, and no finder sees it.
        Assert.False(first.Exists());
        Assert.Equal(1, shot.Counts.Destroys);
        Assert.Empty(w.FindObjectsOfType<Shot>(includeHidden: true));
        Assert.Equal(1, w.Pool.Kept);

        var second = w.Instantiate(template, new Vector3(5, 0, 0), Quaternion.Identity);
        Assert.Same(first, second);
        Assert.True(second.Exists());
        // The first Instantiate made an object and the second reused it, hence one of each.
        Assert.Equal((1L, 1L), (w.Pool.Made, w.Pool.Reused));
        // The template's values are expected, not those of the spent life: damage 5 rather than
        // 99, layer 3 rather than 7.
        Assert.Equal((5, 2f, Vector3.Zero, "shot", 3), (shot.Damage, shot.Speed, shot.Aim, shot.Label, second.Layer));
        Assert.Null(shot.Target);
        Assert.Same(second.FindChild("tip"), shot.Tip);
        Assert.Same(hits, shot.Hits);
        Assert.Equal([1], shot.Hits);
        Assert.Empty(shot.Touched);
        Assert.True(shot.Enabled);
        Assert.Equal(new Color(200, 40, 40), second.GetComponent<MeshLook>()!.Color);
        Assert.Equal((new Vector3(5, 0, 0), Vector3.One), (second.Transform.Position, second.Transform.LocalScale));
        // Start is tallied only after a frame has run, so the second life needs one before its
        // count can be 2.
        host.RunFrames(1);
        Assert.Equal((2, 2, 2), (shot.Counts.Awakes, shot.Counts.Enables, shot.Counts.Starts));
        Assert.Same(shot, w.FindObjectOfType<Shot>());
    }

    [Fact]
    public void A_copy_taken_again_meets_colliders_again_and_outlives_its_last_lifes_delayed_destroy()
    {
        using var host = new HeadlessHost();
        var w = host.World;
        var template = ShotTemplate();
        var wall = w.CreateObject("wall");
        wall.AddComponent<BoxCollider>().Size = new Vector3(2, 2, 2);

        // Placed at the wall's own position, so the sphere of radius 0.5 lies inside the box of
        // size 2 and must trigger an enter.
        var first = w.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        // Falls due after 1 second, but the immediate destroy below ends this life first, leaving
        // the delayed one pending while the same object is reused.
        w.Destroy(first, 1f);
        var counts = first.GetComponent<Shot>()!.Counts;
        host.RunFrames(2);
        Assert.Equal(1, counts.Enters);
        w.Destroy(first);
        host.RunFrames(1);
        // Only the wall's collider is left: a kept copy must take its sphere out of physics.
        Assert.Equal(1, w.Physics.ColliderCount);

        var second = w.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        Assert.Same(first, second);
        host.RunFrames(2);
        // One enter for each life. Had the overlap from the first life been remembered, the second
        // would raise none.
        Assert.Equal(2, counts.Enters);
        // The first life's destroy falls due now; the second life goes on.
        host.RunSeconds(1.2f);
        Assert.True(second.Exists());
        Assert.Equal(2, w.Physics.ColliderCount);
    }

    [Fact]
    public void A_copy_whose_shape_changed_or_an_unpooled_template_is_not_kept()
    {
        using var host = new HeadlessHost();
        var w = host.World;
        var template = ShotTemplate();
        var grown = w.Instantiate(template);
        // The copy no longer has the template's set of children, so it cannot stand in for a fresh
        // one.
        grown.AddChild("extra");
        w.Destroy(grown);
        // Pooled is not set here, so the copy of this template is dropped although its shape is
        // unchanged.
        var plain = new SceneObject("plain");
        plain.AddComponent<Shot>();
        w.Destroy(w.Instantiate(plain));
        host.RunFrames(1);
        Assert.Equal(0, w.Pool.Kept);
        Assert.NotSame(grown, w.Instantiate(template));
    }
}
