using Vanguard.Game.Core;

namespace Vanguard.Game.Army;

// What the army tells the screens: the army and shop screens fill their cards from the roster, the
// head bar shows the gold. Nothing here changes a rule.
public partial class ArmyManager
{
    /// The roster and squad have been read (at the start, and again when a cloud record replaces them).
    public event Action<ArmyManager> OnRosterLoaded = Notifications.None;

    /// The gold changed: earned, paid, or read from the store.
    public event Action<ArmyManager> OnGoldChanged = Notifications.None;

    /// A load is done: roster, squad, gold and stars are the player's.
    public event Action<ArmyManager> OnLoaded = Notifications.None;
}
