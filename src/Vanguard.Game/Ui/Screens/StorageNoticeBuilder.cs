using Vanguard.Engine.Core;
using static Vanguard.Game.Ui.UiBuild;

namespace Vanguard.Game.Ui.Screens;

/// The dialog that says progress will not be kept this session, and where to fix it.
public static class StorageNoticeBuilder
{
    public static void Build(SceneObject root)
    {
        // The behaviour sits on a shown, empty node: a hidden one would never start waiting.
        var carrier = Node(root, "StorageNotice").Fill();
        var notice = carrier.AddComponent<UIStorageNotice>();
        var modal = Modal(carrier, "Dialog", 760, 360, out var box);
        notice._dialog = modal;
        Label(box, "Title", Key("notice.notSaved.title"), UiFonts.Title, UiLooks.Gold, bold: true).SceneObject.Place(0.5f, 1, 0, -56, 680, 56);
        notice._message = Label(box, "Message", Key("notice.notSaved", ""), UiFonts.Body, UiLooks.Text);
        notice._message.SceneObject.Place(0.5f, 0.5f, 0, 10, 680, 180);
        Button(box, "OkButton", Key("notice.ok"), notice, nameof(UIStorageNotice.Close), UiLooks.Good, UiFonts.ButtonLarge)
            .SceneObject.Place(0.5f, 0, 0, 56, 220, 64);
    }
}
