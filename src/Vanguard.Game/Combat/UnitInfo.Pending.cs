using System.Numerics;
using Vanguard.Engine;
using Vanguard.Engine.Ui;

namespace Vanguard.Game;

// Stand-in until the combat unit lands: the template fields the army reads and the members the board calls.
public partial class UnitInfo : Behaviour
{
    public string UnitName = "";
    public Picture? Icon;
    public Races Race;
    public string Description = "";
    public ColorTypes ColorType;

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
