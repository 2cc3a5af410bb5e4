using System.Numerics;
using Vanguard.Engine.Core;
using Vanguard.Engine.Rendering;
using Vanguard.Engine.Ui;
using Vanguard.Game.Campaign;
using Vanguard.Game.Core;
using Vanguard.Game.Looks;
using static Vanguard.Game.Ui.UiBuild;

namespace Vanguard.Game.Ui.Screens;

/// The loading screen: the game's name drawn as a logotype over a small scene of the game (a board
/// with a squad on one side and a war band on the other), the tip of the moment as a caption under
/// it, and a bar that fills with the percentage, the status line beneath.
public static class LoadingScreenBuilder
{
    public static readonly string[] Tips = ["loading.tip1", "loading.tip2", "loading.tip3"];

    private static readonly Color Night = new(16, 20, 34);
    private static readonly Color Glow = new(70, 84, 150);
    private static readonly Color GoldDeep = new(214, 140, 28);
    private static readonly Color GoldLight = new(255, 232, 140);
    private static readonly Color Shadow = new(6, 6, 14, 200);
    private static readonly Picture Pill = new("pill", PictureKind.RoundedPanel) { CornerRadius = 48 };

    public static UIStartLoadingPanel Build(SceneObject root)
    {
        var canvas = root.AddComponent<Canvas>();
        canvas.SortOrder = 100;
        // A tall window scales the screen down rather than cut the logotype or the art.
        canvas.MinimumSize = UiMetrics.MinimumCanvas;

        var screen = root.AddChild("StartLoadingPanel");
        screen.AddComponent<RectTransform>().Stretch();
        screen.AddComponent<Image>().Color = Night;
        screen.SetActive(false);

        // A sky that lightens toward the horizon behind the scene, and the ground the figures stand on.
        for (int band = 0; band < 14; band++)
            Image(screen, $"Sky{band}", UiLooks.Solid, Glow with { A = (byte)(6 + band * 4) }).SceneObject.Place(0.5f, 0.5f, 0, 190 - band * 20, 4000, 20);

        Logotype(screen);
        Scene(screen);

        for (int i = 0; i < Tips.Length; i++)
        {
            // The tip is a caption under the scene; the object keeps its image so the screen finds it.
            var panel = Node(screen, $"InfoPanel{i + 1}").Place(0.5f, 0.5f, 0, -160, 860, 56);
            AddImage(panel, UiLooks.Solid, UiLooks.Invisible, catchesPointer: false);
            var tip = Label(panel, "Tip", Key(Tips[i]), UiFonts.Strong, UiLooks.SoftText);
            tip.SceneObject.Fill();
            panel.SetActive(false);
        }

        var info = Label(screen, "InfoText", "", UiFonts.Heading, UiLooks.Text, TextAlign.Center, bold: true);
        info.SceneObject.Place(0.5f, 0, 0, 128, 860, 40);

        var bar = Node(screen, "Progress").Place(0.5f, 0, 0, 98, 620, 24);
        AddImage(bar, UiLooks.Rounded, UiLooks.Track, catchesPointer: false);
        var fill = Image(bar, "Fill", UiLooks.Bar, UiLooks.Gold);
        fill.SceneObject.Fill(3, 3, 3, 3);
        fill.Fill = FillMethod.Horizontal;
        fill.FillAmount = 0;

        var log = Label(screen, "LogText", "", UiFonts.Body, Color.White);
        log.SceneObject.Place(0.5f, 0, 0, 44, 1200, 40);

        var loading = root.AddComponent<UIStartLoadingPanel>();
        loading._startLoadingPanel = screen;
        loading.InfoText = info;
        loading.LogText = log;
        loading.ProgressFill = fill;
        var offline = Button(screen, "PlayOffline", Key("loading.playOffline"), loading, nameof(UIStartLoadingPanel.PlayOffline), UiLooks.Good, UiFonts.ButtonLarge);
        // Over the tip, where the scene's ground is: the note under it says what it means.
        offline.SceneObject.Place(0.5f, 0.5f, 0, -110, 300, 58);
        Label(offline.SceneObject, "Note", Key("loading.offlineNote"), UiFonts.Note, UiLooks.Text)
            .SceneObject.Place(0.5f, 0, 0, -34, 700, 30).Rect().Pivot = new Vector2(0.5f, 0.5f);
        offline.SceneObject.SetActive(false);
        loading._playOfflineButton = offline;
        return loading;
    }

    // The name in heavy gold letters: a drop shadow, the deep gold body, its upper half lit, a crystal
    // at each side and a rule under it.
    private static void Logotype(SceneObject screen)
    {
        var logo = Node(screen, "Title").Place(0.5f, 0.5f, 0, 270, 860, 110);
        var shadow = Label(logo, "Shadow", Key("loading.title"), UiFonts.Display * 1.25f, Shadow, TextAlign.Center, bold: true);
        shadow.SceneObject.Fill(0, -6, 0, 6);
        shadow.Outline = false;
        Label(logo, "Letters", Key("loading.title"), UiFonts.Display * 1.25f, GoldDeep, TextAlign.Center, bold: true).SceneObject.Fill();
        var upper = Node(logo, "Lit").Fill(0, 56, 0, 0);
        upper.AddComponent<Mask>();
        var lit = Label(upper, "Letters", Key("loading.title"), UiFonts.Display * 1.25f, GoldLight, TextAlign.Center, bold: true);
        lit.SceneObject.Place(0.5f, 1, 0, 0, 860, 110).Rect().Pivot = new Vector2(0.5f, 1);
        lit.Outline = false;

        var rule = Node(screen, "Rule").Place(0.5f, 0.5f, 0, 208, 480, 6);
        AddImage(rule, UiLooks.RoundedSmall, GoldDeep, catchesPointer: false);
        var hues = CrystalHues.Default;
        foreach (var (side, colour) in new[] { (-1f, ColorTypes.Blue), (1f, ColorTypes.Violet) })
        {
            var gem = Image(screen, side < 0 ? "GemLeft" : "GemRight", new Picture("logo-gem", IconLooks.Crystal(colour)), hues[colour]);
            gem.SceneObject.Place(0.5f, 0.5f, side * 262, 208, 34, 34);
        }
    }

    // A board of crystals between the player's squad (left, facing right) and a war band (right,
    // facing left), as a battle opens.
    private static void Scene(SceneObject screen)
    {
        var scene = Node(screen, "Scene").Place(0.5f, 0.5f, 0, 30, 1000, 300);
        scene.AddComponent<FitToWidth>().DesignWidth = 1140;
        var hues = CrystalHues.Default;
        var ground = Image(scene, "Ground", Pill, new Color(30, 36, 54));
        ground.SceneObject.Place(0.5f, 0.5f, 0, -116, 1160, 96);
        Image(ground.SceneObject, "Shade", Pill, new Color(10, 12, 22, 120)).SceneObject.Fill(40, 8, 40, 30);
        var board = Node(scene, "Board").Place(0.5f, 0.5f, 0, 0, 300, 256);
        AddImage(board, UiLooks.Rounded, new Color(120, 136, 180), catchesPointer: false);
        var well = Image(board, "Cells", UiLooks.Rounded, new Color(26, 32, 50));
        well.SceneObject.Fill(4, 4, 4, 4);
        // A fixed pattern: it must read as a board, with a line of three about to be made.
        int[,] colours =
        {
            { 1, 4, 2, 5, 3, 1 },
            { 3, 2, 2, 4, 1, 5 },
            { 5, 1, 3, 2, 4, 2 },
            { 2, 5, 4, 4, 3, 4 },
            { 4, 3, 1, 5, 2, 1 },
        };
        for (int row = 0; row < 5; row++)
            for (int col = 0; col < 6; col++)
            {
                var colour = (ColorTypes)colours[row, col];
                var cell = Image(well.SceneObject, $"Crystal{row}{col}", new Picture($"board-gem-{(int)colour}", IconLooks.Crystal(colour)), hues[colour]);
                cell.SceneObject.Place(0, 1, 26 + col * 48, -26 - row * 48, 40, 40).Rect().Pivot = new Vector2(0.5f, 0.5f);
            }

        // Ours in the crystals' colours, theirs in war paint: nearer figures stand lower and larger.
        Figure(scene, "Ally1", Races.Human, RankTypes.Rare, hues[ColorTypes.Blue], -390, -6, 1.0f, facingRight: true);
        Figure(scene, "Ally2", Races.Human, RankTypes.Common, hues[ColorTypes.Red], -270, -40, 1.15f, facingRight: true);
        Figure(scene, "Ally3", Races.Human, RankTypes.Epic, hues[ColorTypes.Yellow], -470, -50, 1.2f, facingRight: true);
        Figure(scene, "Enemy1", Races.Greenskins, RankTypes.Rare, new Color(150, 40, 36), 390, -6, 1.0f, facingRight: false);
        Figure(scene, "Enemy2", Races.Unholy, RankTypes.Common, new Color(80, 70, 96), 270, -40, 1.15f, facingRight: false);
        Figure(scene, "Enemy3", Races.Greenskins, RankTypes.Epic, new Color(120, 60, 30), 470, -50, 1.2f, facingRight: false);
    }

    private static void Figure(SceneObject scene, string name, Races race, RankTypes rank, Color colour, float x, float y, float size, bool facingRight)
    {
        var look = new ModelPortrait(FigureLooks.For(race, rank), colour, new Vector3(0, 0.53f, 0), 0.58f)
        {
            Yaw = facingRight ? 62 : -62,
            Pitch = 8,
        };
        Image(scene, name, new Picture(name, look, IconLooks.Portrait(race)), Color.White).SceneObject.Place(0.5f, 0.5f, x, y, 170 * size, 200 * size);
    }
}
