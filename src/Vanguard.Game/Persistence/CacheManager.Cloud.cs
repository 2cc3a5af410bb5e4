using System.Collections;
using System.Security.Cryptography;
using Vanguard.Engine.Core;
using Vanguard.Engine.Platform;
using Vanguard.Engine.Routines;
using Vanguard.Game.Army;
using Vanguard.Game.Campaign;
using Vanguard.Game.Core;

namespace Vanguard.Game.Persistence;

// The store's side of the cloud save: building, encrypting and applying the cloud record.
public partial class CacheManager
{
    /// A fresh AES-128 cipher in CBC mode with PKCS#7 padding, keyed with the game's key and vector.
    public static Aes GetCryptoAlgorithm() => RecordCipher.Create(SaveSettings.Current);

    /// The record as it stands in the store now, or the values at construction when resetting.
    public GpsSave BuildCloudRecord(bool isReseting)
    {
        var record = new GpsSave();
        if (isReseting) return record;
        // The moment of the local write just made, so both sides carry the same date and count.
        record.GpsSaveUtc = LockerLastUtc != DateTime.MinValue ? LockerLastUtc : WallClock.UtcNow(World);
        record.GpsSaveDt = WallClock.ToLocal(record.GpsSaveUtc.Value, World);
        record.SaveCounter = SaveCounter;
        record.StartDt = StartDt;
        record.MapCameraPosition = GetStringFromVector3(MapCameraPosition);
        record.ActionsCountForAds = ActionsCountForAds;
        record.Gold = Gold;
        record.XorValue = XorValue;
        record.Stars = Stars;
        record.AvailableLevelIndex = AvailableLevelIndex;
        record.AvailableCampaignIndex = AvailableCampaignIndex;
        record.LevelStarsCount = GetStringFromLevelStarsCountDict();
        record.ArmyDailyPromotions = ArmyDailyPromotions;
        record.ShopDailyPromotions = ShopDailyPromotions;
        record.Squads = Squads;
        record.AllUnits = AllUnits;
        return record;
    }

    public byte[] EncryptRecord(GpsSave record) => RecordCipher.For(World).Encrypt(record);

    /// Why the bytes are not a record this game can read (they do not decrypt with its key and vector,
    /// or are not a record), or null when they are. Safe on any thread: it uses its own cipher.
    public static string? WhyUnreadable(byte[] data, SaveSettings settings)
    {
        RecordCipher.TryRead(data, settings, out var why);
        return why;
    }

    /// Fails when the bytes do not decrypt with the game's key and vector or are not a record.
    public GpsSave DecryptRecord(byte[] data) => RecordCipher.For(World).Decrypt(data);

    /// Hands the record to the cloud bridge, which encrypts it once, when its write starts: saves made
    /// while a write is under way only replace the record waiting.
    public void SaveToGoogleServices(bool isReseting)
    {
        var bridge = GoogleServices.Instance;
        if (bridge.Exists()) bridge.Save(BuildCloudRecord(isReseting));
    }
    /// Reconciles the cloud record with the local store: the newer one fills the store.
    public void LoadFromGoogleServices(byte[]? data)
    {
        StatusLine.Show(World, "status.chroniclesRead");
        GpsSave? record;
        if (data is { Length: > 0 })
        {
            StatusLine.Show(World, "status.readingMemories");
            record = DecryptRecord(data);
        }
        else
        {
            StatusLine.Show(World, "status.firstEntrance");
            record = new GpsSave();
        }
        if (record is null) return;
        StatusLine.Show(World, "status.manuscriptsRead");
        World.Log.Info($"cloud record of {DateText.Format(record.GpsSaveDt)} read");

        Load(false);
        var cloudMark = new SaveMark(record.SaveCounter, record.GpsSaveUtc ?? WallClock.ToUtc(record.GpsSaveDt, World));
        var (localWins, why) = SaveRace.Decide(LocalMark, cloudMark);
        World.Log.Info("start-up: " + why);
        if (localWins)
        {
            Load(true);
            StartRoutine(WaitAndSaveAll());
        }
        else
        {
            StartDt = record.StartDt;
            MapCameraPosition = GetVector3FromString(record.MapCameraPosition);
            ActionsCountForAds = record.ActionsCountForAds;
            Gold = record.Gold;
            XorValue = record.XorValue;
            Stars = record.Stars;
            AvailableLevelIndex = record.AvailableLevelIndex;
            AvailableCampaignIndex = record.AvailableCampaignIndex;
            LevelStarsCount = GetLevelStarsCountDictFromString(record.LevelStarsCount);
            ArmyDailyPromotions = record.ArmyDailyPromotions;
            ShopDailyPromotions = record.ShopDailyPromotions;
            Squads = record.Squads;
            AllUnits = record.AllUnits;
            // The count goes on from the cloud's, so the next save is further than the record.
            if (record.SaveCounter >= 0) SaveCounter = record.SaveCounter;
            ClampToCatalogue();
        }
        Initialized = true;
        IsLoaded = true;
        if (!localWins) ReloadBuiltScreens();
        StartArmyAndMapLoads();
    }

    // On the desktop the army and the map may already stand on the local values when the cloud
    // record wins; left so, the next save would write a mix of both. They are built again from the
    // reconciled store before anything saves.
    private void ReloadBuiltScreens()
    {
        if (IsMobile) return;
        var army = ArmyManager.Instance;
        if (!army.Exists() || !army.HasLoadedRoster) return;
        World.Log.Info("start-up: the army, promotions and map are reloaded from the cloud record");
        army.Load();
        var map = MapManager.Instance;
        if (map.Exists() && map.IsLoaded) map.RefreshMapPoints();
    }

    /// Guest players fill the store from the local keys alone.
    public IEnumerator GuestLoad()
    {
        yield return Wait.Seconds(3f);
        if (!IsMobile) yield break;
        Load(true);
        Initialized = true;
        IsLoaded = true;
        StartArmyAndMapLoads();
    }

    // Elsewhere the start-up sequence starts both loads itself; starting them again would load the army twice.
    private void StartArmyAndMapLoads()
    {
        if (!IsMobile) return;
        var screen = UIStartLoadingPanel.Instance;
        if (screen.Exists() && screen.IsActiveAndEnabled) screen.StartRoutine(screen.WaitAndLoadArmy());
        var map = MapManager.Instance;
        if (map.Exists() && map.IsActiveAndEnabled) map.StartRoutine(map.WaitAndLoad());
    }
}
