using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Vanguard.Engine.Core;
using Vanguard.Engine.Hosting;
using Vanguard.Engine.Platform;
using Vanguard.Engine.Storage;
using Vanguard.Game.Army;
using Vanguard.Game.Combat;
using Vanguard.Game.Content;
using Vanguard.Game.Core;
using Vanguard.Game.Persistence;
using Vanguard.Game.Ui;
using Vanguard.Game.Ui.Screens;

namespace Vanguard.Bench.Persistence;

/// <summary>
/// One save of the whole store as a frame makes it: SaveAll with the shipped roster and both promotion
/// panels (every key into the store, the record as XML, AES, hand-over to the cloud bridge), the store's
/// frame end, and the bridge's completions of that frame. The disk work of the store and of the cloud
/// folder runs on their writer threads.
/// </summary>
/// <remarks>
/// BenchmarkDotNet's percentiles are over iterations of many calls, so setup also times single calls
/// and prints "per call: median, p99, max, allocated" for the main thread alone.
/// </remarks>
[MemoryDiagnoser]
[MedianColumn]
public class SaveAllBench
{
    private string _folder = "";
    private HeadlessHost _host = null!;
    private CacheManager _cache = null!;
    private ISavedGamesService _cloud = null!;
    private long _frame = 1_000_000;

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), "vanguard-bench-saves-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_folder);
        var store = new SqliteKeyValueStore(Path.Combine(_folder, "prefs.db"), Console.WriteLine);
        _host = new HeadlessHost(new WorldOptions { Store = store, Platform = new PlatformInfo { ForceInternet = true } });
        var world = _host.World;
        new SaveSettings { CloudDir = Path.Combine(_folder, "cloud") }.Install(world);
        var army = BuildGame(world);

        var bridge = GoogleServices.Instance!;
        _cloud = bridge.Service!;
        _host.RunUntil(() => { _cloud.WaitForPendingWork(); return bridge.IsLoaded; }, 600, "sign-in and the first read");
        army.Load();
        CanvasManager.Instance!.UpdateArmyDailyPromotions(false);
        _host.RunFrames(2);
        _cache = CacheManager.Instance!;
        if (CanvasManager.Instance.ArmyDailyPromotionPanel!.Promotions.Count != 8) throw new InvalidOperationException("army panel not loaded");

        TimeSingleCalls("after setup");
    }

    /// A save, the store's frame end and the cloud completions due this frame.
    [Benchmark]
    public void SaveAllOneFrame()
    {
        _cache.SaveAll();
        _host.World.Store.EndFrame();
        _cloud.DeliverCompletions(++_frame);
    }

    private void TimeSingleCalls(string when)
    {
        const int warmUp = 20000, calls = 20000;
        for (int i = 0; i < warmUp; i++) SaveAllOneFrame();
        var ticks = new long[calls];
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < calls; i++)
        {
            long start = Stopwatch.GetTimestamp();
            SaveAllOneFrame();
            ticks[i] = Stopwatch.GetTimestamp() - start;
        }
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
        Array.Sort(ticks);
        double Us(long t) => t * 1e6 / Stopwatch.Frequency;
        Console.WriteLine($"// per call on the main thread, {when} ({calls} calls): median {Us(ticks[calls / 2]):F1} us, p99 {Us(ticks[calls * 99 / 100]):F1} us, max {Us(ticks[^1]):F1} us, allocated {allocated / calls} B");
    }

    private static ArmyManager BuildGame(World world)
    {
        var file = ArmyContent.Read(ContentFiles.Default());
        // Stand-ins for the unit templates: a save only needs their names.
        for (int i = 0; i < file.Roster.Length; i++)
        {
            var template = new SceneObject(file.Roster[i].Unit);
            var info = template.AddComponent<UnitInfo>();
            (info.UnitName, info.Race, info.ColorType) = (file.Roster[i].Unit, (Races)(i / 5 % 3 + 1), (ColorTypes)(i % 5 + 1));
            world.Resources.Add(string.Format(UnitTemplates.PATH_FORMAT, file.Roster[i].Unit), template);
        }

        var storeObj = new SceneObject("CacheManager");
        storeObj.AddComponent<CacheManager>();
        world.Spawn(storeObj);

        var hubObj = new SceneObject("Canvas");
        var hub = hubObj.AddComponent<CanvasManager>();
        hub.ArmyDailyPromotionPanel = PromotionPanelBuilder.BuildArmy(hubObj, hub);
        hub.ShopDailyPromotionPanel = PromotionPanelBuilder.BuildShop(hubObj, hub);
        CanvasManager.AddPresenters(hubObj);
        world.Spawn(hubObj);

        var armyObj = new SceneObject("Army");
        var army = armyObj.AddComponent<ArmyManager>();
        world.Spawn(armyObj);
        army.NextLevelNeedExperienceList = file.ExperienceTable;
        army.NextLevelNeedMoneyList = file.GoldTable;
        foreach (var r in file.Roster)
            army.AllUnits.Add(new UnitInArmyInfo { UnitInfoPrefab = UnitTemplates.Load(world, r.Unit), RankType = r.Rank, LevelInArmy = r.Level, IsAvailable = r.Available, IsAvailableToGetByPlaying = r.Ladder });
        army.Squad1 = file.Squad.Select(name => UnitTemplates.Load(world, name)).ToList();

        var bridge = new SceneObject("GoogleServices");
        bridge.AddComponent<GoogleServices>();
        world.Spawn(bridge);
        return army;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        TimeSingleCalls("after the measured run");
        _host.Dispose();
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }
}
