using System.Collections;
using System.Numerics;
using Vanguard.Engine.Core;
using Vanguard.Engine.Input;
using Vanguard.Engine.Platform;
using Vanguard.Engine.Routines;
using Vanguard.Engine.Ui;
using Vanguard.Game.Army;
using Vanguard.Game.Board;
using Vanguard.Game.Campaign;
using Vanguard.Game.Core;
using Vanguard.Game.Persistence;
using Vanguard.Game.Ui;

namespace Vanguard.Game.Autoplay;

/// How the bot plays: as a practised player, or as someone who has just installed the game.
public enum BotModel
{
    /// Moves as soon as the energy pays, the best move on the board; manages the army between battles.
    Expert,
    /// Takes a few seconds to read the board, then at most one move every few seconds, any legal move
    /// the board offers; touches the army only where the tutorial points.
    Novice,
}

/// Plays the game as a player would, only through the pointer: on the map it opens the furthest open
/// level (after a defeat there it first replays a won one for gold), in battle it swaps crystals by
/// touching them, after a battle it goes back to the map, and outside battle it follows the tutorial's
/// marks, takes gifts, buys experience for the squad, levels units up and fields the strongest ones.
/// The novice model keeps to the tutorial's marks and the furthest level.
public sealed class AutoplayBot : Behaviour
{
    public const string OBJECT_NAME = "AutoplayBot";

    // Frames to give a press a chance to show its effect before the bot looks again.
    private const int SETTLE_FRAMES = 10;
    private const int SWAP_MOVE_FRAMES = 3;
    // A look at the end panel: its extra gold comes half a second after the victory.
    private const float END_PANEL_SECONDS = 1.5f;

    /// A novice's first look at a new board, and the time between two of its moves, in game seconds.
    public const float NOVICE_FIRST_MOVE_SECONDS = 3f;
    public const float NOVICE_MOVE_SECONDS = 2.5f;

    public BotPointer? Pointer;
    public BotModel Model = BotModel.Expert;
    /// Seconds of a battle before the novice's first move.
    public float FirstMoveSeconds = NOVICE_FIRST_MOVE_SECONDS;

    // The bot's own choices: drawing them from the game's source would change the battle it plays.
    private IRandom? _choices;

    public int BattlesStarted { get; private set; }
    public int BattlesWon { get; private set; }
    public int BattlesLost { get; private set; }
    public int BattlesFinished => BattlesWon + BattlesLost;
    public int Swaps { get; private set; }
    public int ButtonPresses { get; private set; }
    /// What the bot is doing now, for the log and for tests that wait on it.
    public string Activity { get; private set; } = "starting";

    /// Raised when a battle ends, with true for a victory.
    public event Action<bool> OnBattleFinished = Notifications.None;

    /// Puts a bot into a running game that reads its pointer from this input.
    public static AutoplayBot Attach(World world, ScriptedInput input, BotModel model = BotModel.Expert)
    {
        var obj = world.CreateObject(OBJECT_NAME);
        var bot = obj.AddComponent<AutoplayBot>();
        bot.Pointer = new BotPointer(input);
        bot.Model = model;
        world.DontDestroyOnLoad(obj);
        return bot;
    }

    protected override void Start()
    {
        _choices = new SeededRandom(unchecked(World.Random.Seed * 31 + 7));
        StartRoutine(Play());
    }

    private IEnumerator Play()
    {
        while (true)
        {
            if (IsLoadingScreenUp())
            {
                Activity = "waiting for the loading screen";
                yield return null;
                continue;
            }
            var board = GridManager1.Instance;
            if (board.Exists() && board.IsBattle) yield return PlayBattle(board);
            else if (World.Scenes.ActiveScene.Name == MapManager.MAP_SCENE && MapManager.Instance is { Levels.Length: > 0 })
                yield return PlayMap();
            else yield return null;
        }
    }

    private static bool IsLoadingScreenUp()
        => UIStartLoadingPanel.Instance.Exists() && UIStartLoadingPanel.Instance.IsActive();

    // ---- battle -------------------------------------------------------------------------------

    private IEnumerator PlayBattle(GridManager1 board)
    {
        BattlesStarted++;
        Activity = "in battle";
        World.Log.Info($"bot: battle {BattlesStarted} on level {MapManager.Instance?.CurrentLevelIndex}");
        double nextMoveAt = World.Time.TimeAsDouble + (Model == BotModel.Novice ? FirstMoveSeconds : 0);
        while (board.Exists() && !board.LevelEnd)
        {
            if (board.IsPauseOn)
            {
                // Something paused the battle (a key, a lost window): resume as a player would.
                yield return PressFirst(FindButton("Resume"));
                yield return Wait.Frames(SETTLE_FRAMES);
                continue;
            }
            // A crystal left selected is dropped by the next press on another one.
            if (board.Reseting || board.IsStarting || !board.CanMove())
            {
                yield return null;
                continue;
            }
            if (!board.HasStepsToReset(board.Cells, 1))
            {
                yield return null;
                continue;
            }
            if (World.Time.TimeAsDouble < nextMoveAt)
            {
                yield return null;
                continue;
            }
            var moves = board.Moves;
            int best = Model == BotModel.Novice ? _choices!.Range(0, moves.Count) : MoveChooser.ChooseBest(board, moves);
            if (best < 0 || best >= moves.Count)
            {
                yield return null;
                continue;
            }
            var move = moves[best];
            var camera = BattleViews.Board(World);
            var moving = board.Cells[move.MovingLine, move.MovingColumn];
            var partner = board.Cells[move.PartnerLine, move.PartnerColumn];
            if (!moving.Exists() || !partner.Exists()
                || !BotPointer.TryGetScreenPoint(World, camera, moving.Position, out var from)
                || !BotPointer.TryGetScreenPoint(World, camera, partner.Position, out var to))
            {
                yield return null;
                continue;
            }
            Swaps++;
            if (Model == BotModel.Novice) nextMoveAt = World.Time.TimeAsDouble + NOVICE_MOVE_SECONDS;
            yield return Pointer!.Drag(from, to, SWAP_MOVE_FRAMES);
            Pointer.Rest(World.Screen.Size);
            yield return Wait.Frames(2);
        }
        if (!board.Exists()) yield break;

        bool won = !board.IsGameOver;
        if (won) BattlesWon++;
        else BattlesLost++;
        _lastLevel = MapManager.Instance?.CurrentLevelIndex ?? -1;
        _lastWon = won;
        if (!won) _lostSinceStronger.Add(_lastLevel);
        World.Log.Info($"bot: battle {BattlesStarted} {(won ? "won" : "lost")}");
        OnBattleFinished(won);
        Activity = "after battle";
        // A battle pays gold and experience, and may move the tutorial on: look at the army again.
        _armyVisited = _lookedForMarks = false;

        // Back to the map by the end panel's button, once it shows and its reward has been read.
        yield return Wait.Seconds(END_PANEL_SECONDS);
        var hub = CanvasManager.Instance;
        while (GridManager1.Instance == board && board.Exists())
        {
            if (hub.Exists() && BotPointer.TryGetPressPoint(World, hub.GoToMap, out var p))
            {
                ButtonPresses++;
                yield return Pointer!.Tap(p);
                yield return Wait.Frames(SETTLE_FRAMES);
            }
            else yield return null;
        }
    }

    // ---- map and army -------------------------------------------------------------------------

    private IEnumerator PlayMap()
    {
        Activity = "on the map";
        // A notice that this session is not saved waits for its OK, as a player would read and press it.
        if (World.FindObjectsOfType<UIStorageNotice>() is [var notice, ..] && notice._dialog is { ActiveInHierarchy: true } shown)
        {
            yield return Press(ButtonIn(shown, "OkButton"));
            yield break;
        }
        // The tutorial marks the control it wants next; a player follows it.
        yield return FollowMark();
        if (_followedMark) yield break;
        if (UIConfirmInfo() is { } dialog)
        {
            yield return ConfirmAndClose(dialog);
            yield break;
        }
        var hub = CanvasManager.Instance;
        // A panel left open with nothing marked in it is closed, as a player closes it to go on.
        if (hub.Exists() && hub._uiUnitInformation is { } info && info.Exists() && info.SceneObject.ActiveInHierarchy)
        {
            yield return CloseInformation(hub);
            yield break;
        }
        // A mark may sit on a screen that is not open yet: look on the army screen once per visit.
        if (hub.Exists() && Teaching1.Instance is { IsFinished: false } && !_lookedForMarks)
        {
            _lookedForMarks = true;
            yield return Press(hub._armyBtn);
            yield return Wait.Frames(SETTLE_FRAMES);
            yield return FollowMark();
            if (_followedMark)
            {
                _lookedForMarks = false;
                yield break;
            }
            yield return Press(hub._battleMapBtn);
        }
        // A novice leaves the army as it is, apart from what the tutorial marks.
        if (hub.Exists() && !_armyVisited && Model == BotModel.Expert)
        {
            _armyVisited = true;
            yield return ManageArmy(hub);
        }
        // Levels are chosen on the map screen: back to it from the army or the shop.
        if (hub.Exists() && hub.PressedMenuButton is { } pressed && pressed != hub._battleMapBtn)
        {
            yield return Press(hub._battleMapBtn);
            yield return Wait.Frames(SETTLE_FRAMES);
        }
        yield return OpenLevel();
    }

    private bool _armyVisited;
    private bool _lookedForMarks;

    private IEnumerator ManageArmy(CanvasManager hub)
    {
        Activity = "taking gifts and levelling units";
        yield return Press(hub._shopBtn);
        yield return TakeFreeCards(hub.ShopDailyPromotionPanel);
        yield return Refresh(hub.ShopDailyPromotionPanel);
        yield return TakeFreeCards(hub.ShopDailyPromotionPanel);
        yield return Press(hub._armyBtn);
        yield return TakeFreeCards(hub.ArmyDailyPromotionPanel);
        yield return LevelUpUnits(hub);
        // Gold buys experience for the squad; a free renewal brings new cards (and a new gift).
        yield return BuySquadExperience(hub);
        if (Refreshable(hub.ArmyDailyPromotionPanel))
        {
            yield return Refresh(hub.ArmyDailyPromotionPanel);
            yield return TakeFreeCards(hub.ArmyDailyPromotionPanel);
            yield return BuySquadExperience(hub);
        }
        yield return LevelUpUnits(hub);
        yield return FillSquad(hub);
        yield return Press(hub._battleMapBtn);
        _armyVisitedOnLevel = CacheManager.Instance?.GetAvailableLevelIndex() ?? 0;
    }

    private int _armyVisitedOnLevel = -1;

    private bool Refreshable(UIDailyPromotion? panel)
        => panel.Exists() && panel.UpdateButton is { Interactable: true } b && b.IsActiveAndEnabled;

    private IEnumerator Refresh(UIDailyPromotion? panel)
    {
        if (!Refreshable(panel)) yield break;
        yield return PressScrolled(panel!.UpdateButton);
        yield return Wait.Frames(SETTLE_FRAMES);
    }

    // Every unit whose experience bar is full and whose level the purse pays, as often as it can.
    private IEnumerator LevelUpUnits(CanvasManager hub)
    {
        var army = ArmyManager.Instance;
        if (!army.Exists()) yield break;
        foreach (var group in hub.ArmyUnitsGroups.Values.ToList())
        {
            if (!group.Exists()) continue;
            foreach (var card in group.Cards.ToList())
            {
                if (!card.Exists() || !card.CanLevelUp() || card.UnitInArmyInfo is not { } record) continue;
                if (army.Gold < record.NextLevelNeedMoney) continue;
                // The card's level-up button opens the information panel, whose own button buys the level.
                if (!card.ButtonsOpen) yield return PressScrolled(CardButton(card.SceneObject));
                yield return Press(card.LevelUpButton);
                var info = hub._uiUnitInformation;
                for (int i = 0; i < 20 && info.Exists() && info.SceneObject.ActiveInHierarchy && card.CanLevelUp()
                     && army.Gold >= record.NextLevelNeedMoney; i++)
                {
                    int level = record.LevelInArmy;
                    yield return Press(info.LevelUpButton);
                    // A rank of units opened by the level-up asks to be seen.
                    if (UIConfirmInfo() is { } dialog) yield return ConfirmAndClose(dialog);
                    if (record.LevelInArmy == level) break;
                    World.Log.Info($"bot: {UnitTemplates.NameOf(record.UnitInfoPrefab)} levelled up to {record.LevelInArmy}");
                    _lostSinceStronger.Clear();
                }
                yield return CloseInformation(hub);
                if (UIConfirmInfo() is { } shown) yield return ConfirmAndClose(shown);
            }
        }
    }

    private IEnumerator CloseInformation(CanvasManager hub)
    {
        var info = hub._uiUnitInformation;
        for (int i = 0; i < 4 && info.Exists() && info.SceneObject.ActiveInHierarchy; i++)
        {
            yield return Press(ButtonIn(info.SceneObject, "Close"));
            yield return Wait.Frames(2);
        }
    }

    // Gold kept back for the level-ups that the bought experience asks for.
    private const int LEVEL_UP_RESERVE = 300;

    // The army cards of squad units, cheapest first, while the purse pays for them; then, with gold to
    // spare, the cheapest other cards, since a unit raised above its colour's fielded one joins the squad.
    private IEnumerator BuySquadExperience(CanvasManager hub)
    {
        var panel = hub.ArmyDailyPromotionPanel;
        var army = ArmyManager.Instance;
        if (!panel.Exists() || !army.Exists()) yield break;
        var cards = panel.Promotions.Where(static c => c.Exists() && !c.IsAlreadyReceived && c.MoneyCost > 0).OrderBy(static c => c.MoneyCost).ToList();
        foreach (bool squad in new[] { true, false })
            foreach (var card in cards)
            {
                if (!card.Exists() || card.IsAlreadyReceived || army.IsUseUnit(card.UnitInfoGift) != squad) continue;
                if (army.Gold < card.MoneyCost + (squad ? 0 : LEVEL_UP_RESERVE)) break;
                yield return PressScrolled(CardButton(card.SceneObject));
                if (UIConfirmInfo() is { } dialog) yield return ConfirmAndClose(dialog);
                if (card.IsAlreadyReceived) World.Log.Info($"bot: bought {card.GrantedExperience} experience for {UnitTemplates.NameOf(card.UnitInfoGift)}");
            }
    }

    // Each colour fields the strongest unit the army has opened for it.
    private IEnumerator FillSquad(CanvasManager hub)
    {
        var army = ArmyManager.Instance;
        if (!army.Exists()) yield break;
        for (var colour = ColorTypes.Red; colour <= ColorTypes.Violet; colour++)
        {
            UnitInArmyInfo? best = null;
            foreach (var record in army.AllUnits)
            {
                var unit = record.UnitInfoPrefab;
                if (unit is null || unit.ColorType != colour || !record.IsAvailableByAny()) continue;
                if (best is null || Strength(record) > Strength(best)) best = record;
            }
            var current = army.Squad1.FirstOrDefault(u => u is not null && u.ColorType == colour);
            if (best?.UnitInfoPrefab is not { } chosen || chosen == current) continue;
            if (current is not null && army.TryGetUnitInArmyInfo(current, out var fielded) && Strength(fielded!) >= Strength(best)) continue;
            if (!hub.ArmyUnitsGroups.TryGetValue(best.RankType, out var group) || !group.TryGetCard(chosen, out var card)) continue;
            if (!card!.ButtonsOpen) yield return PressScrolled(CardButton(card.SceneObject));
            yield return Press(card.UseButton);
            if (army.IsUseUnit(chosen))
            {
                World.Log.Info($"bot: {UnitTemplates.NameOf(chosen)} joins the squad");
                _lostSinceStronger.Clear();
            }
        }
    }

    /// Which of two units of a colour is the stronger: the higher army level, then the higher rank.
    private static int Strength(UnitInArmyInfo record) => record.LevelInArmy * 16 + (int)record.RankType;

    private IEnumerator TakeFreeCards(UIDailyPromotion? panel)
    {
        if (!panel.Exists()) yield break;
        foreach (var card in panel.Promotions.ToList())
        {
            if (!card.Exists() || card.IsAlreadyReceived || !card.IsFreeNow()) continue;
            yield return PressScrolled(CardButton(card.SceneObject));
            if (UIConfirmInfo() is { } dialog) yield return ConfirmAndClose(dialog);
        }
    }

    /// The level the bot means to play next: the furthest open one, or right after a defeat there an
    /// earlier one it has won, to earn the gold that levels the squad up before the next try.
    public int ChooseLevel()
    {
        var map = MapManager.Instance;
        if (!map.Exists() || map.Levels.Length == 0) return 0;
        var store = CacheManager.Instance;
        int furthest = Math.Min(store.Exists() ? store.GetAvailableLevelIndex() : 0, map.Levels.Length - 1);
        if (_lastWon || _lastLevel != furthest || !store.Exists() || Model == BotModel.Novice) return furthest;
        return ReplayLevel(map, store, furthest) ?? furthest;
    }

    // The won battle with the most stars kept, the furthest of those on a tie: the one most likely won
    // again. One lost since the squad last got stronger is left out.
    private int? ReplayLevel(MapManager map, CacheManager store, int furthest)
    {
        int? best = null;
        int bestStars = 0;
        for (int level = furthest - 1; level >= 0; level--)
        {
            if (map.Levels[level].IsTreasure || _lostSinceStronger.Contains(level) || !store.LevelStarsCount.TryGetValue(level, out int stars)) continue;
            if (stars > bestStars)
            {
                best = level;
                bestStars = stars;
            }
        }
        return best;
    }

    private int _lastLevel = -1;
    private bool _lastWon;
    private readonly HashSet<int> _lostSinceStronger = new();

    private IEnumerator OpenLevel()
    {
        var map = MapManager.Instance!;
        var store = CacheManager.Instance;
        int target = ChooseLevel();
        int furthest = Math.Min(store.Exists() ? store.GetAvailableLevelIndex() : 0, map.Levels.Length - 1);
        // Gifts and levels come back after each won battle: visit the army once per new level.
        if (_armyVisitedOnLevel >= 0 && _armyVisitedOnLevel != furthest) _armyVisited = _lookedForMarks = false;
        var point = map.Levels[target].MapPoint;
        if (!point.Exists()) { yield return null; yield break; }
        Activity = target == furthest ? $"opening level {target}" : $"replaying level {target} for gold";
        string scene = World.Scenes.ActiveScene.Name;
        var label = point.UiMapPoint;
        if (label.Exists() && BotPointer.TryGetPressPoint(World, label._panelButton, out var p))
        {
            ButtonPresses++;
            yield return Pointer!.Tap(p);
        }
        else if (BotPointer.TryGetScreenPoint(World, World.MainCamera, point.SceneObject.Position, out var q) && !World.Ui.IsPointOverWidget(q))
            yield return Pointer!.Tap(q);
        else
        {
            // The point is off the screen: swipe the map towards it.
            var centre = World.Screen.Size / 2;
            BotPointer.TryGetScreenPoint(World, World.MainCamera, point.SceneObject.Position, out var off);
            var towards = off - centre;
            float length = towards.Length();
            var swipe = length < 1 ? new Vector2(0, -200) : towards / length * MathF.Min(length, 250);
            if (TryFindSwipeStart(swipe, out var start)) yield return Pointer!.Drag(start, start - swipe, 8);
            else yield return null;
        }
        Pointer!.Rest(World.Screen.Size);
        // Wait for the level to start loading; a gift point opens the next one instead.
        for (int i = 0; i < 30 && World.Scenes.ActiveScene.Name == scene && !IsLoadingScreenUp(); i++) yield return null;
    }

    // A press on a map point opens its level, so a swipe starts on bare ground, away from the labels.
    private bool TryFindSwipeStart(Vector2 swipe, out Vector2 start)
    {
        var size = World.Screen.Size;
        var camera = World.MainCamera;
        start = default;
        if (!camera.Exists()) return false;
        for (int ring = 0; ring <= 4; ring++)
            for (int dx = -ring; dx <= ring; dx++)
                for (int dy = -ring; dy <= ring; dy++)
                {
                    if (Math.Max(Math.Abs(dx), Math.Abs(dy)) != ring) continue;
                    var p = size / 2 + swipe * 0.5f + new Vector2(dx * size.X / 10, dy * size.Y / 10);
                    var end = p - swipe;
                    if (!Inside(p, size) || !Inside(end, size) || World.Ui.IsPointOverWidget(p)) continue;
                    if (!World.Physics.Raycast(camera.ScreenPointToRay(p), out var hit) || hit.SceneObject.GetComponent<MapPoint>() is not null) continue;
                    start = p;
                    return true;
                }
        return false;
    }

    private static bool Inside(Vector2 p, Vector2 size) => p.X > 4 && p.Y > 4 && p.X < size.X - 4 && p.Y < size.Y - 4;

    // ---- pressing widgets ---------------------------------------------------------------------

    private IEnumerator Press(Button? button)
    {
        if (!BotPointer.TryGetPressPoint(World, button, out var p))
        {
            yield return null;
            yield break;
        }
        ButtonPresses++;
        yield return Pointer!.Tap(p);
        Pointer.Rest(World.Screen.Size);
        yield return Wait.Frames(2);
    }

    // A control inside a list is scrolled into view first, as a player scrolls to a card.
    private IEnumerator PressScrolled(Button? button)
    {
        if (button.Exists() && !BotPointer.TryGetPressPoint(World, button, out _) && FindScroll(button) is { } scroll)
            yield return ScrollTo(scroll, button);
        yield return Press(button);
    }

    // The dialog keeps showing what was taken until it is closed.
    private IEnumerator ConfirmAndClose(UIConfirmInfo dialog)
    {
        if (BotPointer.TryGetPressPoint(World, dialog._confirmButton, out _)) yield return Press(dialog._confirmButton);
        for (int i = 0; i < 8 && dialog.Exists() && dialog.SceneObject.ActiveInHierarchy; i++)
        {
            yield return Press(ButtonIn(dialog.SceneObject, "Close"));
            yield return Wait.Frames(SETTLE_FRAMES);
        }
    }

    private static Button? ButtonIn(SceneObject root, string name)
    {
        foreach (var b in root.GetComponentsInChildren<Button>())
            if (b.SceneObject.Name == name) return b;
        return null;
    }

    private IEnumerator PressFirst(Button? button) => Press(button);

    private Button? FindButton(string name)
    {
        foreach (var b in World.FindObjectsOfType<Button>())
            if (b.SceneObject.Name == name && b.IsActiveAndEnabled) return b;
        return null;
    }

    private static Button? CardButton(SceneObject card) => card.GetComponent<Button>() ?? card.GetComponentInChildren<Button>();

    private UIConfirmInfo? UIConfirmInfo()
    {
        var hub = CanvasManager.Instance;
        var dialog = hub.Exists() ? hub._uiConfirmInfo : null;
        return dialog.Exists() && dialog.SceneObject.ActiveInHierarchy ? dialog : null;
    }

    private bool _followedMark;

    // Presses the marked control, scrolling its list to it first when it is out of view.
    private IEnumerator FollowMark()
    {
        _followedMark = false;
        if (!TryFindMarkedButton(out var marked) && TryFindMarkedButton(out var hidden, reachableOnly: false) && FindScroll(hidden!) is { } scroll)
        {
            yield return ScrollTo(scroll, hidden!);
            marked = BotPointer.TryGetPressPoint(World, hidden, out _) ? hidden : null;
        }
        if (marked is null) yield break;
        _followedMark = true;
        // The next step's mark may be on another screen: worth a look there again.
        _lookedForMarks = false;
        World.Log.Info($"bot: follows the tutorial's mark on '{marked.SceneObject.Name}'");
        yield return Press(marked);
        yield return Wait.Frames(SETTLE_FRAMES);
    }

    private static ScrollView? FindScroll(Button button)
    {
        for (var o = button.SceneObject.Parent; o is not null; o = o.Parent)
            if (o.GetComponent<ScrollView>() is { } scroll) return scroll;
        return null;
    }

    // Turns the wheel over the list until the button is inside it, as a player scrolls to a card.
    private IEnumerator ScrollTo(ScrollView scroll, Button button)
    {
        var view = (scroll.Viewport ?? scroll.SceneObject.GetComponent<RectTransform>())?.Rect;
        var target = button.SceneObject.GetComponent<RectTransform>();
        if (view is not { } v || target is null) yield break;
        var over = new Vector2(v.X + v.Width / 2, v.Y + v.Height / 2);
        Pointer!.Input.SetMouse(over, false);
        yield return null;
        float Distance()
        {
            var r = target.Rect;
            var c = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
            return scroll.Vertical ? MathF.Abs(c.Y - over.Y) : MathF.Abs(c.X - over.X);
        }
        float step = -1, last = Distance();
        for (int i = 0; i < 40 && !BotPointer.TryGetPressPoint(World, button, out _); i++)
        {
            Pointer.Input.Wheel = step;
            yield return null;
            yield return null;
            float now = Distance();
            if (now > last) step = -step;
            last = now;
        }
        Pointer.Rest(World.Screen.Size);
    }

    // A shown tutorial mark sits on the control it points at, or inside it.
    private bool TryFindMarkedButton(out Button? button, bool reachableOnly = true)
    {
        button = null;
        foreach (var hint in World.FindObjectsOfType<UIHint2>())
        {
            if (!hint.SceneObject.ActiveInHierarchy) continue;
            for (var o = hint.SceneObject; o is not null; o = o.Parent)
            {
                var b = o.GetComponent<Button>();
                if (b is null || !b.IsActiveAndEnabled || reachableOnly && !BotPointer.TryGetPressPoint(World, b, out _)) continue;
                // The map's level label is the bot's own business.
                if (o.GetComponent<UIMapPoint>() is not null || o.Parent?.GetComponent<UIMapPoint>() is not null) break;
                button = b;
                return true;
            }
        }
        return false;
    }
}
