using Vanguard.Engine;
using Vanguard.Engine.Ui;

namespace Vanguard.Game;

// Stand-in until the hub's promotion part lands: the panels and badges the layout fills, and
// do-nothing loads.
public partial class CanvasManager
{
    public UIDailyPromotion? ArmyDailyPromotionPanel;
    public UIDailyPromotion? ShopDailyPromotionPanel;
    public SceneObject? _armyLevelUpsAndGiftsInfo;
    public Text? _armyLevelUpsAndGiftsInfoText;
    public SceneObject? _shopGiftsInfo;
    public Text? _shopGiftsInfoText;

    public void UpdateArmyDailyPromotions(bool needsNew) { }
    public void UpdateArmyDailyShopPromotions(bool needsNew) { }
    public void RevardUpdateArmyDailyPromotions() { }
    public void RevardUpdateArmyDailyShopPromotions() { }
    public void UpdateCurrentArmyLevelUpsAndGiftsCount() { }
}
