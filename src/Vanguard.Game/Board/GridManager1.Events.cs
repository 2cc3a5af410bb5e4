using Vanguard.Game.Combat;
using Vanguard.Game.Core;

namespace Vanguard.Game.Board;

// What the board tells its views about the player's moves: nothing here changes a rule.
public partial class GridManager1
{
    /// A move was refused: a swap that makes no line (both crystals), or too little mana (the
    /// touched crystal alone).
    public event Action<CellCrystal, CellCrystal?> OnMoveRefused = Notifications.None;

    /// A merge called a crystal's unit, strengthened it or healed it.
    public event Action<CellCrystal, UnitInfo> OnUnitRisen = Notifications.None;

    internal void MoveRefused(CellCrystal crystal, CellCrystal? partner) => OnMoveRefused(crystal, partner);

    internal void UnitRisen(CellCrystal crystal, UnitInfo unit)
    {
        BattleEvents.Note(World, BattleEventKind.UnitRisen, (int)crystal.ColorType, unit.Level, crystal.Level);
        OnUnitRisen(crystal, unit);
    }
}
