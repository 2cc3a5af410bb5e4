using Vanguard.Engine.Core;
using Vanguard.Engine.Ui;
using Vanguard.Game.Ui.Screens;
using static Vanguard.Game.Ui.UiBuild;

namespace Vanguard.Game.Ui;

// The whole interface, built in code for a 1280x720 landscape canvas that scales to the window.
// Each screen has its own builder; this puts them together in drawing order.
public partial class CanvasManager
{
    /// Builds the hub with every screen, panel and template and makes it live. Returns the root.
    public static SceneObject Create(World world)
    {
        var root = Build(world);
        world.Spawn(root);
        return root;
    }

    /// The hub's whole tree, detached: a scene that spawns its own roots spawns it. It holds the
    /// tutorial too, since the tutorial points at the hub's controls.
    public static SceneObject Build(World world)
    {
        var root = new SceneObject("CanvasManager");
        root.AddComponent<RectTransform>();
        var canvas = root.AddComponent<Canvas>();
        canvas.ReferenceResolution = UiMetrics.Reference;
        canvas.MinimumSize = UiMetrics.MinimumCanvas;
        canvas.SortOrder = 10;
        var hub = root.AddComponent<CanvasManager>();
        hub.Canvas = canvas;

        var teaching = Node(root, "Tutorial").AddComponent<Teaching1>();
        // Later screens draw over earlier ones.
        BattleHudBuilder.Build(hub, root, world);
        BattleEndBuilder.Build(hub, root, world);
        PauseBuilder.Build(hub, root);
        ArmyScreenBuilder.Build(hub, root);
        ShopScreenBuilder.Build(hub, root);
        HeadBarBuilder.Build(hub, root, world);
        FootMenuBuilder.Build(hub, root);
        UnitInformationBuilder.Build(hub, root, world);
        ConfirmDialogBuilder.Build(hub, root, world);
        ReplaceQuestionBuilder.Build(hub, root);
        OptionsBuilder.Build(hub, root, world);
        GameInfoBuilder.Build(hub, root);
        ReplaysScreenBuilder.Build(hub, root);
        StorageNoticeBuilder.Build(root);
        CloudSavesBuilder.Build(hub, root);
        hub._damageNumbers = root.AddComponent<DamageNumbers>();
        BattleTemplatesBuilder.Build(hub);
        AddPresenters(root);

        var message = Label(root, "Message", "", UiFonts.Heading, UiLooks.Gold, TextAlign.Center, bold: true);
        message.SceneObject.Place(0.5f, 1f, 0, -150, 900, 48).Hidden();
        hub.MessageText = message;
        var log = Label(root, "Log", "", UiFonts.Log, UiLooks.SoftText, TextAlign.BottomLeft);
        log.SceneObject.Place(0, 0, 12, 96, 700, 80).Hidden();
        hub.LogText = log;

        ConnectTutorial(hub, teaching);
        return root;
    }

    /// The presenters that bind the hub's screens to the rules; a hub built by hand (a test's) takes
    /// them too.
    public static void AddPresenters(SceneObject root)
    {
        root.AddComponent<BattleHudPresenter>();
        root.AddComponent<ArmyScreenPresenter>();
        root.AddComponent<HeadBarPresenter>();
    }

    /// The tutorial points at the controls it teaches.
    private static void ConnectTutorial(CanvasManager hub, Teaching1 teaching)
    {
        teaching._armyBtn = hub._armyBtn?.SceneObject;
        teaching._shopBtn = hub._shopBtn?.SceneObject;
        teaching._armyPanel = hub.ArmyPanel;
        teaching._armyUIDailyPromotion = hub.ArmyDailyPromotionPanel;
        teaching._shopUIDailyPromotion = hub.ShopDailyPromotionPanel;
        teaching._confirmPanelConfirmBtn = hub._uiConfirmInfo?._confirmButton?.SceneObject;
        teaching._infoLevelUpBtn = hub._uiUnitInformation?.LevelUpButton?.SceneObject;
    }
}
