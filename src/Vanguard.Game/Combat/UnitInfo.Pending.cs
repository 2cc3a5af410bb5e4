using System.Numerics;
using Vanguard.Engine;

namespace Vanguard.Game;

// Stand-in until the combat unit lands; the board only calls these members.
public partial class UnitInfo : Behaviour
{
    public GridManager1? GridManager1;
    public bool IsAlive => false;
    public void Init(CellCrystal? owner, int startLevel) { }
    public void SetNormalScale(Vector3 normalScale) { }
    public void SetPosition(Vector3 position, bool needsAnimate) { }
    public void ActivateHealthBar(float seconds) { }
    public void SetNewOwner(CellCrystal owner) { }
    public void SetNextLevelStats() { }
    public void MaxHeal() { }
}
