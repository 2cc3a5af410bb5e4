using Vanguard.Engine.Core;
using Vanguard.Engine.Platform;
using Vanguard.Engine.Ui;
using Vanguard.Game.Core;
using Vanguard.Game.Lang;
using Vanguard.Game.Persistence;

namespace Vanguard.Game.Ui;

/// Options → Cloud saves: where the saves go, a test of the connection, and the conflict copies, newest
/// first, each of which can be restored (the save it replaces is kept as a conflict copy first).
public partial class UICloudSavesPanel : Behaviour
{
    public const int ROWS = ISavedGamesService.CONFLICT_COPIES;

    public Text? _where;
    public Text? _result;
    public Text? _copiesTitle;
    public Row[] _rows = [];

    /// One conflict copy's line and its restore button.
    public sealed class Row
    {
        public SceneObject? Line;
        public Text? Text;
        public UICloudCopyButton? Restore;
    }

    private IReadOnlyList<ConflictCopy> _copies = [];

    public void Open()
    {
        SceneObject.SetActive(true);
        ShowWhere();
        Say(null);
        ListCopies();
    }

    public void Close() => SceneObject.SetActive(false);

    private void ShowWhere()
    {
        if (!_where.Exists()) return;
        var service = GoogleServices.Instance?.Service;
        if (GoogleServices.Instance is { State: CloudState.Guest } || service is null) _where.Localize("cloud.panel.guest");
        else if (service.IsRemote) _where.Localize("cloud.panel.server", service.Where);
        else _where.Localize("cloud.panel.folder", service.Where);
    }

    private void Say(string? key, in TextArgs args = default)
    {
        if (!_result.Exists()) return;
        if (key is null) _result.Content = "";
        else _result.Localize(key, args);
    }

    /// Asks the cloud for its record, as a write would: the answer says whether it is reachable and what it holds.
    public void TestConnection()
    {
        if (GoogleServices.Instance is not { Service: { } service } || GoogleServices.Instance.State == CloudState.Guest)
        {
            Say("cloud.panel.guest");
            return;
        }
        Say("cloud.panel.testing");
        var settings = SaveSettings.For(World);
        try
        {
            service.Open(GoogleServices.SAVED_GAME_NAME, data => CacheManager.WhyUnreadable(data, settings), (status, handle) =>
            {
                if (!SceneObject.IsLive) return;
                if (status != SavedGameStatus.Success || handle is null) Say("cloud.panel.failed", status.ToString());
                else if (handle.Data.Length == 0) Say("cloud.panel.empty");
                else if (RecordCipher.TryRead(handle.Data, settings, out _) is { } record)
                    Say("cloud.panel.answers", new TextArgs(record.AvailableLevelIndex + 1, Math.Max(0, record.Stars), DateText.Format(record.GpsSaveDt)));
                else Say("cloud.panel.failed", SavedGameStatus.InternalError.ToString());
            });
        }
        catch (InvalidOperationException e)
        {
            World.Log.Warning($"cloud: the test could not be asked for: {e.Message}");
            Say("cloud.panel.failed", e.GetType().Name);
        }
    }

    private void ListCopies()
    {
        Show([]);
        if (GoogleServices.Instance is not { Service: { } service } || GoogleServices.Instance.State == CloudState.Guest) return;
        try { service.ListConflictCopies(GoogleServices.SAVED_GAME_NAME, (_, copies) => { if (SceneObject.IsLive) Show(copies); }); }
        catch (InvalidOperationException e) { World.Log.Warning($"cloud: the conflict copies could not be listed: {e.Message}"); }
    }

    /// The copies as rows: when, which computer, how far.
    public void Show(IReadOnlyList<ConflictCopy> copies)
    {
        _copies = copies;
        var settings = SaveSettings.For(World);
        if (_copiesTitle.Exists()) _copiesTitle.Localize(copies.Count == 0 ? "cloud.panel.noCopies" : "cloud.panel.copies");
        for (int i = 0; i < _rows.Length; i++)
        {
            var row = _rows[i];
            bool shown = i < copies.Count;
            if (row.Line.Exists()) row.Line.SetActive(shown);
            if (!shown || row.Text is null) continue;
            var copy = copies[i];
            var record = RecordCipher.TryRead(copy.Data, settings, out _);
            var when = DateText.Format(WallClock.ToLocal(copy.Utc, World));
            if (record is null) row.Text.Localize("cloud.panel.copyUnreadable", when, copy.Device);
            else row.Text.Localize("cloud.panel.copy", new TextArgs(when, record.DeviceName ?? copy.Device, record.AvailableLevelIndex + 1, Math.Max(0, record.Stars)));
            if (row.Restore is not null)
            {
                row.Restore.Panel = this;
                row.Restore.Index = i;
                row.Restore.SceneObject.SetActive(record is not null);
            }
        }
    }

    /// The copy becomes this computer's save and the cloud's; the save it replaces is kept first.
    public void Restore(int index)
    {
        if ((uint)index >= (uint)_copies.Count || GoogleServices.Instance is not { } bridge) return;
        var copy = _copies[index];
        Say("cloud.panel.testing");
        bridge.RestoreConflictCopy(copy, restored =>
        {
            if (!SceneObject.IsLive) return;
            Say(restored ? "cloud.panel.restored" : "cloud.panel.notRestored");
            if (restored) ListCopies();
        });
    }
}

/// A copy's restore button: which row it restores.
public partial class UICloudCopyButton : Behaviour
{
    public UICloudSavesPanel? Panel;
    public int Index;

    public void OnClick() => Panel?.Restore(Index);
}
