using Vanguard.Engine;
using Vanguard.Engine.Ui;

namespace Vanguard.Game;

// Stand-ins until the interface hub lands: the board's display calls act on nothing; the army, the
// promotions, the campaign and its services call the rest.
public partial class CanvasManager : Behaviour
{
    public static CanvasManager? Instance
    {
        get => World.Current?.Instances.Get<CanvasManager>();
        set => World.Current?.Instances.Set(value);
    }

    protected override void Awake()
    {
        Instance ??= this;
        OnCreated();
    }

    partial void OnCreated();

    public Canvas? Canvas;
    public SceneObject? HeadPanel;
    public SceneObject? FootMenuPanel;
    public Text? LogText;
    public Text? EnergyText;
    public Text? BonusText;
    public Image? ManaPointsBar;
    public Text? GameOverText;
    public Text? VictoryText;
    public Button? TryAgain;
    public Button? GoToMap;
    public Button? GoldRevard;
    public SceneObject? BattleEndPanel;
    public Text? BattleGoldText;
    public SceneObject? BattleEndStarsPanel;
    public SceneObject? StarsPanel;
    public Text? GoldText;
    public Button? _shopBtn;
    public Button? _battleMapBtn;
    public Button? _armyBtn;
    public Dictionary<RankTypes, UIUnitsGroup> ArmyUnitsGroups = new();

    public void CloseAllUIPanels() { }
    public void Reset() { }
    public void SetBattleStarsCount(int count, SceneObject? starsPanel) { }
    public void OnOffLevelUI(bool value) { }
    public void CreateGoldPopup(SceneObject owner, int value, SceneObject? flyToPoint) { }
    public void UpdateEnergyText() { }
    public void UpdateBonusText() { }
    public void AddRateBar(CellCrystal cellCrystal) { }
    public void CreatePopupText(SceneObject target, string text, SceneObject? flyToPoint, bool isMessage) { }
    public void SetFingerHint1(SceneObject target1, SceneObject target2) { }
    public void DeactivateFingerHint1() { }
    public void LoadArmyPanel() { }
    public void UpdateGold() { }
    public void OpenUIConfirmInformation(UIDailyPromotionCardInfo card) { }
}
