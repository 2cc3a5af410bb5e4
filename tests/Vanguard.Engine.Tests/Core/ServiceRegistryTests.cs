/*
 * Checks the registry through which a world's components find each other by type. The tests create
 * managers in headless worlds, register them with Set or TryAdd and look them up with Find, which
 * gives null when there is none, or Get, which throws. Destruction takes effect at the end of a
 * frame, so tests that replace a destroyed manager step a frame first.
 */
using Vanguard.Engine.Core;
using Vanguard.Engine.Hosting;

namespace Vanguard.Engine.Tests.Core;

public class ServiceRegistryTests
{
    private sealed class Manager : Behaviour;

    [Fact]
    public void A_missing_collaborator_fails_naming_its_type_and_a_destroyed_one_reads_as_missing()
    {
        using var host = new HeadlessHost();
        var services = host.World.Services;
        var error = Assert.Throws<InvalidOperationException>(() => services.Get<Manager>());
        Assert.Contains(nameof(Manager), error.Message);

        var manager = host.World.CreateObject("manager").AddComponent<Manager>();
        services.Set(manager);
        Assert.Same(manager, services.Get<Manager>());

        // Nothing takes it out by hand: its destruction is enough, so no entry outlives its object.
        host.World.Destroy(manager.SceneObject);
        // Destroy waits for the end of the frame, so the manager is still found until one has run.
        Assert.Same(manager, services.Find<Manager>());
        host.RunFrames(1);
        Assert.Null(services.Find<Manager>());
        Assert.Throws<InvalidOperationException>(() => services.Get<Manager>());
    }

    [Fact]
    public void The_first_live_one_keeps_its_place_until_it_is_gone()
    {
        using var host = new HeadlessHost();
        var services = host.World.Services;
        var first = host.World.CreateObject("first").AddComponent<Manager>();
        var second = host.World.CreateObject("second").AddComponent<Manager>();
        Assert.True(services.TryAdd(first));
        // Adding the one already held succeeds again; a different one is refused while the first
        // lives.
        Assert.True(services.TryAdd(first));
        Assert.False(services.TryAdd(second));
        Assert.Same(first, services.Find<Manager>());

        host.World.Destroy(first.SceneObject);
        host.RunFrames(1);
        Assert.True(services.TryAdd(second));
        Assert.Same(second, services.Find<Manager>());
    }

    [Fact]
    public void A_watcher_hears_the_one_held_and_each_that_takes_its_place_once_until_it_stops()
    {
        using var host = new HeadlessHost();
        var services = host.World.Services;
        var first = host.World.CreateObject("first").AddComponent<Manager>();
        services.Set(first);
        var heard = new List<Manager>();
        // Calls back at once with the manager already held, so a watcher need not look it up
        // first.
        var watch = services.Watch<Manager>(heard.Add);
        Assert.Equal([first], heard);

        // Neither setting the same manager again nor a refused TryAdd counts as a change, so the
        // watcher hears nothing until second is set.
        services.Set(first);
        var second = host.World.CreateObject("second").AddComponent<Manager>();
        Assert.False(services.TryAdd(second));
        services.Set(second);
        Assert.Equal([first, second], heard);

        watch.Dispose();
        services.Set(host.World.CreateObject("third").AddComponent<Manager>());
        Assert.Equal([first, second], heard);
    }

    [Fact]
    public void Two_worlds_keep_their_own()
    {
        using var a = new HeadlessHost();
        using var b = new HeadlessHost();
        var manager = a.World.CreateObject("manager").AddComponent<Manager>();
        a.World.Services.Set(manager);
        Assert.Null(b.World.Services.Find<Manager>());
        // RunningWorld answers for whichever world was last made current, so the same lookup gives
        // null here and the manager after the switch.
        b.World.MakeCurrent();
        Assert.Null(RunningWorld.Find<Manager>());
        a.World.MakeCurrent();
        Assert.Same(manager, RunningWorld.Find<Manager>());
    }
}
