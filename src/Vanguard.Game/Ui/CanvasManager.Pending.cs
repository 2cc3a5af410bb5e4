using Vanguard.Engine;
using Vanguard.Engine.Ui;

namespace Vanguard.Game;

// Stand-in until the interface hub lands; with no hub the board's display calls act on nothing.
public partial class CanvasManager : Behaviour
{
    public static CanvasManager? Instance => null;
    public Text? LogText;
    public Text? EnergyText;
    public Text? BonusText;
    public Image? ManaPointsBar;
    public void SetBattleStarsCount(int count, SceneObject? starsPanel) { }
    public void OnOffLevelUI(bool value) { }
    public void UpdateEnergyText() { }
    public void UpdateBonusText() { }
    public void AddRateBar(CellCrystal cellCrystal) { }
    public void CreatePopupText(SceneObject target, string text, SceneObject? flyToPoint, bool isMessage) { }
    public void SetFingerHint1(SceneObject target1, SceneObject target2) { }
    public void DeactivateFingerHint1() { }
}
