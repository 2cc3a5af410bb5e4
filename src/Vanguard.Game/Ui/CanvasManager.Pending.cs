using Vanguard.Engine;
using Vanguard.Engine.Ui;

namespace Vanguard.Game;

// Stand-ins until the interface hub lands; the campaign, its services and the board call these.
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
    public Text? GoldText;
    public Text? BattleGoldText;
    public Button? GoldRevard;
    public Text? LogText;
    public Text? EnergyText;
    public Text? BonusText;
    public Image? ManaPointsBar;
    public Button? _shopBtn;
    public Button? _battleMapBtn;
    public Button? _armyBtn;
    public UIDailyPromotion? ArmyDailyPromotionPanel;
    public UIDailyPromotion? ShopDailyPromotionPanel;

    public void CloseAllUIPanels() { }
    public void Reset() { }
    public void OnOffLevelUI(bool value) { }
    public void CreateGoldPopup(SceneObject owner, int value, SceneObject? flyToPoint) { }
    public void SetBattleStarsCount(int count, SceneObject? starsPanel) { }
    public void UpdateEnergyText() { }
    public void UpdateBonusText() { }
    public void AddRateBar(CellCrystal cellCrystal) { }
    public void CreatePopupText(SceneObject target, string text, SceneObject? flyToPoint, bool isMessage) { }
    public void SetFingerHint1(SceneObject target1, SceneObject target2) { }
    public void DeactivateFingerHint1() { }
}
