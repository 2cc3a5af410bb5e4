using Vanguard.Engine;
using Vanguard.Engine.Ui;

namespace Vanguard.Game;

// Placeholders until the interface hub lands; the army and the promotions call these.
public partial class CanvasManager : Behaviour
{
    public static CanvasManager? Instance
    {
        get => World.Current?.Instances.Get<CanvasManager>();
        set => World.Current?.Instances.Set(value);
    }

    public Dictionary<RankTypes, UIUnitsGroup> ArmyUnitsGroups = new();
    public Text? GoldText;

    public void LoadArmyPanel() { }
    public void UpdateGold() { }
    public void OpenUIConfirmInformation(UIDailyPromotionCardInfo card) { }
    public void CreateGoldPopup(SceneObject owner, int value, SceneObject? flyToPoint) { }
    public static void SetLog(string text) { }
}
