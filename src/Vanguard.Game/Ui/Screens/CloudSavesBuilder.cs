using System.Numerics;
using Vanguard.Engine.Core;
using Vanguard.Engine.Ui;
using static Vanguard.Game.Ui.UiBuild;

namespace Vanguard.Game.Ui.Screens;

/// What the cloud saves show: the offline mark over every screen, and Options → Cloud saves (where the
/// saves go, a connection test, the conflict copies to restore).
public static class CloudSavesBuilder
{
    public const string OFFLINE_TEXT = "cloud.offline";
    private const float ROW_HEIGHT = 34;

    public static void Build(CanvasManager hub, SceneObject root)
    {
        // The watcher sits on a shown, empty node; the mark under the mute mark, over every screen.
        var carrier = Node(root, "CloudSaves").Fill();
        var watcher = carrier.AddComponent<CloudMark>();
        var mark = Node(carrier, "OfflineMark").Place(1, 1, -UiMetrics.SCREEN_MARGIN, -UiMetrics.HEAD_HEIGHT - 52, 380, 36).Hidden();
        AddImage(mark, UiLooks.RoundedSmall, UiLooks.Plate, catchesPointer: false);
        Label(mark, "Text", Key(OFFLINE_TEXT), UiFonts.Note, UiLooks.Text, TextAlign.Center, bold: true).SceneObject.Fill(8, 2, 8, 2);
        watcher._mark = mark;

        var panel = Panel(root);
        // The options panel opens it: a button at its foot, which grows to hold it.
        if (hub._uiOptionsPanel?.SceneObject.FindChild("Box") is { } options)
        {
            options.Rect().SizeDelta += new Vector2(0, 60);
            Button(options, "CloudSaves", Key("options.cloud"), panel, nameof(UICloudSavesPanel.Open), UiLooks.Accent, UiFonts.Button)
                .SceneObject.Place(0.5f, 0, 0, 46, 300, 48);
        }
    }

    private static UICloudSavesPanel Panel(SceneObject root)
    {
        var modal = Modal(root, "CloudSavesPanel", 820, 700, out var box);
        var panel = modal.AddComponent<UICloudSavesPanel>();
        CloseButton(box, panel, nameof(UICloudSavesPanel.Close));
        Label(box, "Title", Key("cloud.panel.title"), UiFonts.Title, UiLooks.Text, TextAlign.Center, bold: true).SceneObject.Place(0.5f, 1, 0, -40, 600, 44);
        panel._where = Label(box, "Where", Key("cloud.panel.folder", ""), UiFonts.Note, UiLooks.SoftText);
        panel._where.SceneObject.Place(0.5f, 1, 0, -96, 760, 50);
        Button(box, "Test", Key("cloud.panel.test"), panel, nameof(UICloudSavesPanel.TestConnection), UiLooks.Accent, UiFonts.Button)
            .SceneObject.Place(0.5f, 1, 0, -160, 300, 48);
        panel._result = Label(box, "Result", "", UiFonts.Note, UiLooks.Text);
        panel._result.SceneObject.Place(0.5f, 1, 0, -216, 760, 40);
        panel._copiesTitle = Label(box, "CopiesTitle", Key("cloud.panel.copies"), UiFonts.Body, UiLooks.Gold, bold: true);
        panel._copiesTitle.SceneObject.Place(0.5f, 1, 0, -268, 760, 34);
        var rows = new UICloudSavesPanel.Row[UICloudSavesPanel.ROWS];
        for (int i = 0; i < rows.Length; i++)
        {
            var line = Node(box, $"Copy{i}").Place(0.5f, 1, 0, -306 - i * ROW_HEIGHT, 760, ROW_HEIGHT - 4).Hidden();
            var text = Label(line, "Text", "", UiFonts.Note, UiLooks.Text, TextAlign.Left);
            text.SceneObject.Fill(0, 0, 150, 0);
            var button = Button(line, "Restore", Key("cloud.panel.restore"), null, null, UiLooks.Good, UiFonts.Note);
            button.SceneObject.Place(1, 0.5f, 0, 0, 140, ROW_HEIGHT - 4).Rect().Pivot = new Vector2(1, 0.5f);
            var restore = button.SceneObject.AddComponent<UICloudCopyButton>();
            button.ClickTarget = restore;
            button.ClickMethod = nameof(UICloudCopyButton.OnClick);
            rows[i] = new UICloudSavesPanel.Row { Line = line, Text = text, Restore = restore };
        }
        panel._rows = rows;
        return panel;
    }
}
