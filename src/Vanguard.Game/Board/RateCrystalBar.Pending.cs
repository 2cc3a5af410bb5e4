using Vanguard.Engine;

namespace Vanguard.Game;

// Placeholder until the crystal's rate label lands.
public partial class RateCrystalBar : Behaviour
{
    public void SetCellCrystal(CellCrystal cellCrystal) { }
}
