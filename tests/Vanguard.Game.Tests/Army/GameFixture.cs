/*
 * Builds a complete headless game for the tests and gives them a clock they control. The
 * GameFixture constructor creates the host, installs the settings, adds the unit templates, and
 * spawns the hub with its two promotion panels and, unless told otherwise, the army. Nothing is
 * read from the store into the army or the panels until a test calls LoadArmy, which leaves room
 * to change records or place cards first. The TestClock takes its progress from the world's
 * unscaled time, so running frames also moves the wall clock.
 */
using Vanguard.Engine.Core;
using Vanguard.Engine.Hosting;
using Vanguard.Engine.Platform;
using Vanguard.Engine.Storage;
using Vanguard.Engine.Ui;
using Vanguard.Game.Army;
using Vanguard.Game.Combat;
using Vanguard.Game.Core;
using Vanguard.Game.Persistence;
using Vanguard.Game.Ui;
using Vanguard.Game.Ui.Screens;

namespace Vanguard.Game.Tests.Army;

/// Wall-clock time for a test: a fixed local start that moves on with game time, plus jumps the test
/// makes, in a time zone the test may change.
public sealed class TestClock(DateTime start) : TimeProvider
{
    public DateTime Start = DateTime.SpecifyKind(start, DateTimeKind.Local);
    public TimeSpan Jump;
    /// <summary>
    /// Set after the host exists, because the host itself needs the clock to be built. Until then
    /// game time counts as zero.
    /// </summary>
    public World? World;
    /// <summary>
    /// Changes only how a moment is shown as local time, not the moment itself.
    /// </summary>
    public TimeZoneInfo Zone = TimeZoneInfo.Local;

    private long _readings;

    // Like a real clock it never reads the same twice: each reading is a tick later.
    public override DateTimeOffset GetUtcNow()
    {
        // Start, jump and game time add up to the local time, and the reading count adds one tick
        // per call, so two readings differ even within one frame.
        var local = Start + Jump + TimeSpan.FromSeconds(World?.Time.UnscaledTime ?? 0) + TimeSpan.FromTicks(_readings++);
        // With an unspecified kind the conversion reads the value as a time in StartZone. A value
        // marked local is accepted only together with the machine's own zone.
        var plain = DateTime.SpecifyKind(local, DateTimeKind.Unspecified);
        return new DateTimeOffset(TimeZoneInfo.ConvertTimeToUtc(plain, StartZone), TimeSpan.Zero);
    }

    // The start is a local time in the zone the test began in; moving the zone later does not move the moment.
    private TimeZoneInfo StartZone { get; } = TimeZoneInfo.Local;

    public override TimeZoneInfo LocalTimeZone => Zone;

    /// Now as the game's local date texts have it.
    public DateTime Now() => DateTime.SpecifyKind(TimeZoneInfo.ConvertTimeFromUtc(GetUtcNow().UtcDateTime, Zone), DateTimeKind.Local);
}

/// One running game with a store, an army on a small roster, the hub and both promotion panels.
/// A second fixture on the same store is a restart.
public sealed class GameFixture : IDisposable
{
    public static readonly DateTime DefaultStart = new(2026, 3, 5, 10, 0, 0, DateTimeKind.Local);
    /// <summary>
    /// Four steps, which is why tests treat a common unit at level 5 as having no next one.
    /// </summary>
    public static readonly int[] ExperienceTable = [50, 60, 100, 150];
    public static readonly int[] GoldTable = [10, 20, 30, 40, 50, 60, 70, 80, 90, 100];

    /// name, race, colour, rank, available
    public static readonly (string Name, Races Race, ColorTypes Color, RankTypes Rank, bool Available)[] Roster =
    [
        ("A", Races.Human, ColorTypes.Red, RankTypes.Common, true),
        ("B", Races.Human, ColorTypes.Green, RankTypes.Common, true),
        ("C", Races.Human, ColorTypes.Yellow, RankTypes.Common, true),
        ("D", Races.Human, ColorTypes.Blue, RankTypes.Common, true),
        ("E", Races.Human, ColorTypes.Violet, RankTypes.Common, true),
        ("RareRed", Races.Human, ColorTypes.Red, RankTypes.Rare, false),
        ("EpicRed", Races.Human, ColorTypes.Red, RankTypes.Epic, false),
        ("LegendRed", Races.Human, ColorTypes.Red, RankTypes.Legendary, false),
        ("OrcBlue", Races.Greenskins, ColorTypes.Blue, RankTypes.Common, true),
    ];

    /// <summary>
    /// Everything is wired before the objects are spawned. The fixed default seed makes the random
    /// draws repeat from run to run. Without the army, Army stays null, so Record and LoadArmy
    /// cannot be used.
    /// </summary>
    public GameFixture(IKeyValueStore? store = null, bool mobile = false, DateTime? start = null, SaveSettings? settings = null, bool withArmy = true, int seed = 7, ISavedGamesService? cloud = null)
    {
        Store = store ?? new MemoryKeyValueStore();
        Clock = new TestClock(start ?? DefaultStart);
        // RethrowErrors lets an exception inside the game fail the test instead of ending up only
        // in the log.
        Host = new HeadlessHost(new WorldOptions
        {
            Store = Store,
            Log = Log,
            Seed = seed,
            Platform = new PlatformInfo { IsMobile = mobile, ForceInternet = true },
            RethrowErrors = true,
            Clock = Clock,
        });
        Clock.World = Host.World;
        var s = settings ?? new SaveSettings();
        // Installs a copy, so the settings object a test passed in is not the one the world holds.
        new SaveSettings
        {
            CloudDir = s.CloudDir, Guest = s.Guest, AesKey = s.AesKey, AesVector = s.AesVector, GoldMask = s.GoldMask,
            DataDir = s.DataDir, CloudUrl = s.CloudUrl, CloudUser = s.CloudUser, CloudPassword = s.CloudPassword,
        }.Install(World);
        // Templates come first because the roster and the squad below look them up by name.
        foreach (var unit in Roster) AddTemplate(unit.Name, unit.Race, unit.Color);
        Cache = Managers.Store(World);

        var hubObj = new SceneObject("Canvas");
        Hub = hubObj.AddComponent<CanvasManager>();
        ArmyPanel = PromotionPanelBuilder.BuildArmy(hubObj, Hub);
        ShopPanel = PromotionPanelBuilder.BuildShop(hubObj, Hub);
        Hub.ArmyDailyPromotionPanel = ArmyPanel;
        Hub.ShopDailyPromotionPanel = ShopPanel;
        (Hub._armyLevelUpsAndGiftsInfo, Hub._armyLevelUpsAndGiftsInfoText) = Badge(hubObj, "ArmyBadge");
        (Hub._shopGiftsInfo, Hub._shopGiftsInfoText) = Badge(hubObj, "ShopBadge");
        CanvasManager.AddPresenters(hubObj);
        World.Spawn(hubObj);
        World.Services.Set(Hub);

        if (cloud is not null)
        {
            // The service is assigned before the spawn, so the bridge has it from its first moment
            // in the world.
            var bridgeObj = new SceneObject("GoogleServices");
            Bridge = bridgeObj.AddComponent<GoogleServices>();
            Bridge.Service = cloud;
            World.Spawn(bridgeObj);
        }

        if (!withArmy) return;
        var armyObj = new SceneObject("Army");
        Army = armyObj.AddComponent<ArmyManager>();
        World.Spawn(armyObj);
        // The tables and units are filled in after the spawn but before LoadArmy, which needs them
        // to work out levels and offers.
        Army.NextLevelNeedExperienceList = ExperienceTable;
        Army.NextLevelNeedMoneyList = GoldTable;
        // A unit starts at the level equal to its rank's number, so higher ranks begin further up.
        foreach (var unit in Roster)
            Army.AllUnits.Add(new UnitInArmyInfo
            {
                UnitInfoPrefab = Unit(unit.Name),
                RankType = unit.Rank,
                LevelInArmy = (int)unit.Rank,
                IsAvailable = unit.Available,
            });
        Army.Squad1 = [Unit("A"), Unit("B"), Unit("C"), Unit("D"), Unit("E")];
    }

    public HeadlessHost Host { get; }
    public World World => Host.World;
    public MemoryLog Log { get; } = new();
    public IKeyValueStore Store { get; }
    public TestClock Clock { get; }
    public CanvasManager Hub { get; }
    public UIDailyPromotion ArmyPanel { get; }
    public UIDailyPromotion ShopPanel { get; }
    public ArmyManager Army { get; } = null!;
    public CacheManager Cache { get; }
    public GoogleServices? Bridge { get; }

    /// <summary>
    /// Fails with the missing name, which is clearer than a null reference later in a test.
    /// </summary>
    public UnitInfo Unit(string name) => UnitTemplates.Load(World, name) ?? throw new InvalidOperationException($"no template {name}");
    /// <summary>
    /// Single also fails if the roster holds the same unit twice.
    /// </summary>
    public UnitInArmyInfo Record(string name) => Army.AllUnits.Single(r => r.UnitInfoPrefab == Unit(name));

    public void AddTemplate(string name, Races race, ColorTypes color)
    {
        var obj = new SceneObject(name);
        var info = obj.AddComponent<UnitInfo>();
        info.UnitName = name + " unit";
        info.Race = race;
        info.ColorType = color;
        // Stored under the path that UnitTemplates builds from the name, so that Unit can find it.
        World.Resources.Add(string.Format(UnitTemplates.PATH_FORMAT, name), obj);
    }

    /// What the start-up sequence does once the store is filled: the army loads, then both panels.
    public void LoadArmy()
    {
        // A restart test creates more than one world, so this one is made current before anything
        // loads.
        World.MakeCurrent();
        Army.Load();
        // The cards refer to army records, hence the army first. False keeps a stored offer, where
        // true would force a new draw.
        Hub.UpdateArmyDailyPromotions(false);
    }

    private static (SceneObject, Text) Badge(SceneObject parent, string name)
    {
        var badge = new SceneObject(name);
        badge.SetParent(parent);
        var text = badge.AddComponent<Text>();
        return (badge, text);
    }

    /// <summary>
    /// Ends the host only. The store stays usable, so a second fixture can take it over.
    /// </summary>
    public void Dispose() => Host.Dispose();
}
