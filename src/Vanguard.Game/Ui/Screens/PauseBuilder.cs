/*
 * Builds the pause overlay hidden and hands it to the hub, whose PauseOnOff the Resume button
 * calls by name.
 */
using Vanguard.Engine.Core;
using Vanguard.Engine.Ui;
using static Vanguard.Game.Ui.UiBuild;

namespace Vanguard.Game.Ui.Screens;

/// The pause screen over a battle.
public static class PauseBuilder
{
    public static void Build(CanvasManager hub, SceneObject root)
    {
        var panel = Node(root, "Pause").Fill().Hidden();
        // The dim image covers the whole panel and takes the pointer, so a press beside the button
        // stops here instead of reaching the battle.
        AddImage(panel, UiLooks.Solid, UiLooks.Dim);
        hub._pausePanel = panel;
        Label(panel, "Title", Key("battle.paused"), UiFonts.Display, UiLooks.Text, TextAlign.Center, bold: true).SceneObject.Place(0.5f, 0.5f, 0, 70, 500, 80);
        var resume = Button(panel, "Resume", Key("battle.resume"), hub, nameof(CanvasManager.PauseOnOff), UiLooks.Good, UiFonts.Menu);
        resume.SceneObject.Place(0.5f, 0.5f, 0, -30, 260, 70);
        Label(panel, "Keys", Key("battle.escResumes"), UiFonts.Body, UiLooks.SoftText).SceneObject.Place(0.5f, 0.5f, 0, -100, 400, 30);
    }
}
