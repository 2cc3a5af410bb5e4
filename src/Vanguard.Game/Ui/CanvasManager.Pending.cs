using Vanguard.Engine;
using Vanguard.Engine.Ui;

namespace Vanguard.Game;

// Placeholder until the interface hub lands: the battle widgets the outcome and the units touch.
public partial class CanvasManager : Behaviour
{
    public static CanvasManager? Instance
    {
        get => World.Current?.Instances.Get<CanvasManager>();
        set => World.Current?.Instances.Set(value);
    }

    public Text? EnergyText;
    public Text? GameOverText;
    public Text? VictoryText;
    public Button? TryAgain;
    public Button? GoToMap;
    public Button? GoldRevard;
    public SceneObject? BattleEndPanel;
    public Text? BattleGoldText;
    public SceneObject? BattleEndStarsPanel;
    public SceneObject? StarsPanel;

    public void SetBattleStarsCount(int count, SceneObject? starsPanel) { }
    public void CreatePopupText(SceneObject target, string text, SceneObject? flyToPoint, bool isMessage) { }
    public static void FireBaseLog(string eventName) { }
}
