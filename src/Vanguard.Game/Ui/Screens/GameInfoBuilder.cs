using System.Numerics;
using Vanguard.Engine.Core;
using Vanguard.Engine.Ui;
using static Vanguard.Game.Ui.UiBuild;

namespace Vanguard.Game.Ui.Screens;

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
        var text = Label(content, "Text", Key("info.text"), UiFonts.Body, UiLooks.Text, TextAlign.TopLeft);
        // As tall as its lines: a fixed box left the list scrolling on into empty space.
        text.SceneObject.Rect().SizeDelta = new Vector2(680, 600);
        text.SceneObject.AddComponent<FitTextHeight>();
    }
}
