using System.Collections;
using System.Text;
using Vanguard.Engine.Core;
using Vanguard.Engine.Platform;
using Vanguard.Engine.Routines;
using Vanguard.Game.Campaign;
using Vanguard.Game.Combat;
using Vanguard.Game.Core;
using Vanguard.Game.Persistence;
using Vanguard.Game.Ui;

namespace Vanguard.Game.Army;

/// The player's army between battles: roster, squad, gold with its check value, stars and the
/// army promotion cards.
public partial class ArmyManager : Behaviour
{
    public const int SQUAD_SIZE = 5;
    public const int DAILY_PROMOTION_CARDS_COUNT = 8;

    public static ArmyManager? Instance => RunningWorld.Find<ArmyManager>();

    /// Gold price of one experience point on a promotion card, by rank.
    public static readonly IReadOnlyDictionary<RankTypes, int> CostRatiosByRank = new Dictionary<RankTypes, int>
    {
        [RankTypes.Common] = 10,
        [RankTypes.Rare] = 100,
        [RankTypes.Epic] = 1000,
        [RankTypes.Legendary] = 10000,
    };

    public int Gold;
    public int Stars;
    // The gold check's mask, from the world's save settings once the army wakes.
    private int _xor;
    private int _xorValue;

    public List<UnitInfo?> Squad1 = new();
    private Dictionary<ColorTypes, UnitInfo>? _currentSquad;

    public int[] NextLevelNeedExperienceList = [];
    public int[] NextLevelNeedMoneyList = [];

    public List<UnitInArmyInfo> AllUnits = new();
    private Dictionary<UnitInfo, UnitInArmyInfo> _allUnitsDict = new();

    public List<DailyPromotionCardInfo> CurrentDailyPromotionCardInfos = new();
    public DateTime CurrentDailyPromotionUpdateLastTime;

    private bool _isLoaded;
    private bool _goldCheckFailureLogged;
    private IRandom? _promotionRandom;

    // Cards are drawn from their own stream of the game's seed, so a renewal that fires during a battle
    // never shifts the battle's random sequence.
    private IRandom PromotionRandom => _promotionRandom ??= new SeededRandom(unchecked(World.Random.Seed * 31 + 0x3C1A));

    /// The stored squad and roster have been read, so the live texts are the player's and may be saved.
    public bool HasLoadedRoster { get; private set; }

    public bool IsLoaded
    {
        get => _isLoaded;
        set
        {
            _isLoaded = value;
            var screen = UIStartLoadingPanel.Instance;
            if (!screen.Exists()) return;
            StatusLine.Show(World, "status.armyPreparing");
            screen.TryToDisable();
        }
    }

    protected override void Awake()
    {
        _xor = SaveSettings.For(World).GoldMask;
        if (!World.Services.TryAdd(this)) return;
        if (SceneObject.Parent is null) World.DontDestroyOnLoad(SceneObject);
    }


    private static CacheManager? Store => Singleton<CacheManager>.Instance;

    public IEnumerator WaitLoad()
    {
        yield return Wait.Seconds(0.1f);
        Load();
    }

    // The roster and squad as configured, taken at the first load: a later load (a cloud record that
    // won after the army was built) starts from them, so nothing of the save it replaces stays behind.
    private (bool Available, int Level, int Experience)[]? _configuredRoster;
    private List<UnitInfo?>? _configuredSquad;

    public void Load()
    {
        var store = Store;
        if (_configuredRoster is null)
        {
            _configuredRoster = AllUnits.Select(static r => (r.IsAvailable, r.LevelInArmy, r.Experience)).ToArray();
            _configuredSquad = new List<UnitInfo?>(Squad1);
        }
        else RestoreConfiguration();
        LoadSquad1(store?.GetSquads());
        LoadCurrentSquad(Squad1);
        LoadAllUnits(store?.GetAllUnits());
        LoadAllUnites();
        HasLoadedRoster = true;
        PublishRoster();
        OnRosterLoaded(this);
        if (store.Exists())
        {
            Gold = store.GetGold();
            _xorValue = store.GetXorValue();
            Stars = store.GetStars();
            if (!GoldCheckHolds) RestoreGoldCheck(store);
        }
        OnGoldChanged(this);
        IsLoaded = true;
        OnLoaded(this);
    }

    private void RestoreConfiguration()
    {
        for (int i = 0; i < AllUnits.Count && i < _configuredRoster!.Length; i++)
            (AllUnits[i].IsAvailable, AllUnits[i].LevelInArmy, AllUnits[i].Experience) = _configuredRoster[i];
        Squad1.Clear();
        Squad1.AddRange(_configuredSquad!);
    }

    // ---- squad -------------------------------------------------------------------------------

    public void LoadSquad1(string? value)
    {
        if (string.IsNullOrEmpty(value)) return;
        var names = value.Split(';')[0].Split('/');
        if (names.Length != SQUAD_SIZE) return;
        var squad = new List<UnitInfo?>(SQUAD_SIZE);
        foreach (var name in names)
        {
            var template = UnitTemplates.Load(World, name);
            if (template is null)
            {
                World.Log.Warning($"squad '{value}' names unit '{name}' that does not exist; the configured squad stays");
                return;
            }
            squad.Add(template);
        }
        Squad1.Clear();
        Squad1.AddRange(squad);
    }

    public void LoadCurrentSquad(List<UnitInfo?> squad)
    {
        var units = squad.Where(static u => u is not null).Select(static u => u!).OrderBy(static u => (int)u.ColorType).ToList();
        if (units.Count < SQUAD_SIZE) return;
        var map = new Dictionary<ColorTypes, UnitInfo>();
        for (int i = 0; i < SQUAD_SIZE; i++) map[units[i].ColorType] = units[i];
        _currentSquad = map;
    }

    public void ReloadCurrentSquad()
    {
        LoadCurrentSquad(Squad1);
        PublishRoster();
        Store?.SaveAll();
    }

    /// Hands the squad and roster texts to the store after a change; the next save writes them.
    /// Before the stored ones are read the army holds only its configuration, which must not
    /// replace the player's.
    public void PublishRoster()
    {
        if (!HasLoadedRoster) return;
        Store?.TakeArmy(SquadToString(), AllUnitsToString());
    }

    /// Puts a unit into the squad slot of its colour.
    public void SetSquadUnit(UnitInfo template)
    {
        int slot = (int)template.ColorType - 1;
        if (slot < 0) return;
        while (Squad1.Count <= slot) Squad1.Add(null);
        Squad1[slot] = template;
        ReloadCurrentSquad();
    }

    public bool TryGetUnitPrefabFromSquadByColor(ColorTypes colorType, out UnitInArmyInfo? unitInArmyInfo)
    {
        unitInArmyInfo = null;
        if (_currentSquad is null || !_currentSquad.TryGetValue(colorType, out var template)) return false;
        return _allUnitsDict.TryGetValue(template, out unitInArmyInfo);
    }

    public bool IsUseUnit(UnitInfo? unitInfo)
    {
        if (unitInfo is null || _currentSquad is null) return false;
        foreach (var t in _currentSquad.Values)
            if (t == unitInfo) return true;
        return false;
    }

    public string SquadToString()
    {
        var text = new StringBuilder();
        for (int i = 0; i < Squad1.Count; i++)
        {
            text.Append(UnitTemplates.NameOf(Squad1[i]));
            text.Append(i == Squad1.Count - 1 ? ';' : '/');
        }
        return text.ToString();
    }

    // ---- roster ------------------------------------------------------------------------------

    public void LoadAllUnits(string? value)
    {
        if (string.IsNullOrEmpty(value)) return;
        var pieces = value.Split(';');
        if (pieces.Length < 2) return;
        foreach (var piece in pieces)
        {
            var id = UnitInArmyInfo.GetId(piece);
            if (id is null) continue;
            var record = AllUnits.FirstOrDefault(r => UnitTemplates.NameOf(r.UnitInfoPrefab) == id && r.UnitInfoPrefab is not null);
            record?.Load(piece, World.Log);
        }
    }

    public void LoadAllUnites()
    {
        _allUnitsDict = new Dictionary<UnitInfo, UnitInArmyInfo>();
        foreach (var record in AllUnits)
            if (record.UnitInfoPrefab is not null) _allUnitsDict[record.UnitInfoPrefab] = record;
    }

    public bool TryGetUnitInArmyInfo(UnitInfo? template, out UnitInArmyInfo? unitInArmyInfo)
    {
        unitInArmyInfo = null;
        return template is not null && _allUnitsDict.TryGetValue(template, out unitInArmyInfo);
    }

    public string AllUnitsToString()
    {
        var text = new StringBuilder(AllUnits.Count * 24);
        foreach (var record in AllUnits) text.Append(record.ToString());
        return text.ToString();
    }

    public bool GetUnitExperience(UnitInfo? unitInfo, int experience, out UnitInArmyInfo? unitInArmyInfo)
    {
        if (!TryGetUnitInArmyInfo(unitInfo, out unitInArmyInfo)) return false;
        unitInArmyInfo!.IsAvailable = true;
        unitInArmyInfo.Experience = SaturatingAdd(unitInArmyInfo.Experience, experience);
        PublishRoster();
        Store?.SaveAll();
        return true;
    }

    // ---- gold and stars ----------------------------------------------------------------------

    private bool GoldCheckHolds => _xorValue == (Gold ^ _xor);

    public int GetGold() => Gold;

    /// Gold and its check value disagree at load (a damaged entry, an edit outside the game, a cloud
    /// record without its gold): left so, every later earn and pay would fail for good. The pair is
    /// made whole again with the lower of the two amounts it may stand for, never more than the
    /// player had, and saved.
    private void RestoreGoldCheck(CacheManager store)
    {
        int byCheck = _xorValue ^ _xor;
        int restored = byCheck >= 0 ? Math.Min(Gold, byCheck) : Gold;
        World.Log.Warning($"gold {Gold} and its check value disagree (the check stands for {(byCheck >= 0 ? StoredText.Int(byCheck) : "no amount")}); gold is set to {restored}");
        Gold = restored;
        _xorValue = Gold ^ _xor;
        store.SetGold(Gold, _xorValue);
    }

    public bool TryGoldPay(int cost)
    {
        if (Gold < cost) return false;
        if (!GoldCheckHolds) return false;
        Gold -= cost;
        _xorValue = Gold ^ _xor;
        Store?.SetGold(Gold, _xorValue);
        OnGoldChanged(this);
        return true;
    }

    public void GetNewGold(int gold) => GetNewGold(gold, "gold");

    /// Adds gold and saves; the debug log says what paid it, so a lost reward can be traced.
    public void GetNewGold(int gold, string what)
    {
        if (!GoldCheckHolds)
        {
            if (!_goldCheckFailureLogged) World.Log.Warning($"gold +{gold} for {what} not credited: gold {Gold} fails its check");
            _goldCheckFailureLogged = true;
            return;
        }
        World.Log.Info($"gold +{gold} for {what}: {Gold} -> {SaturatingAdd(Gold, gold)}");
        Gold = SaturatingAdd(Gold, gold);
        _xorValue = Gold ^ _xor;
        Store?.SetGold(Gold, _xorValue);
        OnGoldChanged(this);
    }

    public void GetNewStars(int stars)
    {
        Stars = SaturatingAdd(Stars, stars);
        Store?.SetStars(Stars);
    }

    private static int SaturatingAdd(int a, int b) => (int)Math.Clamp((long)a + b, int.MinValue, int.MaxValue);

    // ---- army promotion cards ----------------------------------------------------------------

    public void GenerateRandomUnitsDailyPromotions()
    {
        var candidates = new List<UnitInArmyInfo>();
        foreach (var record in AllUnits)
            if (record.IsAvailableByAny() && !record.IsAtEndOfExperienceTable) candidates.Add(record);

        CurrentDailyPromotionCardInfos.Clear();
        if (candidates.Count > 0)
        {
            var drawn = new UnitInArmyInfo[DAILY_PROMOTION_CARDS_COUNT];
            var random = PromotionRandom;
            for (int i = 0; i < drawn.Length; i++) drawn[i] = candidates[random.Range(0, candidates.Count)];
            foreach (var record in drawn)
            {
                int q = record.NextMaxAvaliableLevelNeedExperience / 3;
                int experience = random.Range(q, 2 * q + 1);
                if (experience <= 0) experience = random.Range(1, 4);
                CurrentDailyPromotionCardInfos.Add(new DailyPromotionCardInfo
                {
                    UnitInArmyInfo = record,
                    UnitInfoGift = record.UnitInfoPrefab,
                    UnitExpPoints = experience,
                });
            }
        }
        else World.Log.Warning("no roster unit can take a promotion card: the army panel has no unit cards");
        CurrentDailyPromotionUpdateLastTime = WallClock.LocalNow(World);
    }
}
