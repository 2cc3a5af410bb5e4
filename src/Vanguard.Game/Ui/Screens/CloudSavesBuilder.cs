/*
 * Builds the offline mark and the cloud saves panel, and hooks the panel into the options. Build
 * gives the mark to a CloudMark watcher, has Panel make the dialog, stores it in the hub and adds
 * a button to the options box that opens it. Panel lays out the settings through Field and makes
 * the rows for the copies ahead of use, all hidden. The options panel has to exist before Build
 * runs, or the button is left out without an error.
 */
using System.Numerics;
using Vanguard.Engine.Core;
using Vanguard.Engine.Ui;
using Vanguard.Game.Lang;
using static Vanguard.Game.Ui.UiBuild;

namespace Vanguard.Game.Ui.Screens;

/// What the cloud saves show: the offline mark over every screen, and Options → Cloud saves (where the
/// saves go, a connection test, the conflict copies to restore).
public static class CloudSavesBuilder
{
    /// <summary>
    /// A text key and not the words shown; it goes through Key before it reaches a label.
    /// </summary>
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

        // Made before the options button, which needs the panel as its click target.
        var panel = Panel(root);
        hub._uiCloudSaves = panel;
        // The options panel opens it: a button at its foot, which grows to hold it.
        if (hub._uiOptionsPanel?.SceneObject.FindChild("Box") is { } options)
        {
            // Adds to the present height, so every run of Build makes the box 60 taller again.
            options.Rect().SizeDelta += new Vector2(0, 60);
            Button(options, "CloudSaves", Key("options.cloud"), panel, nameof(UICloudSavesPanel.Open), UiLooks.Accent, UiFonts.Button)
                .SceneObject.Place(0.5f, 0, 0, 46, 300, 48);
        }
    }

    private const float LABEL_WIDTH = 200;
    /// <summary>
    /// A field starts at 30 + 200 = 230 and ends at 810, which leaves the same 30 at the right of
    /// the 840 box as ROW_LEFT leaves at the left.
    /// </summary>
    private const float FIELD_WIDTH = 580;
    private const float ROW_LEFT = 30;

    private static UICloudSavesPanel Panel(SceneObject root)
    {
        var modal = Modal(root, "CloudSavesPanel", 840, 700, out var box);
        var panel = modal.AddComponent<UICloudSavesPanel>();
        CloseButton(box, panel, nameof(UICloudSavesPanel.Close));
        Label(box, "Title", Key("cloud.panel.title"), UiFonts.Title, UiLooks.Text, TextAlign.Center, bold: true).SceneObject.Place(0.5f, 1, 0, -28, 600, 44);
        panel._where = Label(box, "Where", Key("cloud.panel.folder", ""), UiFonts.Note, UiLooks.SoftText);
        panel._where.SceneObject.Place(0.5f, 1, 0, -76, 780, 34);

        // Where the saves go: the folder, or a server with its address, user and password.
        panel._folderChoice = Button(box, "UseFolder", Key("cloud.panel.useFolder"), panel, nameof(UICloudSavesPanel.ChooseFolder), UiLooks.Accent, UiFonts.Body);
        panel._folderChoice.SceneObject.Place(0.5f, 1, -195, -118, 380, 44);
        panel._serverChoice = Button(box, "UseServer", Key("cloud.panel.useServer"), panel, nameof(UICloudSavesPanel.ChooseServer), UiLooks.Accent, UiFonts.Body);
        panel._serverChoice.SceneObject.Place(0.5f, 1, 195, -118, 380, 44);
        // The three field rows are 52 apart and 44 high, so 8 stays free between them. The number
        // after the width is the greatest length of the input.
        panel._url = Field(box, "Url", "cloud.panel.url", Key("cloud.panel.urlHint"), -176, FIELD_WIDTH, 2048, masked: false);
        panel._user = Field(box, "User", "cloud.panel.user", Key("cloud.panel.userHint"), -228, FIELD_WIDTH, 256, masked: false);
        // 150 narrower than the other fields to make room for the clear button: the field ends at
        // 660 and the button runs from 670 to 810, level with the fields above.
        panel._password = Field(box, "Password", "cloud.panel.password", Key("cloud.panel.passwordNone"), -280, FIELD_WIDTH - 150, 256, masked: true);
        // The placeholder is kept by itself so the panel can reach the hint without going through
        // the field.
        panel._passwordHint = panel._password.Placeholder;
        panel._clearPassword = Button(box, "ClearPassword", Key("cloud.panel.clear"), panel, nameof(UICloudSavesPanel.ClearPassword), UiLooks.Retry, UiFonts.Body);
        panel._clearPassword.SceneObject.Place(0, 1, ROW_LEFT + LABEL_WIDTH + FIELD_WIDTH - 140, -280, 140, 44);

        Button(box, "Test", Key("cloud.panel.test"), panel, nameof(UICloudSavesPanel.TestConnection), UiLooks.Accent, UiFonts.Button)
            .SceneObject.Place(0.5f, 1, -170, -340, 320, 48);
        Button(box, "Use", Key("cloud.panel.use"), panel, nameof(UICloudSavesPanel.UseSettings), UiLooks.Good, UiFonts.Button)
            .SceneObject.Place(0.5f, 1, 170, -340, 320, 48);
        panel._result = Label(box, "Result", "", UiFonts.Note, UiLooks.Text);
        panel._result.SceneObject.Place(0.5f, 1, 0, -394, 780, 48);

        panel._copiesTitle = Label(box, "CopiesTitle", Key("cloud.panel.copies"), UiFonts.Body, UiLooks.Gold, bold: true);
        panel._copiesTitle.SceneObject.Place(0.5f, 1, 0, -446, 780, 30);
        // The copies scroll: ten of them do not fit under the server's fields.
        var list = ScrollArea(box, "Copies", out var content, spacing: 4);
        // The list's top is 16 + 204 = 220 above the foot of the 700 box, so 480 below its head,
        // just 4 under the copies title. Anything added above has to take its height from this
        // list.
        list.SceneObject.Place(0.5f, 0, 0, 16, 800, 204);
        // Relies on ScrollArea putting a LayoutGroup on the content; without one this line throws.
        content.GetComponent<LayoutGroup>()!.Padding = new Vector4(8, 8, 4, 4);
        var rows = new UICloudSavesPanel.Row[UICloudSavesPanel.ROWS];
        // Makes all the rows now, hidden and with empty texts. Five rows take 5 * 34 + 4 * 4 = 186
        // of the list's 204, and a sixth has to be scrolled to.
        for (int i = 0; i < rows.Length; i++)
        {
            var line = Node(content, $"Copy{i}").Hidden();
            line.Rect().SizeDelta = new Vector2(780, ROW_HEIGHT);
            var text = Label(line, "Text", "", UiFonts.Note, UiLooks.Text, TextAlign.Left);
            // Keeps 150 free at the right: 140 for the restore button and a gap of 10.
            text.SceneObject.Fill(0, 0, 150, 0);
            // Made without a click target, because the target is a component added to the button's
            // own object, which exists only after this call. The lines below wire it, so each
            // row's click reaches its own UICloudCopyButton.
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

    // A labelled field on one row of the box, the label before it.
    private static TextField Field(SceneObject box, string name, string label, TextKey hint, float y, float width, int maxLength, bool masked)
    {
        // 16 narrower than the label column, so the right-aligned caption ends at 214 and the
        // field begins at 230.
        var caption = Label(box, name + "Label", Key(label), UiFonts.Body, UiLooks.Text, TextAlign.Right);
        caption.SceneObject.Place(0, 1, ROW_LEFT, y, LABEL_WIDTH - 16, 44);
        var field = TextField(box, name, hint, UiFonts.Body, maxLength, masked);
        field.SceneObject.Place(0, 1, ROW_LEFT + LABEL_WIDTH, y, width, 44);
        return field;
    }
}
