/*
 * Builds the frame of the dialog and connects it to a UIReplays component, which the hub keeps. No
 * battle is listed here: the component receives the empty scroll content and the label for an
 * empty list.
 */
using System.Numerics;
using Vanguard.Engine.Core;
using Vanguard.Engine.Ui;
using static Vanguard.Game.Ui.UiBuild;

namespace Vanguard.Game.Ui.Screens;

/// The replays dialog: every kept battle, newest first, to watch, keep, delete or find on the disk.
public static class ReplaysScreenBuilder
{
    public const float WIDTH = 900;
    public const float HEIGHT = 580;

    public static void Build(CanvasManager hub, SceneObject root)
    {
        var modal = Modal(root, "Replays", WIDTH, HEIGHT, out var box);
        var panel = modal.AddComponent<UIReplays>();
        hub._uiReplays = panel;
        CloseButton(box, panel, nameof(UIReplays.Close));
        Label(box, "Title", Key("replays.title"), UiFonts.Heading, UiLooks.Gold, TextAlign.Left, bold: true)
            .SceneObject.Place(0, 1, 28, -18, 500, 44);
        var folder = Button(box, "ShowFolder", Key("replays.showFile"), panel, nameof(UIReplays.ShowFolder), UiLooks.PanelLight, UiFonts.Body);
        // The pivot is the top right corner, so the button grows left and down from there and ends
        // 18 + 44 = 62 below the top.
        folder.SceneObject.Place(1, 1, -40, -18, 200, 44).Rect().Pivot = new Vector2(1, 1);
        panel.Empty = Label(box, "Empty", Key("replays.empty"), UiFonts.Body, UiLooks.SoftText, TextAlign.Center);
        panel.Empty.SceneObject.Place(0.5f, 0.5f, 0, 0, 760, 80);
        var scroll = ScrollArea(box, "List", out var content, 6);
        // The 76 at the top keeps the list under the title and the folder button; a 900 by 580 box
        // leaves it 860 by 484.
        scroll.SceneObject.Fill(20, 20, 20, 76);
        panel.List = content;
    }
}
