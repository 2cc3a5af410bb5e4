namespace Vanguard.Game.Ui;

/// The tutorial's steps in the order a new player meets them. The numbers are stored in saves, so a
/// step keeps its number; each names the control whose handler moves the tutorial on.
public static class TutorialSteps
{
    /// Win the first level on the map.
    public const int WIN_FIRST_LEVEL = 0;
    /// Open the army screen.
    public const int OPEN_ARMY = 1;
    /// Take the army screen's promotion gift.
    public const int ARMY_GIFT = 2;
    /// Confirm the gift in the confirmation dialog.
    public const int CONFIRM_GIFT = 3;
    /// Press a Common card's level-up button.
    public const int LEVEL_UP_CARD = 4;
    /// Level the unit up in the information panel.
    public const int LEVEL_UP_INFO = 5;
    /// Open the shop screen.
    public const int OPEN_SHOP = 6;
    /// Take the shop's promotion gift.
    public const int SHOP_GIFT = 7;
    /// Put a Rare unit into the squad.
    public const int USE_UNIT = 8;

    public const int LAST_STEP = USE_UNIT;
    /// The first number past the last step: the tutorial is over.
    public const int FINISHED = LAST_STEP + 1;
}
