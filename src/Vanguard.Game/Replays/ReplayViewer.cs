using Vanguard.Engine.Core;
using Vanguard.Engine.Rendering;
using Vanguard.Engine.Ui;
using Vanguard.Game.Board;
using Vanguard.Game.Lang;
using Vanguard.Game.Ui;
using static Vanguard.Game.Ui.UiBuild;

namespace Vanguard.Game.Replays;

/// The controls of a replay being watched, in place of the battle's own: pause, speed (1x, 2x, 3x,
/// 8x), ten seconds ahead (the battle runs them at once), leave; what is playing and whether it still
/// plays as recorded; each swap drawn on the board as it comes.
public sealed class ReplayViewer : Behaviour
{
    public static readonly int[] SPEEDS = [1, 2, 3, 8];
    public const int SKIP_FRAMES = 10 * 60;
    // How long the finger shows a swap.
    private const float SWAP_SHOWN_SECONDS = 0.6f;

    private ReplayPlayback _playback = null!;
    private GridManager1 _board = null!;
    private SceneObject? _bar;
    private Text? _title, _status, _speedText, _pauseText;
    private readonly List<SceneObject> _hidden = new();
    private int _speed;
    private SceneObject? _picked;
    private float _swapShownFor;

    public int Speed => SPEEDS[_speed];
    public bool Paused => World.Held;

    internal void Begin(GridManager1 board, ReplayPlayback playback)
    {
        _board = board;
        _playback = playback;
        playback.InputFed += OnInput;
        var hub = CanvasManager.Instance;
        if (hub is null || !hub.Canvas.Exists()) return;
        Build(hub.Canvas.SceneObject);
        // The battle's own pause, speed and shuffle would do nothing: a replay plays only what was recorded.
        foreach (var name in new[] { "Pause", "Speed", "Reshuffle" })
            foreach (var b in hub.Canvas.SceneObject.GetComponentsInChildren<Button>(includeHidden: true))
                if (b.SceneObject.Name == name && b.SceneObject.Parent?.Name == "BattleHud" && b.SceneObject.ActiveSelf)
                {
                    b.SceneObject.SetActive(false);
                    _hidden.Add(b.SceneObject);
                }
        Refresh();
    }

    private void Build(SceneObject root)
    {
        // Over the field, clear of the board: placed by the window's shape (LateUpdate).
        _bar = Node(root, "ReplayBar");
        AddImage(_bar, UiLooks.Rounded, UiLooks.Panel);
        _title = Label(_bar, "Title", ReplayNames.ViewerTitle(_playback.Replay), UiFonts.Strong, UiLooks.Gold, TextAlign.Left, bold: true);
        _title.SceneObject.Place(0, 1, 16, -6, 300, 30);
        _status = Label(_bar, "Status", "", UiFonts.Note, UiLooks.Text, TextAlign.Right);
        _status.SceneObject.Place(1, 1, -16, -6, 300, 30);
        var pause = Button(_bar, "ReplayPause", "II", this, nameof(TogglePause), UiLooks.PanelLight, UiFonts.Strong);
        pause.SceneObject.Place(0, 0, 16, 8, 70, 44);
        _pauseText = pause.SceneObject.GetComponentInChildren<Text>(includeHidden: true);
        var speed = Button(_bar, "ReplaySpeed", Key("battle.speed", 1), this, nameof(NextSpeed), UiLooks.PanelLight, UiFonts.Strong);
        speed.SceneObject.Place(0, 0, 96, 8, 70, 44);
        _speedText = speed.SceneObject.GetComponentInChildren<Text>(includeHidden: true);
        var skip = Button(_bar, "ReplaySkip", Key("replay.skip"), this, nameof(SkipAhead), UiLooks.PanelLight, UiFonts.Body);
        skip.SceneObject.Place(0, 0, 176, 8, 140, 44);
        var leave = Button(_bar, "ReplayLeave", Key("replay.leave"), this, nameof(Leave), UiLooks.Retry, UiFonts.Body);
        leave.SceneObject.Place(1, 0, -16, 8, 160, 44);
    }

    public void TogglePause()
    {
        World.Held = !World.Held;
        Refresh();
    }

    public void NextSpeed()
    {
        _speed = (_speed + 1) % SPEEDS.Length;
        World.StepsPerDrawnFrame = Speed;
        Refresh();
    }

    /// Ten seconds on: the battle runs them at once and shows the frame after.
    public void SkipAhead()
    {
        if (World.Held) TogglePause();
        // At 2x and 3x a step of the host runs two or three frames.
        World.RunAhead(SKIP_FRAMES / Math.Max(1, _board.BattleSpeed));
    }

    public void Leave()
    {
        Restore();
        CanvasManager.Instance?.LoadMapScene();
    }

    private bool? _tall;

    // A tall window has the board at the bottom: there the bar goes to the top, under the battle's bars.
    protected override void LateUpdate()
    {
        bool tall = World.Screen.Size.Y > World.Screen.Size.X;
        if (!_bar.Exists() || tall == _tall) return;
        _tall = tall;
        if (tall) _bar.Place(0.5f, 1, 0, -104, 640, 92).Rect().Pivot = new System.Numerics.Vector2(0.5f, 1);
        else _bar.Place(1, 0, -16, 16, 640, 92).Rect().Pivot = new System.Numerics.Vector2(1, 0);
    }

    protected override void Update()
    {
        if (_swapShownFor > 0 && (_swapShownFor -= Time.UnscaledDeltaTime) <= 0) World.Services.Find<BattleHudPresenter>()?.DeactivateFingerHint1();
        Refresh();
    }

    // A pick lifts its crystal (the board shows that); a swap is drawn with the finger, for a moment,
    // from the crystal picked to the one it swaps with.
    private void OnInput(int frame, BoardInput input)
    {
        var cell = (uint)input.Line < (uint)_board.Cells.GetLength(0) && (uint)input.Column < (uint)_board.Cells.GetLength(1) ? _board.Cells[input.Line, input.Column] : null;
        if (input.Kind is BoardInputKind.Pick or BoardInputKind.FingerPick) _picked = cell;
        else if (input.Kind == BoardInputKind.Deselect) _picked = null;
        else if (input.Kind == BoardInputKind.Swap && _picked.Exists() && cell.Exists() && World.Services.Find<BattleHudPresenter>() is { } hud)
        {
            hud.SetFingerHint1(_picked, cell);
            _swapShownFor = SWAP_SHOWN_SECONDS;
        }
    }

    // Texts change once a second at most: they are set again only then.
    private (bool Held, int Speed, int Second, bool Ended) _shownState = (false, 0, -1, false);

    private void Refresh()
    {
        var state = (World.Held, Speed, Math.Max(0, _board.BattleFrame) / 60, _playback.Result is not null);
        if (state == _shownState) return;
        _shownState = state;
        if (_pauseText is not null) _pauseText.Content = World.Held ? ">" : "II";
        _speedText?.Localize("battle.speed", Speed);
        if (_status is null) return;
        if (_playback.Result is { } result)
        {
            if (result.Matches) _status.Localize("replay.asRecorded");
            else _status.Localize("replay.differs", Clock(result.FirstDifferentFrame ?? 0));
        }
        else _status.Localize("replay.at", Clock(Math.Max(0, _board.BattleFrame)), Clock(_playback.Replay.Frames));
    }

    /// Battle frames as minutes and seconds.
    public static string Clock(int frames)
    {
        int seconds = frames / 60;
        return $"{seconds / 60}:{seconds % 60:00}";
    }

    private void Restore()
    {
        World.Held = false;
        World.StepsPerDrawnFrame = 1;
        World.TakeStepsAhead();
        if (_swapShownFor > 0) World.Services.Find<BattleHudPresenter>()?.DeactivateFingerHint1();
        _swapShownFor = 0;
        foreach (var o in _hidden)
            if (o.Exists()) o.SetActive(true);
        _hidden.Clear();
        if (_bar.Exists()) World.Destroy(_bar);
        _bar = null;
    }

    protected override void OnDestroy() => Restore();
}
