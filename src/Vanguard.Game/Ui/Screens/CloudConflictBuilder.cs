/*
 * Builds a separate object tree in which the player picks one of two saves, the local or the cloud
 * one. Build makes the root with its canvas, puts UICloudConflict on it and calls Column twice,
 * once for each side. Column returns the texts of its side for the dialog to fill, and wires its
 * button to the method that keeps that side. The root has no parent here; the caller receives it.
 */
using Vanguard.Engine.Core;
using Vanguard.Engine.Ui;
using static Vanguard.Game.Ui.UiBuild;

namespace Vanguard.Game.Ui.Screens;

/// The dialog of two conflicting saves. It has a canvas of its own above the loading screen: a
/// conflict found at start-up is decided before the loading screen can close.
public static class CloudConflictBuilder
{
    public const int SORT_ORDER = 110;

    public static SceneObject Build()
    {
        // Created directly and not through Node, so the RectTransform is added by hand before the
        // canvas.
        var root = new SceneObject("CloudConflict");
        root.AddComponent<RectTransform>();
        var canvas = root.AddComponent<Canvas>();
        canvas.ReferenceResolution = UiMetrics.Reference;
        canvas.MinimumSize = UiMetrics.MinimumCanvas;
        canvas.SortOrder = SORT_ORDER;
        var dialog = root.AddComponent<UICloudConflict>();
        var modal = Modal(root, "Dialog", 940, 600, out var box);
        dialog._dialog = modal;
        Label(box, "Title", Key("cloud.conflict.title"), UiFonts.Title, UiLooks.Gold, bold: true).SceneObject.Place(0.5f, 1, 0, -46, 860, 56);
        Label(box, "Message", Key("cloud.conflict.message"), UiFonts.Body, UiLooks.Text).SceneObject.Place(0.5f, 1, 0, -112, 860, 70);
        // The columns are 420 wide around -225 and 225, so they span -435 to -15 and 15 to 435: a
        // gap of 30 between them and 35 to each edge of the 940 box.
        dialog._local = Column(box, "Local", -225, "cloud.conflict.local", dialog, nameof(UICloudConflict.KeepLocal), "cloud.conflict.keepLocal");
        dialog._cloud = Column(box, "Cloud", 225, "cloud.conflict.cloud", dialog, nameof(UICloudConflict.KeepCloud), "cloud.conflict.keepCloud");
        return root;
    }

    /// <summary>
    /// The method is passed by name and called on the dialog, so it has to be a method of
    /// UICloudConflict; nameof at the call keeps the name right after a rename.
    /// </summary>
    private static UICloudConflict.Side Column(SceneObject box, string name, float x, string title, UICloudConflict dialog, string method, string keep)
    {
        var column = Node(box, name).Place(0.5f, 0, x, 26, 420, 350);
        AddImage(column, UiLooks.Rounded, UiLooks.PanelLight, catchesPointer: false);
        Label(column, "Title", Key(title), UiFonts.Heading, UiLooks.Gold, bold: true).SceneObject.Place(0.5f, 1, 0, -30, 400, 40);
        var side = new UICloudConflict.Side
        {
            Device = Label(column, "Device", "", UiFonts.Note, UiLooks.SoftText),
            Progress = Label(column, "Progress", Key("cloud.conflict.progress", 1, 0, 0), UiFonts.Body, UiLooks.Text),
            Units = Label(column, "Units", "", UiFonts.Note, UiLooks.Text),
            Played = Label(column, "Played", Key("cloud.conflict.played", "0:00", ""), UiFonts.Note, UiLooks.SoftText),
        };
        // Placed in a second step because Place returns the scene object, while Side needs the
        // labels themselves.
        side.Device.SceneObject.Place(0.5f, 1, 0, -66, 400, 28);
        side.Progress.SceneObject.Place(0.5f, 1, 0, -104, 400, 34);
        side.Units.SceneObject.Place(0.5f, 1, 0, -150, 400, 50);
        side.Played.SceneObject.Place(0.5f, 1, 0, -194, 400, 30);
        Button(column, "Keep", Key(keep), dialog, method, UiLooks.Good, UiFonts.Button).SceneObject.Place(0.5f, 0, 0, 20, 360, 58);
        return side;
    }
}
