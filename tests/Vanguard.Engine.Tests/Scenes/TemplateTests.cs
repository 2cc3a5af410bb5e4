/*
 * Checks what instantiating a template copies, remaps or shares, and how the world's resources and
 * scenes treat the objects they make. The copy tests build a template outside the world,
 * instantiate it through the host's World and compare references by identity, with Holder
 * supplying one field for each kind of reference. The last two tests use the world's Resources and
 * Scenes instead, registering a loader or scene builders first and then asking for them by path or
 * name.
 */
using System.Numerics;
using Vanguard.Engine.Core;
using Vanguard.Engine.Hosting;
using Vanguard.Engine.Scenes;

namespace Vanguard.Engine.Tests.Scenes;

public class TemplateTests
{
    /// <summary>
    /// Neither a scene object, a component nor a collection, so a copy keeps the reference to the
    /// same instance.
    /// </summary>
    private sealed class Data
    {
        public int Value = 1;
    }

    /// <summary>
    /// Added to both the root and its child below, so references can point at an object, a
    /// transform or another component within one template.
    /// </summary>
    private sealed class Holder : Behaviour
    {
        public SceneObject? Inner;
        public Holder? Sibling;
        public SceneObject? Outside;
        public List<int> Numbers = new();
        public List<SceneObject> Parts = new();
        public Queue<Holder> Queue = new();
        public Data Shared = new();
        public Transform? InnerTransform;
    }

    [Fact]
    public void Copy_remaps_inner_references_makes_fresh_collections_and_shares_outside_ones()
    {
        using var host = new HeadlessHost();
        // Not a descendant of the root, so it is not copied and references to it must stay as they
        // are.
        var outside = new SceneObject("other template");
        var root = new SceneObject("unit");
        var weapon = root.AddChild("weapon");
        var rootHolder = root.AddComponent<Holder>();
        var weaponHolder = weapon.AddComponent<Holder>();
        rootHolder.Inner = weapon;
        rootHolder.InnerTransform = weapon.Transform;
        rootHolder.Sibling = weaponHolder;
        rootHolder.Outside = outside;
        rootHolder.Numbers.Add(7);
        rootHolder.Parts.Add(weapon);
        // Mixes an inner and an outer object in one list, so the copy must decide element by
        // element: the weapon is replaced, the outside object stays.
        rootHolder.Parts.Add(outside);
        rootHolder.Queue.Enqueue(weaponHolder);

        var copy = host.World.Instantiate(root, new Vector3(1, 2, 3), Quaternion.Identity);
        var h = copy.GetComponent<Holder>()!;
        var copiedWeapon = copy.FindChild("weapon")!;

        Assert.NotSame(root, copy);
        Assert.Same(copiedWeapon, h.Inner);
        Assert.Same(copiedWeapon.Transform, h.InnerTransform);
        Assert.Same(copiedWeapon.GetComponent<Holder>(), h.Sibling);
        Assert.Same(outside, h.Outside);
        Assert.Same(rootHolder.Shared, h.Shared);
        Assert.NotSame(rootHolder.Numbers, h.Numbers);
        Assert.Equal([7], h.Numbers);
        Assert.Equal([copiedWeapon, outside], h.Parts);
        Assert.Same(copiedWeapon.GetComponent<Holder>(), h.Queue.Peek());
        Assert.Equal(new Vector3(1, 2, 3), copy.Position);

        // Changing the copy's list must leave the template at [7], or later copies would start
        // with the 8 as well.
        h.Numbers.Add(8);
        Assert.Equal([7], rootHolder.Numbers);
        // Instantiating puts only the copy into the world; the template stays out of it.
        Assert.False(root.IsLive);
        Assert.True(copy.IsLive);
    }

    [Fact]
    public void A_copy_remaps_nothing_of_the_copy_before_it()
    {
        using var host = new HeadlessHost();
        var shell = new SceneObject("shell");
        shell.AddChild("tail");
        var unit = new SceneObject("unit");
        unit.AddComponent<Holder>().Outside = shell;

        // The order matters: shell is copied just before a unit that refers to it. If the mapping
        // from shell to firstShell outlived that call, the unit's Outside would come out as
        // firstShell instead of the template.
        var firstShell = host.World.Instantiate(shell);
        var copiedUnit = host.World.Instantiate(unit);
        var secondShell = host.World.Instantiate(shell);

        Assert.Same(shell, copiedUnit.GetComponent<Holder>()!.Outside);
        Assert.NotSame(firstShell.FindChild("tail"), secondShell.FindChild("tail"));
        // The tail must hang under its own copy, not under the first shell or the template.
        Assert.Same(secondShell, secondShell.FindChild("tail")!.Parent);
    }

    [Fact]
    public void Copy_under_a_parent_keeps_the_world_point_and_hidden_children_stay_hidden()
    {
        using var host = new HeadlessHost();
        var parent = host.World.CreateObject("parent");
        parent.Position = new Vector3(10, 0, 0);
        var template = new SceneObject("t");
        template.AddChild("hidden").SetActive(false);
        // The position given is a world point even with a parent. The parent stands at x = 10, so
        // treating it as local would put the copy at 11 instead of 1.
        var copy = host.World.Instantiate(template, new Vector3(1, 0, 0), Quaternion.Identity, parent);
        Assert.Same(parent, copy.Parent);
        Assert.Equal(new Vector3(1, 0, 0), copy.Position);
        // ActiveSelf is the child's own flag, so the visible parents do not affect the result.
        Assert.False(copy.FindChild("hidden")!.ActiveSelf);
    }

    [Fact]
    public void Resources_give_the_same_template_for_the_same_path()
    {
        using var host = new HeadlessHost();
        int made = 0;
        // The loader strips the 6 characters of "Units/" and counts its runs, so made stays 1 only
        // if the second Load is answered without calling it. For other paths it returns null,
        // which Load passes on.
        host.World.Resources.AddLoader(path => path.StartsWith("Units/") ? new SceneObject(path[6..]) { Tag = (++made).ToString() } : null);
        var a = host.World.Resources.Load<SceneObject>("Units/Knight");
        var b = host.World.Resources.Load<SceneObject>("Units/Knight");
        Assert.NotNull(a);
        Assert.Same(a, b);
        Assert.Equal(1, made);
        Assert.Null(host.World.Resources.Load<SceneObject>("Pictures/none"));
    }

    [Fact]
    public void Scene_switch_destroys_the_old_scene_but_keeps_persistent_objects()
    {
        using var host = new HeadlessHost();
        var w = host.World;
        w.Scenes.Register("a", (world, _) => world.CreateObject("in a"));
        w.Scenes.Register("b", (world, _) => world.CreateObject("in b"));
        w.Scenes.LoadSceneNow("a");
        var inA = w.Scenes.ActiveScene.Roots[0];
        // Created while scene "a" is active. DontDestroyOnLoad is what lets it outlast the switch,
        // unlike the root held in inA.
        var keeper = w.CreateObject("keeper");
        w.DontDestroyOnLoad(keeper);

        var load = w.Scenes.LoadSceneAsync("b");
        load.AllowSceneActivation = false;
        // Runs 5 frames beyond the background load, to show that progress holds at 0.9 and "a"
        // stays active for as long as activation is withheld.
        host.RunFrames(SceneManager.BACKGROUND_LOAD_FRAMES + 5);
        Assert.Equal(0.9f, load.Progress, 3);
        Assert.Equal("a", w.Scenes.ActiveScene.Name);
        load.AllowSceneActivation = true;
        // One frame after activation is allowed is enough to finish the load, switch scenes and
        // destroy the old scene's objects.
        host.RunFrames(1);
        Assert.True(load.IsDone);
        Assert.Equal("b", w.Scenes.ActiveScene.Name);
        Assert.False(inA.Exists());
        Assert.True(keeper.Exists());
    }
}
