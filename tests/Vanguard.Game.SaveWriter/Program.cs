using Vanguard.Engine.Core;
using Vanguard.Engine.Hosting;
using Vanguard.Engine.Platform;
using Vanguard.Engine.Storage;
using Vanguard.Game.Army;
using Vanguard.Game.Combat;
using Vanguard.Game.Core;
using Vanguard.Game.Persistence;
using Vanguard.Game.Ui;
using Vanguard.Game.Ui.Screens;

namespace Vanguard.Game.SaveWriter;

/// Starts a game on the data folder args[0] (prefs.db and cloud/), then earns one gold a frame,
/// each gain saved locally and to the cloud. Every 20 frames it flushes the store and prints
/// "committed N" with the gold the disk now holds. It never stops on its own: the test kills it.
public static class Program
{
    public const int FLUSH_EVERY = 20;
    public static readonly string[] Squad = ["A", "B", "C", "D", "E"];

    public static int Main(string[] args)
    {
        if (args.Length != 1)
        {
            Console.Error.WriteLine("usage: Vanguard.Game.SaveWriter <data folder>");
            return 2;
        }
        var store = SqliteKeyValueStore.Open(Path.Combine(args[0], "prefs.db"), Console.Error.WriteLine);
        using var host = new HeadlessHost(new WorldOptions { Store = store, RethrowErrors = true, Platform = new PlatformInfo { ForceInternet = true } });
        var world = host.World;
        new SaveSettings { CloudDir = Path.Combine(args[0], "cloud") }.Install(world);
        var army = Build(world);

        var bridge = GoogleServices.Instance!;
        host.RunUntil(() =>
        {
            (bridge.Service as FolderSavedGames)?.WaitForPendingWork();
            return bridge.IsLoaded;
        }, 600, "the cloud record is read");
        army.Load();
        CanvasManager.Instance!.UpdateArmyDailyPromotions(false);
        Console.WriteLine($"started {army.Gold}");
        for (long frame = 1; ; frame++)
        {
            army.GetNewGold(1);
            host.RunFrames(1);
            if (frame % FLUSH_EVERY == 0)
            {
                store.Flush();
                Console.WriteLine($"committed {army.Gold}");
            }
        }
    }

    /// The game objects a save reads: the store, the hub with both promotion panels, the army and the cloud bridge.
    public static ArmyManager Build(World world)
    {
        foreach (var (name, i) in Squad.Select((n, i) => (n, i)))
        {
            var template = new SceneObject(name);
            var info = template.AddComponent<UnitInfo>();
            (info.UnitName, info.Race, info.ColorType) = (name, Races.Human, (ColorTypes)(i + 1));
            world.Resources.Add(string.Format(UnitTemplates.PATH_FORMAT, name), template);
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
        army.NextLevelNeedExperienceList = [50, 60, 100, 150];
        army.NextLevelNeedMoneyList = [10, 20, 30, 40, 50, 60, 70, 80, 90, 100];
        foreach (var name in Squad)
        {
            var unit = UnitTemplates.Load(world, name)!;
            army.AllUnits.Add(new UnitInArmyInfo { UnitInfoPrefab = unit, IsAvailable = true });
            army.Squad1.Add(unit);
        }

        var bridge = new SceneObject("GoogleServices");
        bridge.AddComponent<GoogleServices>();
        world.Spawn(bridge);
        return army;
    }
}
