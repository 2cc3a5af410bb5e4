using System.Numerics;
using Vanguard.Engine.Core;
using Vanguard.Engine.Rendering;
using Vanguard.Engine.Ui;
using Vanguard.Game.Board;
using Vanguard.Game.Combat;
using Vanguard.Game.Lang;
using Vanguard.Game.Looks;

namespace Vanguard.Game.Ui;

/// When a merge calls, strengthens or heals a unit, its portrait pops up over it with its name, ringed
/// in the crystal's colour, as the board's spark lands: the player sees who answered the move. A few
/// cards are kept and reused; the oldest gives way when more calls come at once. Looks only.
public sealed class CalledUnitFlash : Behaviour
{
    /// The card pops up as the spark from the crystal reaches the unit.
    public const float DELAY_SECONDS = BoardFeedback.SPARK_SECONDS;
    public const float POP_SECONDS = 0.15f;
    public const float SHOWN_SECONDS = 1.1f;
    public const float FADE_SECONDS = 0.3f;
    /// Above the unit's feet, in world units: the card's foot is over the unit's health bar.
    public const float ABOVE = 3.8f;
    public const float RISE = 24f;
    /// The largest the card grows as it pops.
    private const float POP_MAX = 1.15f;

    public sealed class Card
    {
        public SceneObject? Root;
        public Image? Ring, Portrait, Plate;
        public Text? Name;
        internal UnitInfo? Unit;
        internal float Started;
        internal Color RingColor;
    }

    public Card[] Cards = [];

    private GridManager1? _board;
    private float _clock;
    // The cards placed this frame, so a later one stands clear of them.
    private readonly (Vector2 Min, Vector2 Max)[] _placedCards = new (Vector2, Vector2)[8];
    private int _placed;
    private readonly ScreenRect[] _obstacleRects = new ScreenRect[3];
    private int _obstacles;
    private bool _boardShown;
    // With a view of its own the board is left toward the field: up in a tall window, right in a wide one.
    private bool? _towardField;
    private Vector2 _boardMin, _boardMax;

    /// Cards up now or about to pop up (for tests).
    public int Showing { get; private set; }

    protected override void OnDestroy() => Bind(null);

    private void Bind(GridManager1? board)
    {
        if (_board.Exists()) _board.OnUnitRisen -= Risen;
        _board = board;
        if (_board.Exists()) _board.OnUnitRisen += Risen;
        foreach (var card in Cards) Hide(card);
    }

    private void Risen(CellCrystal crystal, UnitInfo unit)
    {
        if (Cards.Length == 0) return;
        var card = Cards[0];
        foreach (var c in Cards)
        {
            if (c.Unit is null) { card = c; break; }
            if (c.Started < card.Started) card = c;
        }
        card.Unit = unit;
        card.Started = _clock;
        // Over the health bars, which come and go under the same canvas.
        SceneObject.SetAsLastSibling();
        card.RingColor = CombatTemplates.ColorOf(crystal.ColorType);
        if (card.Portrait.Exists()) card.Portrait.Picture = unit.Icon;
        if (card.Name.Exists()) card.Name.LocalizeUnitName(unit);
    }

    protected override void LateUpdate()
    {
        var board = GridManager1.Instance;
        if (board != _board) Bind(board);
        _clock += Time.UnscaledDeltaTime;
        Showing = 0;
        var camera = World.MainCamera;
        bool hidden = board is null || board.IsPauseOn || board.LevelEnd;
        var boardCamera = BattleViews.Board(World);
        _boardShown = !hidden && boardCamera.Exists() && BoardOnScreen(board!, boardCamera, out _boardMin, out _boardMax);
        // With a view of its own the whole view is the board's: a card goes wholly into the field's.
        _towardField = null;
        if (_boardShown && camera.Exists() && camera.GetComponent<BattleCamera>() is { BoardCamera: { } own, Layout: var views } && own.Exists())
        {
            _boardMin = new Vector2(views.BoardPanel.Left, views.BoardPanel.Bottom);
            _boardMax = new Vector2(views.BoardPanel.Right, views.BoardPanel.Top);
            _towardField = views.Portrait;
        }
        _placed = 0;
        // The message line and the sound-off note stand where they are: a card goes under them.
        _obstacles = 0;
        var hub = CanvasManager.Instance;
        if (hub is not null)
        {
            if (hub.MessageText.Exists() && hub.MessageText.SceneObject.ActiveInHierarchy && hub.MessageText.Rect is { } message) _obstacleRects[_obstacles++] = message.Rect;
            if (hub._muteMark.Exists() && hub._muteMark.ActiveInHierarchy) _obstacleRects[_obstacles++] = hub._muteMark.Rect().Rect;
            if (hub._battleCount?.Banner is { } count && count.Exists() && count.SceneObject.ActiveInHierarchy && count.Rect is { } countRect) _obstacleRects[_obstacles++] = countRect.Rect;
        }
        foreach (var card in Cards)
        {
            if (card.Unit is null) continue;
            float t = _clock - card.Started - DELAY_SECONDS;
            var unit = card.Unit;
            if (!unit.Exists() || !unit.SceneObject.ActiveInHierarchy || t >= SHOWN_SECONDS || !camera.Exists() || !card.Root.Exists())
            {
                Hide(card);
                continue;
            }
            Showing++;
            if (t < 0 || hidden)
            {
                if (card.Root.ActiveSelf) card.Root.SetActive(false);
                continue;
            }
            var at = BattleViews.ScreenPoint(World, unit.Transform.Position + new Vector3(0, ABOVE, 0));
            if (at.Z <= 0) { card.Root.SetActive(false); continue; }
            if (!card.Root.ActiveSelf) card.Root.SetActive(true);
            Show(card, new Vector2(at.X, at.Y), t);
        }
    }

    // Pops past its size and settles, rises a little while shown, then shrinks and fades away.
    private void Show(Card card, Vector2 screen, float t)
    {
        var root = card.Root!;
        var rt = root.Rect();
        var size = rt.SizeDelta * ScreenPlacement.CanvasScale(root);
        var screenSize = World.Screen.Size;
        screen.Y += RISE * t / SHOWN_SECONDS;
        if (_boardShown) screen = OffTheBoard(screen, size);
        // Kept wholly on screen: a unit near an edge still shows its card.
        screen.X = Math.Clamp(screen.X, size.X * 0.5f, MathF.Max(size.X * 0.5f, screenSize.X - size.X * 0.5f));
        // Under the battle's top bars, as large as it pops.
        float under = screenSize.Y - (BattleScreenLayout.BOARD_BARS + UiMetrics.SCREEN_MARGIN) * ScreenPlacement.CanvasScale(root);
        screen.Y = Math.Clamp(screen.Y, 0, MathF.Max(0, under - size.Y * POP_MAX));
        screen = ClearOfOthers(screen, size * POP_MAX, (BattleScreenLayout.BOTTOM_BARS + UiMetrics.SCREEN_MARGIN) * ScreenPlacement.CanvasScale(root));
        ScreenPlacement.SetScreenPosition(rt, screen);

        float fadeFrom = SHOWN_SECONDS - FADE_SECONDS;
        float scale = t < POP_SECONDS ? 0.4f + 0.75f * (t / POP_SECONDS)
            : t < POP_SECONDS * 2 ? 1.15f - 0.15f * ((t - POP_SECONDS) / POP_SECONDS)
            : t < fadeFrom ? 1f
            : 1f - 0.3f * ((t - fadeFrom) / FADE_SECONDS);
        root.Transform.LocalScale = new Vector3(scale, scale, 1);
        float alpha = t < fadeFrom ? 1f : 1f - (t - fadeFrom) / FADE_SECONDS;
        byte a = (byte)Math.Clamp((int)(alpha * 255), 0, 255);
        if (card.Ring.Exists()) card.Ring.Color = card.RingColor with { A = a };
        if (card.Portrait.Exists()) card.Portrait.Color = Color.White with { A = a };
        if (card.Plate.Exists()) card.Plate.Color = UiLooks.Panel with { A = (byte)(a * UiLooks.Panel.A / 255) };
        if (card.Name.Exists()) card.Name.Color = UiLooks.Text with { A = a };
    }

    // The crystals stay in sight while the player plans the next move: a card that would cover the
    // board moves the shortest way off it, sideways or up.
    private Vector2 OffTheBoard(Vector2 screen, Vector2 size)
    {
        const float GAP = 4;
        float left = screen.X - size.X * 0.5f, right = screen.X + size.X * 0.5f;
        if (right <= _boardMin.X || left >= _boardMax.X || screen.Y + size.Y <= _boardMin.Y || screen.Y >= _boardMax.Y) return screen;
        float toRight = _boardMax.X + GAP - left, toLeft = right - (_boardMin.X - GAP), up = _boardMax.Y + GAP - screen.Y;
        if (_towardField is { } portrait)
        {
            if (portrait) screen.Y += up;
            else screen.X += toRight;
        }
        else if (up <= toRight && up <= toLeft) screen.Y += up;
        else if (toRight <= toLeft) screen.X += toRight;
        else screen.X -= toLeft;
        return screen;
    }

    // Two cards called at once never cover each other, nor the message line, the sound-off note or
    // the start count: a card goes down under whatever it would cover, and to the next column when
    // it would reach the buttons along the bottom.
    private Vector2 ClearOfOthers(Vector2 screen, Vector2 size, float bottom)
    {
        const float GAP = 4;
        float startY = screen.Y;
        for (int guard = 0; guard <= 4 * (_placed + _obstacles) + 4; guard++)
        {
            bool moved = false;
            for (int i = 0; i < _placed + _obstacles; i++)
            {
                var (min, max) = i < _placed ? _placedCards[i]
                    : (_obstacleRects[i - _placed].Min, _obstacleRects[i - _placed].Max);
                if (screen.X + size.X * 0.5f <= min.X || screen.X - size.X * 0.5f >= max.X || screen.Y + size.Y <= min.Y || screen.Y >= max.Y) continue;
                screen.Y = min.Y - GAP - size.Y;
                if (screen.Y < bottom)
                {
                    screen.X += size.X + GAP;
                    screen.Y = startY;
                }
                moved = true;
            }
            if (!moved) break;
        }
        if (_placed < _placedCards.Length) _placedCards[_placed++] = (new Vector2(screen.X - size.X * 0.5f, screen.Y), new Vector2(screen.X + size.X * 0.5f, screen.Y + size.Y));
        return screen;
    }

    /// The board's rectangle on screen, from its outer cells' corners.
    private static bool BoardOnScreen(GridManager1 board, Camera camera, out Vector2 min, out Vector2 max)
    {
        min = new Vector2(float.MaxValue);
        max = new Vector2(float.MinValue);
        if (board.LinesCount <= 0 || board.ColumnsCount <= 0) return false;
        float half = board.CellsDistance * 0.5f;
        var first = board.CellPosition(0, 0);
        var last = board.CellPosition(board.LinesCount - 1, board.ColumnsCount - 1);
        for (int k = 0; k < 4; k++)
        {
            var corner = new Vector3(k % 2 == 0 ? first.X + half : last.X - half, first.Y - CrystalLooks.BOARD_BELOW, k < 2 ? first.Z + half : last.Z - half);
            var p = camera.WorldToScreenPoint(corner);
            if (p.Z <= 0) return false;
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }
        return true;
    }

    private static void Hide(Card card)
    {
        card.Unit = null;
        if (card.Root.Exists() && card.Root.ActiveSelf) card.Root.SetActive(false);
    }
}
