/*
 * Lists the replay files as rows built in code, with buttons acting on each. Refresh is the
 * centre: it destroys all rows and builds them anew from the library, and Open, Keep and Delete go
 * through it instead of patching a row. What must outlive a rebuild is therefore held outside the
 * rows, as _deleteAsked is. Watch hands the replay to the service and closes the dialog only if
 * playing was accepted.
 */
using System.Globalization;
using Vanguard.Engine.Core;
using Vanguard.Engine.Platform;
using Vanguard.Engine.Rendering;
using Vanguard.Engine.Ui;
using Vanguard.Game.Lang;
using Vanguard.Game.Replays;
using static Vanguard.Game.Ui.UiBuild;

namespace Vanguard.Game.Ui;

/// The replays dialog: a row per replay file (level, date, outcome, stars, length) with Watch, Keep
/// and Delete; a file the game cannot play says why on its row and is never deleted by itself.
public sealed class UIReplays : Behaviour
{
    public const float ROW_HEIGHT = 56;

    public SceneObject? List;
    public Text? Empty;

    private readonly List<(SceneObject Row, ReplayEntry Entry)> _rows = new();
    /// <summary>
    /// Path of the replay whose Delete was pressed once. A path is held because Refresh lists the
    /// entries afresh.
    /// </summary>
    private string? _deleteAsked;

    /// <summary>
    /// Null when the world has no replay service; the dialog then shows as empty and Keep changes
    /// nothing.
    /// </summary>
    private ReplayLibrary? Library => ReplayService.Of(World)?.Library;

    public void Open()
    {
        SceneObject.SetActive(true);
        Refresh();
    }

    public void Close() => SceneObject.SetActive(false);

    public void ShowFolder()
    {
        if (Library is not { } library) return;
        // A folder that cannot be created is passed over, and its path is still opened or logged
        // below.
        try { Directory.CreateDirectory(library.Folder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        if (World.Platform.OpenFolder is { } open) open(library.Folder);
        else World.Log.Info($"replays are in {library.Folder}");
    }

    public void Refresh()
    {
        foreach (var (row, _) in _rows) World.Destroy(row);
        _rows.Clear();
        var entries = Library?.List() ?? new List<ReplayEntry>();
        if (Empty.Exists()) Empty.SceneObject.SetActive(entries.Count == 0);
        if (!List.Exists()) return;
        foreach (var entry in entries) _rows.Add((Row(List, entry), entry));
    }

    private SceneObject Row(SceneObject list, ReplayEntry entry)
    {
        var row = Node(list, "Replay");
        row.Rect().SizeDelta = new System.Numerics.Vector2(820, ROW_HEIGHT);
        AddImage(row, UiLooks.Rounded, entry.Kept ? UiLooks.PanelLight : UiLooks.ScreenBackground, catchesPointer: false);
        // An entry without a Replay could not be read: it gets its name in one label and only the
        // Delete button.
        if (entry.Replay is not { } replay)
        {
            var damaged = Label(row, "What", Key("replays.damaged", entry.Name), UiFonts.Body, UiLooks.Bad, TextAlign.Left);
            damaged.SceneObject.Place(0, 0.5f, 16, 0, 480, 44).Rect().Pivot = new System.Numerics.Vector2(0, 0.5f);
        }
        else
        {
            Cell(row, "Level", Replays.ReplayNames.Title(replay), 16, 110, UiLooks.Text);
            Cell(row, "When", replay.RecordedAtUtc.ToLocalTime().ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture), 128, 160, UiLooks.SoftText);
            Cell(row, "Outcome", Key(replay.Outcome switch
            {
                ReplayOutcome.Victory => "replays.victory",
                ReplayOutcome.Defeat => "replays.defeat",
                _ => "replays.unfinished",
            }), 290, 110, replay.Outcome == ReplayOutcome.Victory ? UiLooks.Good : UiLooks.Text);
            Cell(row, "Stars", $"{replay.Stars}/3 · {ReplayViewer.Clock(replay.Frames)}", 404, 120, UiLooks.Gold);
        }
        // Buttons are laid from the right edge leftwards, each Action moving x by 100 for a width
        // of 94: Delete at -12, Keep at -112, Watch at -212.
        float x = -12;
        Action(row, ref x, "Delete", _deleteAsked == entry.Path ? "replays.deleteSure" : "replays.delete", UiLooks.Retry, () => Delete(entry));
        if (entry.Replay is not null)
        {
            Action(row, ref x, "Keep", entry.Kept ? "replays.kept" : "replays.keep", UiLooks.PanelLight, () => Keep(entry));
            Action(row, ref x, "Watch", "replays.watch", UiLooks.Good, () => Watch(entry));
        }
        return row;
    }

    /// <summary>
    /// The pivot at the left middle makes x the cell's left edge. This overload takes a TextKey and
    /// is bold; the one for plain strings is not.
    /// </summary>
    private static void Cell(SceneObject row, string name, TextKey text, float x, float w, Color color)
        => Label(row, name, text, UiFonts.Body, color, TextAlign.Left, bold: true).SceneObject.Place(0, 0.5f, x, 0, w, 44).Rect().Pivot = new System.Numerics.Vector2(0, 0.5f);

    private static void Cell(SceneObject row, string name, string text, float x, float w, Color color)
        => Label(row, name, text, UiFonts.Body, color, TextAlign.Left).SceneObject.Place(0, 0.5f, x, 0, w, 44).Rect().Pivot = new System.Numerics.Vector2(0, 0.5f);

    private void Action(SceneObject row, ref float x, string name, string key, Color color, Action act)
    {
        var button = Button(row, name, Key(key), null, null, color, UiFonts.Note);
        button.SceneObject.Place(1, 0.5f, x, 0, 94, 40).Rect().Pivot = new System.Numerics.Vector2(1, 0.5f);
        button.Clicked += act;
        x -= 100;
    }

    private void Watch(ReplayEntry entry)
    {
        var service = ReplayService.Of(World);
        if (service is null || entry.Replay is null) return;
        // A returned value is the reason for refusal: it goes to the log, while the player sees a
        // general message and the dialog stays open.
        if (service.Watch(entry.Replay, entry.Path) is { } why)
        {
            World.Log.Warning($"replay {entry.Path}: cannot be played: {why}");
            CanvasManager.Instance?.AddMessage(Key("replays.cannotPlay"), 3);
            return;
        }
        Close();
    }

    private void Keep(ReplayEntry entry)
    {
        // Flips the mark, then rebuilds so that the row's colour and button text follow.
        Library?.SetKept(entry, !entry.Kept);
        Refresh();
    }

    // A first press asks, a second deletes.
    private void Delete(ReplayEntry entry)
    {
        // Only one replay can be in question: pressing Delete on A and then on B asks about B, and
        // A needs two presses again.
        if (_deleteAsked != entry.Path)
        {
            _deleteAsked = entry.Path;
            Refresh();
            return;
        }
        _deleteAsked = null;
        Library?.Delete(entry);
        Refresh();
    }
}
