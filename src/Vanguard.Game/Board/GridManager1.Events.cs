using Vanguard.Engine.Core;
using Vanguard.Game.Combat;
using Vanguard.Game.Core;
using Vanguard.Game.Lang;

namespace Vanguard.Game.Board;

// What the board tells its views: nothing here changes a rule. The battle screen binds to these
// when the board takes its place in the world and lets go when the board goes.
public partial class GridManager1
{
    /// A move was refused: a swap that makes no line (both crystals), or too little mana (the
    /// touched crystal alone).
    public event Action<CellCrystal, CellCrystal?> OnMoveRefused = Notifications.None;

    /// A merge called a crystal's unit, strengthened it or healed it.
    public event Action<CellCrystal, UnitInfo> OnUnitRisen = Notifications.None;

    /// The battle's bars come up with the stars, energy and bonus it starts with.
    public event Action<GridManager1> OnBattleShown = Notifications.None;

    /// The start sequence is done and the battle's clock set: the start count may hold it now.
    public event Action<GridManager1> OnBattleStarted = Notifications.None;

    /// The energy, its regeneration or the next move's price changed.
    public event Action<GridManager1> OnEnergyChanged = Notifications.None;

    /// The bonus points or their next threshold changed.
    public event Action<GridManager1> OnBonusChanged = Notifications.None;

    /// A crystal now deals more than its base damage, or changed while it does (a merge).
    public event Action<CellCrystal> OnRateShown = Notifications.None;

    /// Something on the board to read for a moment over an object: a refusal, a rise, or an enemy's
    /// price (which flies to the energy bar).
    public event Action<SceneObject, TextKey, BoardMessageTarget> OnMessage = Notifications.None;

    /// Bonus points counted at a crystal; they fly to the bonus bar.
    public event Action<SceneObject, int> OnBonusPointsWon = Notifications.None;

    /// A touch the board did not take: the interface's action sound.
    public event Action<GridManager1> OnTouchRefused = Notifications.None;

    /// Stars left after an enemy went past.
    public event Action<GridManager1, int> OnStarsLost = Notifications.None;

    /// The battle is decided: won (with its gold) or lost.
    public event Action<GridManager1, BattleOutcome> OnBattleEnded = Notifications.None;

    /// The hint shows this move; null when it is taken back.
    public event Action<Step?> OnHintChanged = Notifications.None;

    /// The battle's board goes with its scene.
    public event Action<GridManager1> OnGone = Notifications.None;

    internal void MoveRefused(CellCrystal crystal, CellCrystal? partner) => OnMoveRefused(crystal, partner);

    internal void UnitRisen(CellCrystal crystal, UnitInfo unit)
    {
        BattleEvents.Note(World, BattleEventKind.UnitRisen, (int)crystal.ColorType, unit.Level, crystal.Level);
        OnUnitRisen(crystal, unit);
    }

    internal void TouchRefused() => OnTouchRefused(this);

    internal void Message(SceneObject? over, TextKey text, BoardMessageTarget to = BoardMessageTarget.None)
    {
        if (over.Exists()) OnMessage(over, text, to);
    }

    /// A fallen enemy's price comes back as energy.
    public void TakeEnemyPrice(UnitInfo enemy, int energy)
    {
        SetEnergy(energy);
        Message(enemy.SceneObject, new TextKey("battle.manaGain", energy), BoardMessageTarget.Energy);
    }
}

/// Where a board message flies once shown.
public enum BoardMessageTarget { None, Energy }

/// How a battle ended, for the screens.
public readonly record struct BattleOutcome(bool Won, int Stars, int Gold);
