using Vanguard.Engine;
using Vanguard.Engine.Ui;

namespace Vanguard.Game;

// Placeholders until the interface hub lands; the campaign and its services call these.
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
    public Button? _shopBtn;
    public Button? _battleMapBtn;
    public Button? _armyBtn;
    public UIDailyPromotion? ArmyDailyPromotionPanel;
    public UIDailyPromotion? ShopDailyPromotionPanel;

    public void CloseAllUIPanels() { }
    public void Reset() { }
    public void OnOffLevelUI(bool value) { }
    public void CreateGoldPopup(SceneObject owner, int value, SceneObject? flyToPoint) { }
}
