/*
 * Measures one frame of a crowded battle, with and without the interface hub. Setup builds a
 * headless host, loads the battle scene, adds the units and, when the hub exists, fills it with
 * bars, labels and popups; BattleFrame then advances that same host by one frame per call, so the
 * battle's state carries on from call to call.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Vanguard.Engine.Core;
using Vanguard.Engine.Hosting;
using Vanguard.Engine.Rendering;
using Vanguard.Game.Board;
using Vanguard.Game.Combat;
using Vanguard.Game.Ui;

namespace Vanguard.Bench.Ui;

/// A battle frame on the shipped battle scene with every health bar, rate label and popup showing,
/// against the same battle without the interface hub: the difference is the interface's share.
[MemoryDiagnoser]
public class InterfaceFrameBenchmarks
{
    public const int UNITS = 40;
    public const int POPUPS = 24;

    private HeadlessHost _host = null!;

    /// <summary>
    /// BenchmarkDotNet runs Setup and Cleanup separately for each value, so each case has a host of
    /// its own.
    /// </summary>
    [Params(true, false)]
    public bool WithInterface;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(new WorldOptions { Seed = 3 });
        var world = _host.World;
        // Without this call the hub looked up below is expected to be null, which is what skips
        // the interface's part of the set-up.
        if (WithInterface) CanvasManager.Create(world);
        BattleSceneBuilder.Register(world);
        world.Scenes.LoadSceneNow(BattleSceneBuilder.SCENE_NAME);
        _host.RunFrames(2);
        var grid = GridManager1.Instance!;
        // Gives the world a camera when the scene brought none, looking at the origin from above
        // and behind.
        if (!world.MainCamera.Exists())
        {
            var cam = world.CreateObject("Camera");
            cam.Transform.Position = new Vector3(0, 20, -20);
            cam.Transform.LookAt(Vector3.Zero);
            world.MainCamera = cam.AddComponent<Camera>();
        }

        var hub = CanvasManager.Instance;
        var hud = world.Services.Find<BattleHudPresenter>();
        for (int i = 0; i < UNITS; i++)
        {
            var o = world.CreateObject("Unit" + i);
            // Rows of eight, 2 apart: unit 13 stands at x = 13 % 8 * 2 = 10, z = 13 / 8 * 2 = 2.
            o.Transform.Position = new Vector3(i % 8 * 2f, 0, i / 8 * 2f);
            var unit = o.AddComponent<UnitInfo>();
            if (i % 2 == 0) unit.GridManager1 = grid;
            // The units exist in both cases, so the difference between the results does not
            // include the cost of making or keeping them.
            if (hub is null) continue;
            hub.AddHealthBar(unit);
            hub.TryGetHealthBar(unit, out var bar);
            bar!.Activate(false, 0);
        }
        if (hub is not null)
        {
            hub.OnOffLevelUI(true);
            foreach (var cell in grid.Cells)
            {
                // Places in the grid may be empty or hold no crystal; these get no label.
                var crystal = cell?.GetComponent<CellCrystal>();
                if (crystal is null) continue;
                crystal.Rate = 2;
                hud!.AddRateBar(crystal);
            }
            for (int i = 0; i < POPUPS; i++)
            {
                // Both indexes wrap, so the popups run diagonally over the board and stay inside
                // it whatever its size.
                hub.CreatePopupText(grid.Cells[i % grid.LinesCount, i % grid.ColumnsCount], "x2 damage", null, false);
            }
            // Popups that never run out, so every measured frame has all of them.
            foreach (var p in world.FindObjectsOfType<DamagePopup>()) p._disapearTimer = 1e9f;
        }
        // Set in both cases, to keep the two battles alike.
        grid.Energy = 0;
        grid.ManaPointsPerPeriod = 0;
        // Lets the new objects go through some frames before the counts are printed and the
        // measuring starts.
        _host.RunFrames(10);
        if (hub is not null)
            Console.WriteLine($"interface: {hub.HealthBarCount} health bars, {hud!.RateBarCount} rate labels, " +
                              $"{world.FindObjectsOfType<DamagePopup>().Count} popups showing");
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void BattleFrame() => _host.RunFrames(1);
}
