/*
 * Waits in a routine until the map is ready, then drives the interface to the screen named in
 * Screen. Attach creates the opener and sets the name, Start launches Open, and Open polls AtMap
 * before it touches any button. Panels need time between presses, so steps that depend on an
 * earlier press first wait SETTLE_FRAMES. The loading screen is the exception: it is handled
 * before the map wait, because AtMap is false while that screen is active. Missing buttons are
 * logged and the routine carries on.
 */
using System.Collections;
using Vanguard.Engine.Core;
using Vanguard.Engine.Platform;
using Vanguard.Engine.Routines;
using Vanguard.Engine.Ui;
using Vanguard.Game.Army;
using Vanguard.Game.Board;
using Vanguard.Game.Campaign;
using Vanguard.Game.Ui;

namespace Vanguard.Desktop;

/// Opens one screen after start-up by pressing the interface's own buttons, as a player would,
/// so a screenshot can show it.
public sealed class ScreenOpener : Behaviour
{
    public const string OBJECT_NAME = "ScreenOpener";
    /// <summary>
    /// Each name has a case in Open except "loading", which is handled before the switch, and
    /// "map", which needs no press because the map is already showing. A new name needs its own
    /// case, or it ends at the map without a warning.
    /// </summary>
    public static readonly string[] SCREENS = ["army", "shop", "info", "confirm", "options", "language", "battle", "map", "loading", "replays", "cloud", "victory", "defeat", "reward"];

    // Frames for a press to take effect (panels fill their cards, scroll views settle).
    private const int SETTLE_FRAMES = 20;

    public string Screen = "map";

    public static ScreenOpener Attach(World world, string screen)
    {
        // The object has to outlive scene changes, since AtMap waits for the map scene to become
        // active and the routine runs on this component. Screen must be set before Start reads it
        // through Open.
        var obj = world.CreateObject(OBJECT_NAME);
        var opener = obj.AddComponent<ScreenOpener>();
        opener.Screen = screen;
        world.DontDestroyOnLoad(obj);
        return opener;
    }

    protected override void Start() => StartRoutine(Open());

    private IEnumerator Open()
    {
        if (Screen == "loading")
        {
            // This inner routine loops for good, so the presses below are not reached for
            // "loading".
            yield return KeepLoadingScreenUp();
            yield break;
        }
        yield return Wait.Until(AtMap);
        yield return Wait.Frames(SETTLE_FRAMES);
        // AtMap has just seen a live CanvasManager, which is what the null-forgiving mark relies
        // on.
        var hub = CanvasManager.Instance!;
        switch (Screen)
        {
            case "army":
                Press(hub._armyBtn, "the army button");
                break;
            case "shop":
                Press(hub._shopBtn, "the shop button");
                break;
            case "info":
                Press(hub._armyBtn, "the army button");
                // The unit cards are searched for next, so the army panel gets its frames to fill
                // first.
                yield return Wait.Frames(SETTLE_FRAMES);
                OpenFirstUnitInfo(hub);
                break;
            case "confirm":
                Press(hub._armyBtn, "the army button");
                yield return Wait.Frames(SETTLE_FRAMES);
                // The army panel's promotions are tried first, and the shop is opened only when
                // none of them brings up the dialog. The warning therefore means both panels
                // failed.
                if (!PressGiftCard(hub.ArmyDailyPromotionPanel))
                {
                    Press(hub._shopBtn, "the shop button");
                    yield return Wait.Frames(SETTLE_FRAMES);
                    if (!PressGiftCard(hub.ShopDailyPromotionPanel)) World.Log.Warning("screen opener: no promotion card offers a unit");
                }
                break;
            case "options":
                Press(FindButton(hub.HeadPanel, "Options"), "the options button");
                break;
            case "language":
                Press(FindButton(hub.HeadPanel, "Options"), "the options button");
                yield return Wait.Frames(SETTLE_FRAMES);
                // The list is expanded through its property rather than by a click, and only after
                // the options panel has had time to settle.
                if (hub._uiOptionsPanel?.GetComponentInChildren<Dropdown>() is { } languages) languages.IsExpanded = true;
                else World.Log.Warning("screen opener: the options have no language list");
                break;
            case "cloud":
                Press(FindButton(hub.HeadPanel, "Options"), "the options button");
                yield return Wait.Frames(SETTLE_FRAMES);
                Press(FindButton(hub._uiOptionsPanel?.SceneObject, "CloudSaves"), "the cloud saves button");
                break;
            case "replays":
                Press(FindButton(hub.HeadPanel, "Replays"), "the replays button");
                break;
            case "battle":
                // The same start as the command line's --level 1.
                if (MapManager.Instance is { } map) map.StartRoutine(map.WaitAndStartLevel(0));
                break;
            case "victory" or "defeat":
                // The end of level 1 as soon as its battle shows: the panel, not a played battle.
                if (MapManager.Instance is { } level) level.StartRoutine(level.WaitAndStartLevel(0));
                // WaitAndStartLevel runs as the map manager's own routine, so control returns here
                // before the battle exists. Ending the battle has to wait for the board and for
                // the loading screen to go.
                yield return Wait.Until(InBattle);
                yield return Wait.Frames(SETTLE_FRAMES);
                if (Screen == "victory") GridManager1.Instance?.Victory();
                else GridManager1.Instance?.GameOver();
                break;
            case "reward":
                // A promotion gift taken: the dialog's reward look.
                Press(hub._armyBtn, "the army button");
                yield return Wait.Frames(SETTLE_FRAMES);
                // Confirm runs only if a gift card really opened the dialog. Unlike "confirm",
                // this case does not go on to the shop.
                if (PressGiftCard(hub.ArmyDailyPromotionPanel)) hub._uiConfirmInfo?.Confirm();
                break;
        }
    }

    private bool InBattle()
    {
        // A loading panel that doesn't exist counts as lifted, the same as one that exists but is
        // inactive.
        var loading = UIStartLoadingPanel.Instance;
        return GridManager1.Instance is { IsBattle: true } board && board.Exists() && !(loading.Exists() && loading.IsActive());
    }

    private bool AtMap()
    {
        var loading = UIStartLoadingPanel.Instance;
        // The scene name alone is not enough: the levels must be there, since the battle cases
        // start index 0, and the canvas must exist, since Open uses it straight away.
        return World.Scenes.ActiveScene.Name == MapManager.MAP_SCENE
            && MapManager.Instance is { Levels.Length: > 0 }
            && CanvasManager.Instance.Exists()
            && !(loading.Exists() && loading.IsActive());
    }

    // The loading screen lifts itself once start-up is done; show it again whenever it does.
    private IEnumerator KeepLoadingScreenUp()
    {
        while (true)
        {
            var loading = UIStartLoadingPanel.Instance;
            // Checked once a frame, so a panel that hides itself is shown again on the next pass;
            // one already active is left alone.
            if (loading.Exists() && !loading.IsActive()) loading.Activate();
            yield return null;
        }
    }

    private void OpenFirstUnitInfo(CanvasManager hub)
    {
        if (!hub.ArmyPanel.Exists()) return;
        foreach (var card in hub.ArmyPanel.GetComponentsInChildren<UICardUnitInfo>())
        {
            var tap = card.GetComponent<Button>();
            if (tap is null || !card.IsAvailableByAny()) continue;
            // The card is tapped before its buttons are looked at, because Shown accepts only
            // buttons active at that moment. If neither is active, the loop moves on to the next
            // card.
            tap.Click();
            // A unit ready to level up offers that instead of its info; both open the same panel.
            var open = Shown(card.InfoButton) ?? Shown(card.LevelUpButton);
            if (open is null) continue;
            open.Click();
            return;
        }
        World.Log.Warning("screen opener: no unit card opened its info");
    }

    /// <summary>
    /// Turns a missing or hidden button into null, so that the caller can chain choices with ??.
    /// </summary>
    private static Button? Shown(Button? b) => b.Exists() && b.SceneObject.ActiveInHierarchy ? b : null;

    private bool PressGiftCard(UIDailyPromotion? panel)
    {
        if (!panel.Exists()) return false;
        foreach (var card in panel.Promotions)
        {
            if (!card.Exists() || card.IsAlreadyReceived || card.UnitInfoGift is null) continue;
            var button = card.GetComponent<Button>();
            if (button is null) continue;
            button.Click();
            // The click counts only if the confirm dialog is active right after it, in the same
            // frame; otherwise the next card is tried.
            if (CanvasManager.Instance?._uiConfirmInfo is { } dialog && dialog.SceneObject.ActiveInHierarchy) return true;
        }
        return false;
    }

    private static Button? FindButton(SceneObject? under, string name)
    {
        if (!under.Exists()) return null;
        // Matches the scene object's exact name, case included, and returns the first hit.
        foreach (var b in under.GetComponentsInChildren<Button>())
            if (b.SceneObject.Name == name) return b;
        return null;
    }

    private void Press(Button? button, string what)
    {
        if (button is null) World.Log.Warning($"screen opener: {what} is missing");
        else button.Click();
    }
}
