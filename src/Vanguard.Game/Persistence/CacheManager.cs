using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text;
using Vanguard.Engine.Core;
using Vanguard.Engine.Platform;
using Vanguard.Engine.Routines;
using Vanguard.Engine.Storage;
using Vanguard.Game.Army;
using Vanguard.Game.Board;
using Vanguard.Game.Campaign;
using Vanguard.Game.Content;
using Vanguard.Game.Core;
using Vanguard.Game.Modes;
using Vanguard.Game.Ui;

namespace Vanguard.Game.Persistence;

/// The local save store: the player's progress in memory, mirrored under fixed keys into the
/// key-value store. The rules change the values (the army and the promotion panels hand over their
/// texts as they change); a save marks them to be written, and the frame's end writes the whole store
/// once and hands the record to the cloud bridge.
public partial class CacheManager : Singleton<CacheManager>
{
    public const string DATE_TIME_FORMAT = DateText.DATE_TIME_FORMAT;
    public const int START_GOLD = 50;
    public const int START_STARS = 10;

    public const string START_DT_KEY = "StartDt";
    public const string MAP_CAMERA_POSITION_KEY = "MapCameraPosition";
    public const string ACTIONS_COUNT_FOR_ADS_KEY = "ActionsCountForAds";
    public const string GOLD_KEY = "Gold";
    public const string XOR_VALUE_KEY = "XorValue";
    public const string STARS_KEY = "Stars";
    public const string AVAILABLE_LEVEL_INDEX_KEY = "AvailableLevelIndex";
    public const string AVAILABLE_CAMPAIGN_INDEX_KEY = "AvailableCampaignIndex";
    public const string LEVEL_STARS_COUNT_KEY = "LevelStarsCount";
    public const string ARMY_DAILY_PROMOTIONS_KEY = "ArmyDailyPromotions";
    public const string SHOP_DAILY_PROMOTIONS_KEY = "ShopDailyPromotions";
    public const string SQUADS_KEY = "Squads";
    public const string ALL_UNITS_KEY = "AllUnits";
    public const string LOCKER_LAST_DT_KEY = "LockerLastDt";
    /// When the store was last written, in UTC to the tick ("o" form): the date text above has
    /// whole seconds and no zone.
    public const string LOCKER_LAST_UTC_KEY = "LockerLastUtc";
    /// How many times the store has been written; the cloud record carries the same count.
    public const string SAVE_COUNTER_KEY = "SaveCounter";
    /// This data folder's own name among the devices that share one cloud record, made at its first save.
    public const string DEVICE_ID_KEY = "DeviceId";
    /// Seconds played (the frame clock) up to the last save, for the player to tell two saves apart.
    public const string PLAYED_SECONDS_KEY = "PlayedSeconds";
    /// The save count and the device of the last cloud record this store read or wrote.
    public const string CLOUD_READ_COUNTER_KEY = "CloudReadCounter";
    public const string CLOUD_READ_DEVICE_KEY = "CloudReadDevice";

    public bool Initialized;
    public DateTime StartDt = DateTime.MinValue;
    public DateTime LockerLastDt = DateTime.MinValue;
    public Vector3 MapCameraPosition;
    public int ActionsCountForAds;
    public int Gold = -1;
    public int XorValue;
    public int Stars = -1;
    public int AvailableLevelIndex;
    public int AvailableCampaignIndex;
    public Dictionary<int, int> LevelStarsCount = new();
    public string? ArmyDailyPromotions;
    public string? ShopDailyPromotions;
    public string? Squads;
    public string? AllUnits;
    /// The moment of the last local write in UTC; unset for a store written before it was kept.
    public DateTime LockerLastUtc = DateTime.MinValue;
    /// Local writes so far; −1 for a store written before they were counted.
    public int SaveCounter = -1;
    /// This data folder's name among the devices sharing the cloud record; null until its first save.
    public string? DeviceId;
    /// Seconds played up to the last save.
    public int PlayedSeconds;
    /// The save count and device of the last cloud record this store read or wrote (−1 and null: none).
    public int CloudReadCounter = -1;
    public string? CloudReadDevice;
    /// The challenges won, the best endless stand and the days' scored tries.
    public ModeProgress Modes { get; } = new();

    private bool _isLoaded;
    // The stamp key held a moment when read or written; "never" is a moment too (a store that was
    // first written while its count was held), so the date text is not read in its place.
    private bool _hasStamp;
    // Saves made while the count is held (see SaveToLocker).
    private int _heldSaves;
    // A save was asked for this frame and is written at its end.
    private bool _saveAsked;
    // The frame clock's seconds already added to PlayedSeconds.
    private double _playedCounted;

    /// Log lines that say which saves have reached the disk.
    public SaveReports Reports { get; } = new();

    public bool IsLoaded
    {
        get => _isLoaded;
        private set
        {
            _isLoaded = value;
            var screen = UIStartLoadingPanel.Instance;
            if (!screen.Exists()) return;
            StatusLine.Show(World, "status.chroniclesOpen");
            screen.TryToDisable();
        }
    }

    private IKeyValueStore Locker => World.Store;
    private bool IsMobile => World.Platform.IsMobile;
    private DateTime Now() => WallClock.LocalNow(World);

    private void FillFirst()
    {
        if (!Initialized) InitializeManager();
    }

    public void InitializeManager()
    {
        // On a mobile platform the cloud save fills the store.
        if (IsMobile) return;
        Initialized = true;
        Load(false);
    }

    // ---- reading and writing the key-value store ----------------------------------------------

    public void Load(bool needs)
    {
        WritePendingSave();
        var locker = Locker;
        LockerLastDt = DateText.Parse(ReadText(locker, LOCKER_LAST_DT_KEY));
        _hasStamp = TryReadUtc(ReadText(locker, LOCKER_LAST_UTC_KEY), out LockerLastUtc);
        SaveCounter = Math.Max(-1, locker.GetInt(SAVE_COUNTER_KEY, -1));
        DeviceId = ReadText(locker, DEVICE_ID_KEY) is { Length: > 0 } id ? ConflictCopies.SafeDevice(id) : DeviceId;
        CloudReadCounter = Math.Max(-1, locker.GetInt(CLOUD_READ_COUNTER_KEY, -1));
        CloudReadDevice = ReadText(locker, CLOUD_READ_DEVICE_KEY);
        if (!needs && IsMobile) return;
        PlayedSeconds = Math.Max(0, locker.GetInt(PLAYED_SECONDS_KEY, 0));
        StartDt = DateText.Parse(ReadText(locker, START_DT_KEY));
        MapCameraPosition = GetVector3FromString(ReadText(locker, MAP_CAMERA_POSITION_KEY));
        ActionsCountForAds = locker.GetInt(ACTIONS_COUNT_FOR_ADS_KEY, 0);
        Gold = locker.GetInt(GOLD_KEY, -1);
        XorValue = locker.GetInt(XOR_VALUE_KEY, -1);
        Stars = locker.GetInt(STARS_KEY, -1);
        AvailableLevelIndex = locker.GetInt(AVAILABLE_LEVEL_INDEX_KEY, 0);
        AvailableCampaignIndex = locker.GetInt(AVAILABLE_CAMPAIGN_INDEX_KEY, 0);
        LevelStarsCount = GetLevelStarsCountDictFromString(ReadText(locker, LEVEL_STARS_COUNT_KEY));
        ArmyDailyPromotions = ReadText(locker, ARMY_DAILY_PROMOTIONS_KEY);
        ShopDailyPromotions = ReadText(locker, SHOP_DAILY_PROMOTIONS_KEY);
        Squads = ReadText(locker, SQUADS_KEY);
        AllUnits = ReadText(locker, ALL_UNITS_KEY);
        Modes.Read(locker, World.Log);
        ClampToCatalogue();
        IsLoaded = true;
    }

    /// A furthest level past the end of the campaign or a star count above three (a damaged or
    /// edited save) is brought back into range, with a log line; the next save stores the clamped values.
    private void ClampToCatalogue()
    {
        var campaign = World.Services.Find<CampaignContent>();
        if (campaign is null) return;
        int levels = campaign.Levels.Levels.Count;
        int furthest = Math.Clamp(AvailableLevelIndex, 0, levels);
        if (furthest != AvailableLevelIndex)
        {
            World.Log.Warning($"saved furthest level {AvailableLevelIndex} is outside the campaign of {levels} levels; it becomes {furthest}");
            AvailableLevelIndex = furthest;
        }
        foreach (var (level, stars) in LevelStarsCount)
        {
            int clamped = Math.Clamp(stars, 0, GridManager1.MAX_STARS_COUNT);
            if (clamped == stars) continue;
            World.Log.Warning($"saved level {level} has {stars} stars; it keeps {clamped}");
            LevelStarsCount[level] = clamped;
        }
    }

    protected override void Update() => Reports.Poll(Locker, World.Log);

    private static string? ReadText(IKeyValueStore locker, string key) => locker.HasKey(key) ? locker.GetString(key) : null;

    private static bool TryReadUtc(string? text, out DateTime utc)
    {
        bool read = DateTime.TryParseExact(text, "o", CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out utc);
        utc = read ? DateTime.SpecifyKind(utc, DateTimeKind.Utc) : DateTime.MinValue;
        return read;
    }

    private static string UtcText(DateTime utc) => utc.ToString("o", CultureInfo.InvariantCulture);

    /// How far the local store got: its count of writes and the moment of the last one. A store
    /// written before the UTC moment was kept has only its local date text, read in today's zone.
    public SaveMark LocalMark => new(SaveCounter, LockerLastUtc != DateTime.MinValue || _hasStamp ? LockerLastUtc : WallClock.ToUtc(LockerLastDt, World));

    // While the cloud record read at start-up is still to be reconciled, a save is not newer progress
    // than that record: it comes mostly from the start-up itself (a repaired value, the first-start
    // date, a renewed panel). It is written, but neither counted nor stamped, so the
    // reconciliation compares the marks the two sides had; the count then goes on from the winner.
    // When the read is given up instead, counting resumes with the next save.
    private bool SaveCountHeld => World.Services.Find<GoogleServices>() is { } bridge && bridge.Exists() && bridge.HoldsSaveCount;

    public void SaveToLocker() => SaveToLocker(count: true);

    private void SaveToLocker(bool count)
    {
        var locker = Locker;
        locker.SetString(START_DT_KEY, DateText.Format(StartDt));
        locker.SetString(MAP_CAMERA_POSITION_KEY, GetStringFromVector3(MapCameraPosition));
        locker.SetInt(ACTIONS_COUNT_FOR_ADS_KEY, ActionsCountForAds);
        locker.SetInt(GOLD_KEY, Gold);
        locker.SetInt(XOR_VALUE_KEY, XorValue);
        locker.SetInt(STARS_KEY, Stars);
        locker.SetInt(AVAILABLE_LEVEL_INDEX_KEY, AvailableLevelIndex);
        locker.SetInt(AVAILABLE_CAMPAIGN_INDEX_KEY, AvailableCampaignIndex);
        locker.SetString(LEVEL_STARS_COUNT_KEY, GetStringFromLevelStarsCountDict());

        WriteText(locker, ARMY_DAILY_PROMOTIONS_KEY, ArmyDailyPromotions);
        WriteText(locker, SHOP_DAILY_PROMOTIONS_KEY, ShopDailyPromotions);
        WriteText(locker, SQUADS_KEY, Squads);
        WriteText(locker, ALL_UNITS_KEY, AllUnits);
        Modes.Write(locker);

        locker.SetString(DEVICE_ID_KEY, EnsureDeviceId());
        // Whole seconds of the frame clock since the last save; the rest counts with the next one.
        double played = Time.UnscaledTime - _playedCounted;
        if (played >= 1)
        {
            PlayedSeconds = (int)Math.Min(int.MaxValue, (long)PlayedSeconds + (long)played);
            _playedCounted += Math.Floor(played);
        }
        locker.SetInt(PLAYED_SECONDS_KEY, PlayedSeconds);

        var now = WallClock.UtcNow(World);
        if (!count)
        {
            LockerLastDt = WallClock.ToLocal(now, World);
            locker.SetString(LOCKER_LAST_DT_KEY, DateText.Format(LockerLastDt));
            if (SaveCounter >= 0) locker.SetInt(SAVE_COUNTER_KEY, SaveCounter);
            return;
        }
        bool held = SaveCountHeld;
        if (held) HoldCount(locker);
        LockerLastDt = WallClock.ToLocal(now, World);
        locker.SetString(LOCKER_LAST_DT_KEY, DateText.Format(LockerLastDt));
        if (!held) Count(locker, now);
    }

    private void Count(IKeyValueStore locker, DateTime utc)
    {
        LockerLastUtc = utc;
        _hasStamp = true;
        locker.SetString(LOCKER_LAST_UTC_KEY, UtcText(utc));
        SaveCounter = SaveCounter < 0 ? 1 : SaveCounter == int.MaxValue ? SaveCounter : SaveCounter + 1;
        locker.SetInt(SAVE_COUNTER_KEY, SaveCounter);
    }

    private void HoldCount(IKeyValueStore locker)
    {
        // A store whose mark is its date text alone (older than the stamp, or never written) would
        // read the save's new date as its mark: the stamp keeps the mark before the date text moves.
        if (_heldSaves++ == 0 && !TryReadUtc(ReadText(locker, LOCKER_LAST_UTC_KEY), out _))
        {
            var before = DateText.Parse(ReadText(locker, LOCKER_LAST_DT_KEY));
            locker.SetString(LOCKER_LAST_UTC_KEY, UtcText(WallClock.ToUtc(before, World)));
        }
    }

    /// The start-up read has been reconciled or given up: saves count again from the next one.
    public void ResumeSaveCount(string why)
    {
        if (_heldSaves == 0) return;
        World.Log.Info($"start-up: {why}; the {_heldSaves} save(s) made while it was under way were not counted");
        _heldSaves = 0;
    }

    /// The army's squad and roster texts as they stand after a change; the next save writes them.
    public void TakeArmy(string squads, string allUnits)
    {
        Squads = squads;
        AllUnits = allUnits;
    }

    /// A promotion panel's text as it stands after a change; the next save writes it.
    public void TakeDailyPromotions(PromotionPanelKind kind, string text)
    {
        if (kind == PromotionPanelKind.Army) ArmyDailyPromotions = text;
        else if (kind == PromotionPanelKind.Shop) ShopDailyPromotions = text;
    }

    private static void WriteText(IKeyValueStore locker, string key, string? value)
    {
        if (value is null) return;
        locker.SetString(key, value);
    }

    /// Asks for a save: the store is written once at the frame's end, however many saves the frame asked for.
    public void SaveAll()
    {
        _saveAsked = true;
        var screen = UIStartLoadingPanel.Instance;
        if (screen.Exists()) screen.TryToDisable();
    }

    /// True from a save asked for until the frame's end writes it.
    public bool SavePending => _saveAsked;

    /// Writes the save asked for this frame, if any: every key, then the record handed to the cloud.
    /// Runs at the frame's end, and before anything reads or clears the keys directly, so those
    /// see the save that came first.
    public void WritePendingSave()
    {
        if (!_saveAsked) return;
        _saveAsked = false;
        SaveToLocker();
        Reports.Started(Locker, World.Log, AvailableLevelIndex, Stars, Gold, DateText.Format(LockerLastDt));
        SaveToGoogleServices(false);
    }

    protected override void Awake()
    {
        base.Awake();
        World.FrameEnding += WritePendingSave;
    }

    protected override void OnDestroy()
    {
        WritePendingSave();
        World.FrameEnding -= WritePendingSave;
        base.OnDestroy();
    }

    public IEnumerator WaitAndSaveAll()
    {
        yield return Wait.Seconds(20f);
        SaveAll();
    }

    /// Deletes every key of the key-value store, other subsystems' included.
    public void ResetLockerSaves()
    {
        WritePendingSave();
        Locker.DeleteAll();
    }

    // ---- values ------------------------------------------------------------------------------

    public int GetGold()
    {
        FillFirst();
        if (Gold <= -1) Gold = START_GOLD;
        return Gold;
    }

    public void SetGold(int value, int xorValue)
    {
        Gold = value;
        XorValue = xorValue;
        SaveAll();
    }

    public int GetXorValue()
    {
        FillFirst();
        if (XorValue <= -1) XorValue = START_GOLD ^ SaveSettings.For(World).GoldMask;
        return XorValue;
    }

    public int GetStars()
    {
        FillFirst();
        if (Stars <= -1) Stars = START_STARS;
        return Stars;
    }

    public void SetStars(int value)
    {
        Stars = value;
        SaveAll();
    }

    public int GetAvailableLevelIndex()
    {
        FillFirst();
        return AvailableLevelIndex;
    }

    public void SetAvailableLevelIndex(int value)
    {
        AvailableLevelIndex = value;
        SaveAll();
        var map = MapManager.Instance;
        if (value == 1 && map.Exists() && map.CurrentLevelIndex == 0) Teaching1.Instance?.NextStep(1);
    }

    /// Keeps the best star count of each level.
    public void SetLevelStars(int levelIndex, int countStars)
    {
        if (!LevelStarsCount.TryGetValue(levelIndex, out var best)) LevelStarsCount[levelIndex] = countStars;
        else if (countStars > best) LevelStarsCount[levelIndex] = countStars;
        SaveAll();
    }

    public DateTime GetStartDt()
    {
        FillFirst();
        if (StartDt == DateTime.MinValue)
        {
            StartDt = Now();
            SaveAll();
        }
        return StartDt;
    }

    public bool NeedsInterstitialAds()
    {
        FillFirst();
        ActionsCountForAds++;
        SaveAll();
        return false;
    }

    public string? GetArmyDailyPromotions() { FillFirst(); return ArmyDailyPromotions; }
    public string? GetShopDailyPromotions() { FillFirst(); return ShopDailyPromotions; }
    public string? GetSquads() { FillFirst(); return Squads; }
    public string? GetAllUnits() { FillFirst(); return AllUnits; }

    // ---- stored text forms -------------------------------------------------------------------

    /// "x y z", each in general notation with at most seven significant digits, in the device's
    /// number formatting.
    public static string GetStringFromVector3(Vector3 value)
    {
        var culture = CultureInfo.CurrentCulture;
        return value.X.ToString("G7", culture) + " " + value.Y.ToString("G7", culture) + " " + value.Z.ToString("G7", culture);
    }

    private static readonly NumberFormatInfo DecimalComma = new() { NumberDecimalSeparator = ",", NumberGroupSeparator = "\u00a0" };

    /// The vector of a text; anything but three readable finite numbers gives the zero vector.
    public static Vector3 GetVector3FromString(string? value)
    {
        if (string.IsNullOrEmpty(value)) return Vector3.Zero;
        var pieces = value.Split(' ');
        if (pieces.Length != 3) return Vector3.Zero;
        Span<float> xyz = stackalloc float[3];
        for (int i = 0; i < 3; i++)
        {
            // A decimal comma is read too: builds that took the formatting from the system's locale
            // wrote "1,5" on German or French machines, and the game now writes the invariant way.
            if (!(float.TryParse(pieces[i], NumberStyles.Float, CultureInfo.CurrentCulture, out xyz[i])
                  || float.TryParse(pieces[i], NumberStyles.Float, DecimalComma, out xyz[i])) || !float.IsFinite(xyz[i]))
                return Vector3.Zero;
        }
        return new Vector3(xyz[0], xyz[1], xyz[2]);
    }

    /// "level=stars;" for every won level, in the order the levels were first won.
    public string GetStringFromLevelStarsCountDict()
    {
        var text = new StringBuilder(LevelStarsCount.Count * 6);
        foreach (var (level, stars) in LevelStarsCount)
            text.Append(StoredText.Int(level)).Append('=').Append(StoredText.Int(stars)).Append(';');
        return text.ToString();
    }

    /// Pieces without "=" or without two numbers are skipped; a later piece for a level wins.
    public static Dictionary<int, int> GetLevelStarsCountDictFromString(string? value)
    {
        var map = new Dictionary<int, int>();
        if (string.IsNullOrEmpty(value)) return map;
        foreach (var piece in value.Split(';'))
        {
            var parts = piece.Split('=');
            if (parts.Length < 2) continue;
            if (StoredText.TryReadInt(parts[0], out var level) && StoredText.TryReadInt(parts[1], out var stars)) map[level] = stars;
        }
        return map;
    }
}
