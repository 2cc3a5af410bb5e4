using Vanguard.Engine.Core;
using Vanguard.Engine.Platform;
using Vanguard.Engine.Rendering;
using Vanguard.Engine.Ui;
using Vanguard.Game.Core;
using Vanguard.Game.Lang;
using Vanguard.Game.Persistence;

namespace Vanguard.Game.Ui;

/// Options → Cloud saves: where the saves go (this computer's cloud folder, or a WebDAV server with its
/// address, user name and password), a test of the connection as typed, and the conflict copies, newest
/// first, each of which can be restored (the save it replaces is kept as a conflict copy first).
public partial class UICloudSavesPanel : Behaviour
{
    public const int ROWS = ISavedGamesService.CONFLICT_COPIES;

    public Text? _where;
    public Text? _result;
    public Text? _copiesTitle;
    public Row[] _rows = [];
    public Button? _folderChoice;
    public Button? _serverChoice;
    public TextField? _url;
    public TextField? _user;
    public TextField? _password;
    public Text? _passwordHint;
    public Button? _clearPassword;

    /// One conflict copy's line and its restore button.
    public sealed class Row
    {
        public SceneObject? Line;
        public Text? Text;
        public UICloudCopyButton? Restore;
    }

    private IReadOnlyList<ConflictCopy> _copies = [];
    private bool _server;
    // A service made only to answer a test of what is typed; dropped once it has.
    private ISavedGamesService? _testing;

    /// The service a test of typed settings asks, while it is asking (tests wait for its worker).
    internal ISavedGamesService? TestingService => _testing;

    public void Open()
    {
        SceneObject.SetActive(true);
        ShowWhere();
        Say(null);
        FillIn();
        ListCopies();
    }

    public void Close()
    {
        World.Ui.EndEditing();
        DropTest();
        SceneObject.SetActive(false);
    }

    /// The panel is up (Esc closes it before the options under it).
    public bool IsOpen => SceneObject.ActiveSelf;

    protected override void Update()
    {
        _testing?.DeliverCompletions(Time.FrameCount);
    }

    protected override void OnDestroy() => DropTest();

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

    // What is kept: this run's command line first, then the settings kept from here.
    private void FillIn()
    {
        var kept = CloudAccount.Kept(World, SaveSettings.For(World));
        _url?.SetValueWithoutNotify(kept.Url ?? "");
        _user?.SetValueWithoutNotify(kept.User ?? "");
        _password?.SetValueWithoutNotify("");
        ShowPasswordHint(kept.Password);
        Choose(kept.Url is not null);
    }

    private void ShowPasswordHint(CloudAccount.KeptPassword password)
    {
        if (_passwordHint.Exists())
            _passwordHint.Localize(password switch
            {
                CloudAccount.KeptPassword.InFile => "cloud.panel.passwordKept",
                CloudAccount.KeptPassword.FromEnvironment => "cloud.panel.passwordFromEnvironment",
                _ => "cloud.panel.passwordNone",
            }, CloudAccount.PASSWORD_VARIABLE);
        RefreshClear();
    }

    public void ChooseFolder() => Choose(false);

    public void ChooseServer() => Choose(true);

    private void Choose(bool server)
    {
        _server = server;
        if (_folderChoice.Exists()) _folderChoice.Colors = ChoiceColors(!server);
        if (_serverChoice.Exists()) _serverChoice.Colors = ChoiceColors(server);
        foreach (var field in (TextField?[])[_url, _user, _password])
        {
            if (!field.Exists()) continue;
            field.Interactable = server;
            if (!server && field.IsEditing) World.Ui.EndEditing();
            // The server's fields are there to see, greyed, while the folder is chosen.
            if (field.GetComponent<Image>() is { } plate) plate.Color = server ? UiLooks.Track : Greyed;
            if (field.TextComponent is { } text) text.Color = server ? UiLooks.Text : UiLooks.Off;
        }
        RefreshClear();
    }

    private static readonly Color Greyed = new(70, 76, 92, 150);

    private void RefreshClear()
    {
        if (_clearPassword.Exists()) _clearPassword.Interactable = _server && CloudAccount.Kept(World, SaveSettings.For(World)).Password == CloudAccount.KeptPassword.InFile;
    }

    // The chosen side lit, the other dimmed.
    private static ButtonColors ChoiceColors(bool chosen)
    {
        var colors = ButtonColors.Default;
        if (!chosen)
        {
            colors.Normal = new Color(120, 126, 140);
            colors.Highlighted = new Color(160, 166, 180);
        }
        return colors;
    }

    /// The typed server as a service, or null with the reason said.
    private ISavedGamesService? TypedServer(out CloudAccount.Typed typed)
    {
        typed = new CloudAccount.Typed(_url?.Value ?? "", _user?.Value ?? "", _password?.Value ?? "");
        var settings = SaveSettings.For(World);
        if (CloudAccount.Problem(typed, settings) is { } problem)
        {
            Say(problem);
            return null;
        }
        return CloudAccount.Server(World, settings, typed);
    }

    /// Asks the cloud as typed (or the folder) for its record, as a write would: the answer says whether it is reachable and what it holds.
    public void TestConnection()
    {
        World.Ui.EndEditing();
        DropTest();
        ISavedGamesService? service;
        if (_server)
        {
            service = TypedServer(out _);
            if (service is null) return;
            _testing = service;
        }
        else if (GoogleServices.Instance is { Service: { IsRemote: false } folder, State: not CloudState.Guest }) service = folder;
        else
        {
            service = CloudAccount.Folder(World, SaveSettings.For(World));
            if (service is null)
            {
                Say("cloud.panel.guest");
                return;
            }
            _testing = service;
        }
        Say("cloud.panel.testing");
        var asked = service;
        try
        {
            if (asked == _testing) asked.SignIn(ok =>
            {
                if (asked != _testing || !SceneObject.IsLive) return;
                if (!ok)
                {
                    Say("cloud.panel.bad.password");
                    DropTest();
                    return;
                }
                Ask(asked);
            });
            else Ask(asked);
        }
        catch (InvalidOperationException e)
        {
            World.Log.Warning($"cloud: the test could not be asked for: {e.Message}");
            Say("cloud.panel.failed", e.GetType().Name);
            DropTest();
        }
    }

    private void Ask(ISavedGamesService service)
    {
        var settings = SaveSettings.For(World);
        service.Open(GoogleServices.SAVED_GAME_NAME, data => CacheManager.WhyUnreadable(data, settings), (status, handle) =>
        {
            if (!SceneObject.IsLive) return;
            if (service == _testing) DropTest();
            if (status == SavedGameStatus.AuthenticationError) Say("cloud.panel.refused");
            else if (status != SavedGameStatus.Success || handle is null) Say("cloud.panel.failed", status.ToString());
            else if (handle.Data.Length == 0) Say("cloud.panel.empty");
            else if (RecordCipher.TryRead(handle.Data, settings, out _) is { } record)
                Say("cloud.panel.answers", new TextArgs(record.AvailableLevelIndex + 1, Math.Max(0, record.Stars), DateText.Format(record.GpsSaveDt)));
            else Say("cloud.panel.failed", SavedGameStatus.InternalError.ToString());
        });
    }

    // The test's own service is let go once its requests are done, off the frame.
    private void DropTest()
    {
        if (_testing is not { } service) return;
        _testing = null;
        Task.Run(() =>
        {
            service.WaitForPendingWork();
            service.Dispose();
        });
    }

    /// Keeps the choice (and the server's address, user and a typed password), and moves the saves
    /// there now when this run can; otherwise says it takes effect at the next start.
    public void UseSettings()
    {
        World.Ui.EndEditing();
        var settings = SaveSettings.For(World);
        if (!CloudAccount.CanKeep(settings))
        {
            Say("cloud.panel.cannotKeep");
            return;
        }
        ISavedGamesService? next;
        string where;
        if (_server)
        {
            next = TypedServer(out var typed);
            if (next is null) return;
            try { CloudAccount.KeepServer(World, settings, typed); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                next.Dispose();
                World.Log.Warning($"cloud: the password could not be kept ({e.GetType().Name})");
                Say("cloud.panel.cannotKeep");
                return;
            }
            _password?.SetValueWithoutNotify("");
            where = next.Where;
        }
        else
        {
            CloudAccount.KeepFolder(World);
            next = CloudAccount.Folder(World, settings);
            where = next?.Where ?? "";
        }
        var bridge = GoogleServices.Instance;
        if (next is null || bridge is null || CloudAccount.CommandLineDecides(settings))
        {
            next?.Dispose();
            Say("cloud.panel.nextStart");
        }
        else
        {
            bridge.UseService(next);
            Say(_server ? "cloud.panel.nowServer" : "cloud.panel.nowFolder", where);
        }
        ShowPasswordHint(CloudAccount.Kept(World, settings).Password);
        ShowWhereSoon();
    }

    /// Removes the password kept from here (the environment's, if any, still applies).
    public void ClearPassword()
    {
        var settings = SaveSettings.For(World);
        try { CloudAccount.WritePassword(settings.DataDir, ""); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            World.Log.Warning($"cloud: the kept password could not be removed ({e.GetType().Name})");
            Say("cloud.panel.cannotKeep");
            return;
        }
        _password?.SetValueWithoutNotify("");
        World.Log.Info("cloud: the password kept from Options is removed");
        Say("cloud.panel.cleared");
        ShowPasswordHint(CloudAccount.Kept(World, settings).Password);
    }

    private void ShowWhereSoon()
    {
        ShowWhere();
        ListCopies();
    }

    private void ListCopies()
    {
        Show([]);
        if (GoogleServices.Instance is not { Service: { } service } bridge || bridge.State is CloudState.Guest or CloudState.SigningIn) return;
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
