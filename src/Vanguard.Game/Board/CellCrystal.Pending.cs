using Vanguard.Engine;

namespace Vanguard.Game;

// Placeholder until the crystal lands: what a carried unit reads and calls.
public partial class CellCrystal : Behaviour
{
    public int Level;
    public int Rate = 1;

    public void ResetLevel() { }
}
