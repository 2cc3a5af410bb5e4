using Vanguard.Engine.Core;
using Vanguard.Engine.Ui;
using static Vanguard.Game.Ui.UiBuild;

namespace Vanguard.Game.Ui.Screens;

/// What the cloud saves show over every screen: the offline mark.
public static class CloudSavesBuilder
{
    public const string OFFLINE_TEXT = "cloud.offline";

    public static void Build(SceneObject root)
    {
        // The watcher sits on a shown, empty node; the mark under the mute mark, over every screen.
        var carrier = Node(root, "CloudSaves").Fill();
        var watcher = carrier.AddComponent<CloudMark>();
        var mark = Node(carrier, "OfflineMark").Place(1, 1, -UiMetrics.SCREEN_MARGIN, -UiMetrics.HEAD_HEIGHT - 52, 380, 36).Hidden();
        AddImage(mark, UiLooks.RoundedSmall, UiLooks.Plate, catchesPointer: false);
        Label(mark, "Text", Key(OFFLINE_TEXT), UiFonts.Note, UiLooks.Text, TextAlign.Center, bold: true).SceneObject.Fill(8, 2, 8, 2);
        watcher._mark = mark;
    }
}
