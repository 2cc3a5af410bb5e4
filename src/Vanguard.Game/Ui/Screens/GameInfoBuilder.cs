using System.Numerics;
using Vanguard.Engine;
using Vanguard.Engine.Ui;
using static Vanguard.Game.UiBuild;

namespace Vanguard.Game;

/// The game information panel: how the game is played, in a scrolled text.
public static class GameInfoBuilder
{
    public static void Build(CanvasManager hub, SceneObject root)
    {
        var modal = Modal(root, "GameInfo", 760, 560, out var box);
        var panel = modal.AddComponent<UIGameInfo>();
        hub._uiGameInfo = panel;
        CloseButton(box, panel, nameof(UIGameInfo.Close));
        var scroll = ScrollArea(box, "Scroll", out var content, 8);
        scroll.SceneObject.Fill(24, 24, 24, 24);
        content.Rect().SizeDelta = new Vector2(712, 10);
        var text = Label(content, "Text", GameInfoText, UiFonts.Body, UiLooks.Text, TextAlign.TopLeft);
        text.SceneObject.Rect().SizeDelta = new Vector2(680, 1100);
    }

    private const string GameInfoText =
        "Crystal Vanguard\n\n" +
        "Swap two neighbouring crystals to make a line of three or more of one colour. Every move costs mana, " +
        "and each move costs more than the last; mana comes back over time and from fallen enemies.\n\n" +
        "A line merges into one crystal a level higher. Its first rise calls the squad unit of its colour to " +
        "the field; every further rise makes that unit stronger, and a rise past the last form heals it.\n\n" +
        "Long and crossing lines earn bonus points; a full bonus bar multiplies a crystal's damage.\n\n" +
        "Enemies come in waves. Each one that gets through costs stars; with no stars left the battle is lost. " +
        "Win by surviving every wave.\n\n" +
        "Outside battle: the Army screen shows your units by rank. Tap a card to use a unit in its colour's " +
        "slot, see its statistics or level it up with experience and gold. Levelling a unit to the next rank's " +
        "level unlocks the unit of that rank with the same race and colour.\n\n" +
        "Promotion cards give experience or gold and renew every eight hours; one card is always free.\n\n" +
        "Keys: Esc pauses a battle or closes the open panel; the mouse wheel scrolls lists.";
}
