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
        record.DeviceId = EnsureDeviceId();
        record.ReadCounter = CloudReadCounter;
        record.ReadDevice = CloudReadDevice;
        record.DeviceName = DeviceName();
        foreach (var element in RECORD_ELEMENTS)
            if (CarriedText(element) is { } carried) record.Carried[element.Name] = carried;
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


    /// Reads the cloud record at start-up and decides it against the local store; nothing is applied
    /// yet: a conflict waits for the player and its conflict copy (ApplyReconciliation).
    public CloudReconciliation LoadFromGoogleServices(byte[]? data)
    {
        StatusLine.Show(World, "status.chroniclesRead");
        GpsSave record;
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
        StatusLine.Show(World, "status.manuscriptsRead");
        World.Log.Info($"cloud record of {DateText.Format(record.GpsSaveDt)} read");

        Load(false);
        var decision = SaveLineage.Decide(LocalSide(), CloudSide(record), EnsureDeviceId());
        World.Log.Info("start-up: " + decision.Why);
        return new CloudReconciliation(record, decision);
    }

    /// The start-up's choice: the local values (written back to the cloud 20 seconds later) or the
    /// cloud record's fill the store.
    public void ApplyReconciliation(GpsSave record, bool localWins)
    {
        if (localWins)
        {
            Load(true);
            KeepBetterBests(record);
            StartRoutine(WaitAndSaveAll());
        }
        else TakeCloudRecord(record);
        Initialized = true;
        IsLoaded = true;
        if (!localWins) ReloadBuiltScreens();
        StartArmyAndMapLoads();
    }

    private void TakeCloudRecord(GpsSave record)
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
        TakeCarried(record);
        NoteCloudSeen(record);
        ClampToCatalogue();
    }

    /// While playing, another device's record that descends from this store's save (or that the player
    /// chose) replaces the game's progress: the store, the army, the promotions and the map.
    public void TakeCloudRecordNow(GpsSave record)
    {
        WritePendingSave();
        TakeCloudRecord(record);
        // Written now without counting: the store then holds the record's save, not a newer one of its own.
        SaveToLocker(count: false);
        World.Log.Info($"cloud: this computer now plays the cloud's save ({CloudSide(record).Progress})");
        var army = ArmyManager.Instance;
        if (army.Exists() && army.HasLoadedRoster) army.Load();
        var map = MapManager.Instance;
        if (map.Exists() && map.IsLoaded) map.RefreshMapPoints();
    }

    // The record's values that follow the player and have their own keys.
    private void TakeCarried(GpsSave record)
    {
        foreach (var element in RECORD_ELEMENTS)
        {
            if (element.LocalKey is not { } key || !record.Carried.TryGetValue(element.Name, out var text)) continue;
            if (key == PLAYED_SECONDS_KEY) PlayedSeconds = StoredText.TryReadInt(text, out var seconds) ? Math.Max(0, seconds) : PlayedSeconds;
            else if (element.Keep is { } keep) Locker.SetString(key, keep(ReadText(Locker, key), text));
            else if (element.Kind == StoredKind.Number && StoredText.TryReadInt(text, out var number)) Locker.SetInt(key, number);
            else if (element.Kind == StoredKind.Text) Locker.SetString(key, text);
        }
        Modes.Read(Locker, World.Log);
    }

    /// This store's values win, but a record's bests that are better (a challenge won there, a higher
    /// stand, a day's better try) are kept beside them; the next save carries both.
    public void KeepBetterBests(GpsSave record)
    {
        WritePendingSave();
        bool changed = false;
        foreach (var element in RECORD_ELEMENTS)
        {
            if (element is not { LocalKey: { } key, Keep: { } keep } || !record.Carried.TryGetValue(element.Name, out var text)) continue;
            var local = ReadText(Locker, key);
            var kept = keep(local, text);
            if (kept == local) continue;
            Locker.SetString(key, kept);
            changed = true;
        }
        if (!changed) return;
        Modes.Read(Locker, World.Log);
        World.Log.Info("cloud: the record's better bests (challenges, endless, days) are kept beside this computer's");
    }

    private string? CarriedText(RecordElement element)
    {
        if (element.LocalKey is not { } key) return null;
        if (key == PLAYED_SECONDS_KEY) return StoredText.Int(PlayedSeconds);
        if (!Locker.HasKey(key)) return null;
        return element.Kind == StoredKind.Number ? StoredText.Int(Locker.GetInt(key, 0)) : Locker.GetString(key);
    }

    // ---- lineage -------------------------------------------------------------------------------

    /// This data folder's device id, made (and saved with the next save) the first time it is needed.
    public string EnsureDeviceId()
    {
        if (string.IsNullOrEmpty(DeviceId)) DeviceId = Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(6));
        return DeviceId;
    }

    /// The name of this computer as the player knows it, in the record for the other devices' dialogs.
    public static string DeviceName()
    {
        var name = new string(Environment.MachineName.Where(static c => !char.IsControl(c)).Take(40).ToArray());
        return name.Length > 0 ? name : "this computer";
    }

    /// How far the local store got, from its keys (which hold every save asked for so far).
    public SaveSide LocalSide()
    {
        WritePendingSave();
        var locker = Locker;
        var progress = ProgressSummary.Of(locker.GetInt(AVAILABLE_LEVEL_INDEX_KEY, 0), locker.GetInt(STARS_KEY, -1), locker.GetInt(GOLD_KEY, -1),
            ReadText(locker, ALL_UNITS_KEY), locker.GetInt(PLAYED_SECONDS_KEY, 0), DeviceName(), LocalMark.Utc);
        return new SaveSide(LocalMark, EnsureDeviceId(), CloudReadCounter, CloudReadDevice, progress);
    }

    public SaveSide CloudSide(GpsSave record)
    {
        var mark = new SaveMark(record.SaveCounter, record.GpsSaveUtc ?? WallClock.ToUtc(record.GpsSaveDt, World));
        int played = record.Carried.TryGetValue(PLAYED_SECONDS_KEY, out var text) && StoredText.TryReadInt(text, out var seconds) ? seconds : 0;
        var progress = ProgressSummary.Of(record.AvailableLevelIndex, record.Stars, record.Gold, record.AllUnits, played, record.DeviceName, mark.Utc);
        return new SaveSide(mark, record.DeviceId, record.ReadCounter, record.ReadDevice, progress);
    }

    /// While playing: the record another device wrote, against this store as it stands.
    public LineageDecision DecideAgainst(GpsSave record) => SaveLineage.Decide(LocalSide(), CloudSide(record), EnsureDeviceId());

    /// The last record this store knows the cloud held: the next record says it goes on from it.
    public void NoteCloudSeen(GpsSave record)
    {
        CloudReadCounter = record.SaveCounter;
        CloudReadDevice = record.DeviceId;
        if (CloudReadCounter >= 0) Locker.SetInt(CLOUD_READ_COUNTER_KEY, CloudReadCounter);
        else Locker.DeleteKey(CLOUD_READ_COUNTER_KEY);
        if (CloudReadDevice is not null) Locker.SetString(CLOUD_READ_DEVICE_KEY, CloudReadDevice);
        else Locker.DeleteKey(CLOUD_READ_DEVICE_KEY);
    }

    /// The service has taken a record this store made.
    public void NoteCloudWritten(GpsSave record)
    {
        if (record.DeviceId is null) return;
        NoteCloudSeen(record);
    }

    /// The local store's save as a record, read from its keys; the local side of a conflict copy.
    public GpsSave RecordFromKeys()
    {
        WritePendingSave();
        var locker = Locker;
        var mark = LocalMark;
        var record = new GpsSave
        {
            GpsSaveUtc = mark.Utc == DateTime.MinValue ? null : mark.Utc,
            GpsSaveDt = WallClock.ToLocal(mark.Utc, World),
            SaveCounter = mark.Counter,
            StartDt = DateText.Parse(ReadText(locker, START_DT_KEY)),
            MapCameraPosition = ReadText(locker, MAP_CAMERA_POSITION_KEY),
            ActionsCountForAds = locker.GetInt(ACTIONS_COUNT_FOR_ADS_KEY, 0),
            Gold = locker.GetInt(GOLD_KEY, -1),
            XorValue = locker.GetInt(XOR_VALUE_KEY, -1),
            Stars = locker.GetInt(STARS_KEY, -1),
            AvailableLevelIndex = locker.GetInt(AVAILABLE_LEVEL_INDEX_KEY, 0),
            AvailableCampaignIndex = locker.GetInt(AVAILABLE_CAMPAIGN_INDEX_KEY, 0),
            LevelStarsCount = ReadText(locker, LEVEL_STARS_COUNT_KEY),
            ArmyDailyPromotions = ReadText(locker, ARMY_DAILY_PROMOTIONS_KEY),
            ShopDailyPromotions = ReadText(locker, SHOP_DAILY_PROMOTIONS_KEY),
            Squads = ReadText(locker, SQUADS_KEY),
            AllUnits = ReadText(locker, ALL_UNITS_KEY),
            DeviceId = EnsureDeviceId(),
            ReadCounter = locker.GetInt(CLOUD_READ_COUNTER_KEY, -1),
            ReadDevice = ReadText(locker, CLOUD_READ_DEVICE_KEY),
            DeviceName = DeviceName(),
        };
        if (locker.HasKey(PLAYED_SECONDS_KEY)) record.Carried[PLAYED_SECONDS_KEY] = StoredText.Int(locker.GetInt(PLAYED_SECONDS_KEY, 0));
        foreach (var element in RECORD_ELEMENTS)
            if (element is { LocalKey: { } key, Keep: not null } && ReadText(locker, key) is { } text) record.Carried[element.Name] = text;
        return record;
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
