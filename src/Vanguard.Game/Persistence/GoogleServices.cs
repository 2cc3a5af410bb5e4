using System.Collections;
using Vanguard.Engine.Core;
using Vanguard.Engine.Platform;
using Vanguard.Engine.Rendering;
using Vanguard.Engine.Routines;
using Vanguard.Game.Campaign;
using Vanguard.Game.Core;
using Vanguard.Game.Lang;
using Vanguard.Game.Ui;

namespace Vanguard.Game.Persistence;

/// Where the cloud bridge stands. Every change goes through one of its named steps: the sign-in's
/// answer, StartRead, ReadDone, StartWrite, WriteDone, GoOffline and the end of a conflict.
public enum CloudState
{
    /// Sign-in asked for, no answer yet; saves wait.
    SigningIn,
    /// Signed in; the record is being read (at start-up, or asked for again). Saves wait: nothing is
    /// written over a record before it has been reconciled.
    Reading,
    /// Nothing under way: the next save opens the saved game for writing.
    Idle,
    /// A write is under way, from the open to the service's answer to its commit; it takes the latest
    /// save when its saved game opens, and saves made meanwhile wait for the next write.
    Writing,
    /// The local store and the cloud record conflict: the player (or, without one, their progress)
    /// decides, and the losing side is kept as a conflict copy before anything is written over it.
    Deciding,
    /// The service did not answer or refused a write: saves wait, and the write is tried again later.
    Offline,
    /// Not signed in: saves stay local (each one's open is refused and said so).
    Guest,
    /// The record read at start-up does not read: it is kept as it is and nothing is written over it this run.
    KeptAsIs,
}

/// Two saves that conflict, as the player is shown them.
public sealed record CloudConflict(ProgressSummary Local, ProgressSummary Cloud, string Why, bool LocalHasMore);

/// The cloud bridge: signs the player in, reads the saved game "saves" into the local store at
/// start-up and writes every later save to it, one write at a time, always the latest save. Before a
/// write replaces the record it checks that the record is still the one it last read or wrote; one
/// that another device wrote meanwhile is reconciled first.
public partial class GoogleServices : Behaviour
{
    public const string SAVED_GAME_NAME = "saves";
    /// Seconds (of the frame clock, from the sign-in request) that the desktop waits for the start-up
    /// read before its saves count again. Saves held until then are mostly the start-up's own (repairs,
    /// renewed panels); the later ones are the player's progress on the local store, which a record
    /// read after this must not outcount.
    public const float STARTUP_READ_PATIENCE = 5f;
    /// The first wait before a failed write is tried again; each failure doubles it up to the longest.
    public const float RETRY_FIRST_SECONDS = 2f;
    public const float RETRY_LONGEST_SECONDS = 60f;
    private static readonly Color GuestColor = Color.Yellow;

    public static GoogleServices? Instance => RunningWorld.Find<GoogleServices>();

    /// The platform's game services; made from the game's save settings when none is given.
    public ISavedGamesService? Service;

    /// Asks the player which of two conflicting saves to keep (true: this computer's). Unset, the game
    /// keeps the one with more progress and says why in the log.
    public Action<CloudConflict, Action<bool>>? AskPlayer;

    private DateTime _startDateTime;
    // Played time counts the frame clock, not the calendar: a clock set forward must not make this
    // record the longest played of every conflict, nor one set back make it stand still.
    private double _playedSince;
    private CloudState _state = CloudState.SigningIn;
    // The latest save waiting to be written: raw bytes, or a record encrypted when its write starts.
    private byte[]? _savingData;
    private GpsSave? _savingRecord;
    // What the write under way carries, so a write that fails can be tried again with it.
    private byte[]? _writingData;
    private GpsSave? _writingRecord;
    private int _savingNumber = 1;
    private bool _isLoaded;
    // Saves are not counted until the start-up read is reconciled or given up (CacheManager.SaveToLocker).
    private bool _holdsSaveCount = true;
    // A guest's every save fails to open; the debug log says so once.
    private bool _openFailureLogged;
    private double _signInAskedAt;
    // The record's bytes as this game last read or wrote them; null while unknown (never read). A write
    // that opens other bytes found another device's save.
    private byte[]? _known;
    private float _retryWait = RETRY_FIRST_SECONDS;
    private double _retryAt;
    // A service the player chose in Options, taken over once nothing is under way on the current one.
    private ISavedGamesService? _nextService;

    public bool IsLoaded
    {
        get => _isLoaded;
        private set
        {
            _isLoaded = value;
            var screen = UIStartLoadingPanel.Instance;
            if (!screen.Exists()) return;
            StatusLine.Show(World, "status.openingGates");
            screen.TryToDisable();
        }
    }

    public CloudState State => _state;

    /// A write has been started and the service has not answered its commit yet.
    public bool IsSavingInProcess => _state == CloudState.Writing;

    /// Saves wait for the service to answer again: the "cloud: offline, will sync" mark shows.
    public bool IsOffline => _state == CloudState.Offline;

    /// True while the start-up read may still bring a record that saves made now must not outcount.
    public bool HoldsSaveCount => _holdsSaveCount;

    private DateTime Now() => WallClock.LocalNow(World);

    protected override void Awake()
    {
        if (!World.Services.TryAdd(this)) return;
        if (SceneObject.Parent is null) World.DontDestroyOnLoad(SceneObject);
        Service ??= CloudAccount.Service(World, SaveSettings.For(World));
    }

    protected override void Start()
    {
        if (World.Services.Find<GoogleServices>() != this) return;
        _signInAskedAt = Time.UnscaledTime;
        // The phone's start names its platform's service; the desktop names what it really uses.
        if (World.Platform.IsMobile) StartRoutine(WaitAndSetLog(1f, "status.connecting", null));
        else StartRoutine(WaitAndSetLog(1f, "status.connectingDesktop", new TextArgs(Service?.Where ?? ""), null));
        try { Service!.SignIn(OnSignIn); }
        catch (Exception e)
        {
            World.Log.Warning($"sign-in cannot be asked for: {e.Message}");
            OnSignIn(false);
        }
    }

    protected override void Update()
    {
        // A server's answers come when the network brings them, even on the fixed-step host: a frame
        // never waits for one.
        if (World.Platform.WaitsForBackgroundWork && Service is { IsRemote: false }) Service.WaitForPendingWork();
        Service?.DeliverCompletions(Time.FrameCount);
        if (_nextService is not null) SwitchWhenFree();
        if (_state == CloudState.Offline && Time.UnscaledTime >= _retryAt) StartWrite();
        // A phone waits for the read behind its loading screen; the desktop plays on meanwhile, and a
        // read that never comes must not make this session's progress lose to the record at the next start.
        if (_holdsSaveCount && !World.Platform.IsMobile && Time.UnscaledTime - _signInAskedAt >= STARTUP_READ_PATIENCE)
            ResumeSaveCount($"the cloud record has not been read in {STARTUP_READ_PATIENCE:0} s");
    }

    protected override void OnDestroy()
    {
        _nextService?.Dispose();
        _nextService = null;
        if (Service is null) return;
        // On quit the write under way is carried through to its commit, so the cloud gets the last save.
        for (int i = 0; i < 4 && _state == CloudState.Writing; i++)
        {
            Service.WaitForPendingWork();
            Service.DeliverCompletions(long.MaxValue);
        }
        Service.Dispose();
    }

    private void OnSignIn(bool success)
    {
        World.Log.Info($"sign-in: {(success ? "success" : "failed")}");
        if (success)
        {
            _startDateTime = Now();
            _playedSince = Time.UnscaledTime;
            StatusLine.Show(World, "status.signedIn");
            StartRead();
        }
        else
        {
            To(CloudState.Guest);
            ResumeSaveCount("not signed in to the cloud");
            IsLoaded = true;
            StatusLine.Show(World, World.Platform.IsMobile ? "status.guest" : "status.guestDesktop", GuestColor);
            StartGuestLoad();
        }
    }

    private static void StartGuestLoad()
    {
        var store = Singleton<CacheManager>.Instance;
        if (store.Exists() && store.IsActiveAndEnabled) store.StartRoutine(store.GuestLoad());
    }

    /// After a failed open or read at start-up the game carries on with the local store, as a guest does.
    private void ContinueOnLocalStore(CloudState next = CloudState.Idle)
    {
        ReadDone(next);
        ResumeSaveCount("the cloud record was not read");
        IsLoaded = true;
        StartGuestLoad();
    }

    // ---- states ------------------------------------------------------------------------------

    private void To(CloudState next) => _state = next;

    /// Signed in, or asked to read again: the record is read before anything is written over it.
    private void StartRead()
    {
        To(CloudState.Reading);
        OpenSavedGame();
    }

    // The read has been reconciled or given up. Saves made while it was under way are dropped: the
    // reconciliation just decided which values stand, and the saves after it (the delayed one when
    // the local store won) write them.
    private void ReadDone(CloudState next)
    {
        if (_state is not (CloudState.Reading or CloudState.Deciding)) return;
        To(next);
        DropWaitingSave();
    }

    private void StartWrite()
    {
        var before = _state;
        To(CloudState.Writing);
        if (!OpenSavedGame()) To(before == CloudState.Offline ? CloudState.Idle : before);
    }

    // The service answered the write: the next save starts a new one, and one waiting starts now.
    private void WriteDone()
    {
        if (_state != CloudState.Writing) return;
        To(CloudState.Idle);
        _writingData = null;
        _writingRecord = null;
        if (_savingData is not null || _savingRecord is not null) StartWrite();
    }

    // The service is down, slow or refused the write: the save waits (unless a newer one came) and is
    // tried again later, each time after a longer wait.
    private void GoOffline(SavedGameStatus status)
    {
        if (_savingData is null && _savingRecord is null)
        {
            _savingData = _writingData;
            _savingRecord = _writingRecord;
        }
        _writingData = null;
        _writingRecord = null;
        // Said once when the service stops answering; the retries after it are quiet until it answers again.
        if (_retryWait <= RETRY_FIRST_SECONDS) World.Log.Warning($"cloud: offline ({status}); saves stay on this computer and are written when the service answers, next try in {_retryWait:0} s");
        To(CloudState.Offline);
        _retryAt = Time.UnscaledTime + _retryWait;
        _retryWait = Math.Min(RETRY_LONGEST_SECONDS, _retryWait * 2);
    }

    private void BackOnline()
    {
        if (_retryWait > RETRY_FIRST_SECONDS) World.Log.Info("cloud: the service answers again");
        _retryWait = RETRY_FIRST_SECONDS;
    }

    private void DropWaitingSave()
    {
        _savingData = null;
        _savingRecord = null;
    }

    private byte[] TakeWaitingSave()
    {
        _writingRecord = _savingRecord;
        _writingData = _savingData ?? (_savingRecord is { } record ? RecordCipher.For(World).Encrypt(record) : []);
        DropWaitingSave();
        return _writingData;
    }

    private void ResumeSaveCount(string why)
    {
        if (!_holdsSaveCount) return;
        _holdsSaveCount = false;
        var store = Singleton<CacheManager>.Instance;
        if (store.Exists()) store.ResumeSaveCount(why);
    }

    public IEnumerator WaitAndSetLog(float seconds, string key, Color? color) => WaitAndSetLog(seconds, key, default, color);

    public IEnumerator WaitAndSetLog(float seconds, string key, TextArgs args, Color? color)
    {
        yield return Wait.Seconds(seconds);
        StatusLine.Show(World, key, args, color ?? Color.White);
    }

    // ---- writing -----------------------------------------------------------------------------

    /// Queues record bytes; a write under way takes the latest bytes when its saved game opens.
    public void Save(byte[]? data)
    {
        if (data is null || data.Length == 0) return;
        if (_state == CloudState.KeptAsIs) return;
        _savingRecord = null;
        _savingData = data;
        StartWriteWhenFree();
    }

    /// Queues a record; it is encrypted once, when the write that carries it starts.
    public void Save(GpsSave record)
    {
        if (_state == CloudState.KeptAsIs) return;
        _savingData = null;
        _savingRecord = record;
        StartWriteWhenFree();
    }

    // A write under way, the sign-in, the start-up read, a conflict or a wait for the service take the
    // latest save when they are done.
    private void StartWriteWhenFree()
    {
        if (_state is CloudState.Idle or CloudState.Guest) StartWrite();
    }

    /// Reads the cloud record again.
    public void Load()
    {
        if (_state is CloudState.SigningIn or CloudState.Reading or CloudState.Deciding) return;
        StartRead();
    }

    public bool OpenSavedGame() => OpenSavedGame(SAVED_GAME_NAME);

    /// False when the open could not be asked for.
    public bool OpenSavedGame(string filename)
    {
        // Each open remembers what it was for, so a save asked for during the start-up read cannot
        // turn that read into a write.
        bool forWriting = _state != CloudState.Reading;
        try
        {
            Service!.Open(filename, WhyUnreadable, (status, handle) => OnSavedGameOpened(status, handle, forWriting));
            return true;
        }
        catch (Exception e)
        {
            if (!_openFailureLogged) World.Log.Warning("OpenSavedGame " + e.Message);
            _openFailureLogged = true;
            StatusLine.Show(World, "status.openFailed", e.Message);
            if (!forWriting) ContinueOnLocalStore();
            return false;
        }
    }

    // Asked of every version the open finds, on the service's own thread: a version that does not
    // decrypt and read as a record can win no conflict, and is kept aside rather than blocking the
    // cloud save for good.
    private Func<byte[], string?> WhyUnreadable
    {
        get
        {
            var settings = SaveSettings.For(World);
            return data => CacheManager.WhyUnreadable(data, settings);
        }
    }

    private SavedGameHandle? _readHandle;

    private void OnSavedGameOpened(SavedGameStatus status, SavedGameHandle? handle, bool forWriting)
    {
        if (handle is not null)
            foreach (var aside in handle.SetAside)
                World.Log.Warning($"the cloud record does not read and is set aside, kept as it was: {aside}; the next save writes a fresh record");
        if (status == SavedGameStatus.Success && handle is not null && !forWriting)
        {
            StatusLine.Show(World, "status.immersion");
            _readHandle = handle;
            try { Service!.Read(handle, OnSavedGameDataRead); }
            catch (Exception e)
            {
                StatusLine.Show(World, "status.readFailed", e.Message);
                ContinueOnLocalStore();
            }
        }
        else if (status == SavedGameStatus.Success && handle is not null)
        {
            BackOnline();
            if (_state != CloudState.Writing) return;
            if (FoundAnotherSave(handle)) return;
            CommitWaitingSave(handle);
        }
        else
        {
            World.Log.Warning("OnSavedGameOpened status=" + status);
            StatusLine.Show(World, "status.openStatus", status.ToString());
            if (!forWriting) ContinueOnLocalStore();
            else if (_state == CloudState.Writing) GoOffline(status);
        }
    }

    private void CommitWaitingSave(SavedGameHandle handle)
    {
        var data = TakeWaitingSave();
        World.Log.Info($"saving {data.Length} bytes to the cloud");
        try { SaveGame(handle, data); }
        catch (Exception e)
        {
            CanvasManager.SetLog("Saving progress to Google Cloud ex=" + e.Message);
            World.Log.Warning("Saving progress to Google Cloud ex=" + e.Message);
            _writingData = null;
            _writingRecord = null;
            WriteDone();
        }
    }

    private void SaveGame(SavedGameHandle handle, byte[] bytes)
    {
        var now = Now();
        // Only the time since the last commit is new; adding the whole session again would count it twice.
        double sinceLast = Math.Max(0, Time.UnscaledTime - _playedSince);
        var played = handle.TotalTimePlayed + TimeSpan.FromSeconds(sinceLast);
        var description = "Saved game at " + now;
        var record = _writingRecord;
        Service!.Commit(handle, played, description, bytes, status => OnSavedGameWritten(status, played, bytes, record));
        _playedSince = Time.UnscaledTime;
    }

    private void OnSavedGameWritten(SavedGameStatus status, TimeSpan played, byte[] bytes, GpsSave? record)
    {
        if (status == SavedGameStatus.Success)
        {
            BackOnline();
            _known = bytes;
            if (record is not null) Singleton<CacheManager>.Instance?.NoteCloudWritten(record);
            // The played time only grows from write to write: it tells how far the cloud record got.
            World.Log.Info($"saved to the cloud: played {played:c}");
            CanvasManager.SetLog("Successfully saved to Google Cloud " + _savingNumber);
            _savingNumber++;
            WriteDone();
            return;
        }
        CanvasManager.SetLog("OnSavedGameWritten. Save error to Google Cloud. status=" + status);
        World.Log.Warning("cloud save failed: status=" + status);
        if (_state != CloudState.Writing) return;
        if (status == SavedGameStatus.Conflict)
        {
            // Another device wrote since the open: the write starts again from a fresh open, which
            // reconciles with what that device wrote.
            if (_savingData is null && _savingRecord is null) (_savingData, _savingRecord) = (_writingData, _writingRecord);
            To(CloudState.Idle);
            StartWrite();
        }
        else GoOffline(status);
    }

    // ---- another service --------------------------------------------------------------------------

    /// Saves go to another service from now on (the player chose a server, or the folder, in Options).
    /// Whatever is under way (a write, the start-up read, a conflict being decided) finishes on the
    /// current one first; then the new one is signed in to, and the next write meets what it holds as a
    /// write meets another device's save: reconciled, and a losing side kept as a conflict copy.
    public void UseService(ISavedGamesService next)
    {
        _nextService?.Dispose();
        _nextService = next;
        SwitchWhenFree();
    }

    private void SwitchWhenFree()
    {
        if (_nextService is not { } next || _state is CloudState.SigningIn or CloudState.Reading or CloudState.Writing or CloudState.Deciding) return;
        _nextService = null;
        var old = Service;
        Service = next;
        // The old service's requests are done; any completions it still holds answer nobody now.
        if (old is not null) Task.Run(() =>
        {
            old.WaitForPendingWork();
            old.Dispose();
        });
        _known = null;
        _retryWait = RETRY_FIRST_SECONDS;
        _openFailureLogged = false;
        World.Log.Info($"cloud: saves go to {(next.IsRemote ? "the server" : "the folder")} {next.Where} from now on");
        To(CloudState.SigningIn);
        try { next.SignIn(ok => SignedInAgain(next, ok)); }
        catch (Exception e)
        {
            World.Log.Warning($"sign-in cannot be asked for: {e.Message}");
            SignedInAgain(next, false);
        }
    }

    private void SignedInAgain(ISavedGamesService service, bool ok)
    {
        if (Service != service || _state != CloudState.SigningIn) return;
        World.Log.Info($"sign-in: {(ok ? "success" : "failed")}");
        if (!ok)
        {
            To(CloudState.Guest);
            return;
        }
        _startDateTime = Now();
        _playedSince = Time.UnscaledTime;
        To(CloudState.Idle);
        // The save waiting (or a fresh one) goes to the new cloud, reconciled with what it holds.
        if (_savingData is not null || _savingRecord is not null) StartWrite();
        else if (Singleton<CacheManager>.Instance is { } store && store.Exists()) store.SaveAll();
    }

    // ---- another device's save -----------------------------------------------------------------

    // The open found bytes this game neither read nor wrote: another device saved meanwhile (or the
    // start-up read never came). Reconciled as at start-up; true when the write waits on that.
    private bool FoundAnotherSave(SavedGameHandle handle)
    {
        var data = handle.Data;
        if (data.Length == 0 || _known is not null && data.AsSpan().SequenceEqual(_known)) return false;
        var store = Singleton<CacheManager>.Instance;
        if (!store.Exists()) return false;
        GpsSave record;
        try { record = store.DecryptRecord(data); }
        catch (Exception e) when (RecordCipher.IsUnreadable(e)) { return false; }
        var decision = store.DecideAgainst(record);
        World.Log.Info("cloud: another save was found: " + decision.Why);
        if (decision.Outcome is LineageOutcome.Same or LineageOutcome.LocalNewer)
        {
            _known = data;
            return false;
        }
        if (decision.Outcome == LineageOutcome.CloudNewer)
        {
            TakeCloudRecord(store, record, data);
            return true;
        }
        To(CloudState.Deciding);
        ResolveConflict(store, decision, record, handle, localWins =>
        {
            if (_state != CloudState.Deciding) return;
            To(CloudState.Writing);
            _known = data;
            if (localWins)
            {
                // The record written now says it replaces that device's save, which is kept as a copy.
                store.NoteCloudSeen(record);
                store.KeepBetterBests(record);
                if (_savingRecord is not null) _savingRecord = store.BuildCloudRecord(false);
                // The handle may be stale after the player took their time; a changed record answers Conflict.
                CommitWaitingSave(handle);
            }
            else TakeCloudRecord(store, record, data);
        }, onFailed: () =>
        {
            if (_state == CloudState.Deciding) To(CloudState.Writing);
            GoOffline(SavedGameStatus.NetworkError);
        });
        return true;
    }

    private void TakeCloudRecord(CacheManager store, GpsSave record, byte[] data)
    {
        _known = data;
        DropWaitingSave();
        _writingData = null;
        _writingRecord = null;
        store.TakeCloudRecordNow(record);
        if (_state == CloudState.Writing) To(CloudState.Idle);
        if (_savingData is not null || _savingRecord is not null) StartWrite();
    }

    /// The player (or their progress) picks the side to keep; the other is written as a conflict copy,
    /// and only once the service has taken it does the choice go on.
    private void ResolveConflict(CacheManager store, LineageDecision decision, GpsSave cloudRecord, SavedGameHandle? handle, Action<bool> chosen, Action onFailed)
    {
        var conflict = new CloudConflict(store.LocalSide().Progress, store.CloudSide(cloudRecord).Progress, decision.Why, decision.LocalHasMore);
        World.Log.Warning("cloud: conflict: " + decision.Why);
        void KeepLoser(bool localWins)
        {
            if (AskPlayer is null)
                World.Log.Info($"cloud: no player to ask: keeping {(localWins ? "this computer's" : "the cloud's")} save, which holds more progress ({(localWins ? conflict.Local : conflict.Cloud)})");
            else World.Log.Info($"cloud: the player keeps {(localWins ? "this computer's" : "the cloud's")} save");
            byte[] copy;
            string device;
            TimeSpan played;
            if (localWins)
            {
                copy = handle?.Data ?? RecordCipher.For(World).Encrypt(cloudRecord);
                device = cloudRecord.DeviceId ?? "unknown";
                played = handle?.TotalTimePlayed ?? conflict.Cloud.Played;
            }
            else
            {
                copy = RecordCipher.For(World).Encrypt(store.RecordFromKeys());
                device = store.EnsureDeviceId();
                played = conflict.Local.Played;
            }
            try
            {
                Service!.KeepConflictCopy(SAVED_GAME_NAME, device, WallClock.UtcNow(World), played, "Conflict copy at " + Now(), copy, status =>
                {
                    if (status == SavedGameStatus.Success)
                    {
                        World.Log.Info($"cloud: the losing save ({(localWins ? "the cloud's" : "this computer's")}, {(localWins ? conflict.Cloud : conflict.Local)}) is kept as a conflict copy");
                        chosen(localWins);
                        return;
                    }
                    World.Log.Warning($"cloud: the conflict copy could not be written ({status}); both saves stay as they are until it can be");
                    onFailed();
                });
            }
            catch (Exception e)
            {
                World.Log.Warning($"cloud: the conflict copy could not be asked for ({e.Message}); both saves stay as they are");
                onFailed();
            }
        }
        if (AskPlayer is { } ask) ask(conflict, KeepLoser);
        else KeepLoser(decision.LocalHasMore);
    }

    /// Makes a conflict copy this computer's save, and the cloud's with the next write. The save it
    /// replaces is written as a conflict copy first; done says whether the copy was restored.
    public void RestoreConflictCopy(ConflictCopy copy, Action<bool> done)
    {
        var store = Singleton<CacheManager>.Instance;
        if (!store.Exists() || Service is null || _state is CloudState.Guest or CloudState.KeptAsIs)
        {
            done(false);
            return;
        }
        GpsSave record;
        try { record = store.DecryptRecord(copy.Data); }
        catch (Exception e) when (RecordCipher.IsUnreadable(e))
        {
            World.Log.Warning($"cloud: conflict copy {copy.FileName} does not read ({e.GetType().Name}); nothing is restored");
            done(false);
            return;
        }
        var current = RecordCipher.For(World).Encrypt(store.RecordFromKeys());
        try
        {
            Service.KeepConflictCopy(SAVED_GAME_NAME, store.EnsureDeviceId(), WallClock.UtcNow(World), TimeSpan.FromSeconds(store.PlayedSeconds),
                "Conflict copy at " + Now(), current, status =>
                {
                    if (status != SavedGameStatus.Success)
                    {
                        World.Log.Warning($"cloud: the save that {copy.FileName} would replace could not be kept ({status}); nothing is restored");
                        done(false);
                        return;
                    }
                    World.Log.Info($"cloud: conflict copy {copy.FileName} restored; the save it replaced is kept as a conflict copy");
                    store.TakeCloudRecordNow(record);
                    store.SaveAll();
                    done(true);
                });
        }
        catch (InvalidOperationException e)
        {
            World.Log.Warning($"cloud: nothing is restored: {e.Message}");
            done(false);
        }
    }

    // ---- reading -----------------------------------------------------------------------------

    private void OnSavedGameDataRead(SavedGameStatus status, byte[] data)
    {
        if (status != SavedGameStatus.Success)
        {
            World.Log.Warning("OnSavedGameDataRead status=" + status);
            StatusLine.Show(World, "status.readStatus", status.ToString());
            ContinueOnLocalStore();
            return;
        }
        StatusLine.Show(World, "status.welcome");
        if (data.Length == 0) StatusLine.Show(World, "status.firstTime");
        var store = Singleton<CacheManager>.Instance;
        ResumeSaveCount("the cloud record has been read");
        if (!store.Exists())
        {
            ReadDone(CloudState.Idle);
            StatusLine.Show(World, "status.noStore");
            IsLoaded = true;
            return;
        }
        CloudReconciliation found;
        try { found = store.LoadFromGoogleServices(data); }
        catch (Exception e)
        {
            ReadDone(CloudState.KeptAsIs);
            StatusLine.Show(World, "status.readFailed", e.Message + "\r\n" + e.StackTrace);
            World.Log.Warning($"the cloud record does not read ({e.GetType().Name}: {e.Message}); it is kept as it is and this session saves locally only");
            ContinueOnLocalStore(CloudState.KeptAsIs);
            return;
        }
        if (found.Decision.Outcome != LineageOutcome.Conflict)
        {
            ReadDone(CloudState.Idle);
            _known = data;
            store.ApplyReconciliation(found.Record, found.Decision.LocalWins);
            IsLoaded = true;
            return;
        }
        To(CloudState.Deciding);
        ResolveConflict(store, found.Decision, found.Record, _readHandle, localWins =>
        {
            ReadDone(CloudState.Idle);
            _known = data;
            if (localWins) store.NoteCloudSeen(found.Record);
            store.ApplyReconciliation(found.Record, localWins);
            IsLoaded = true;
        }, onFailed: () =>
        {
            // Neither side is written over: the game plays on the local store, and the next write
            // finds the record it could not reconcile and tries again.
            _known = null;
            ContinueOnLocalStore();
        });
    }

    // ---- resets ------------------------------------------------------------------------------

    /// Clears the local keys and writes a record with the values at construction.
    public void Reset()
    {
        var store = Singleton<CacheManager>.Instance;
        if (!store.Exists()) return;
        store.ResetLockerSaves();
        store.SaveToGoogleServices(true);
    }

    /// Clears the local keys and deletes the saved game.
    public void DeleteReset()
    {
        Singleton<CacheManager>.Instance?.ResetLockerSaves();
        DeleteSavedGame(SAVED_GAME_NAME);
    }

    public void DeleteSavedGame(string filename)
    {
        try
        {
            Service!.Open(filename, OnDeleteSavedGameOpened);
            CanvasManager.SetLog("DeleteSavedGame(string filename)");
        }
        catch (Exception e)
        {
            CanvasManager.SetLog("DeleteSavedGame " + e.Message);
            World.Log.Warning("DeleteSavedGame " + e.Message);
        }
    }

    private void OnDeleteSavedGameOpened(SavedGameStatus status, SavedGameHandle? handle)
    {
        CanvasManager.SetLog("OnDeleteSavedGame status=" + status);
        if (status != SavedGameStatus.Success || handle is null) return;
        Service!.Delete(handle);
        CanvasManager.SetLog("savedGameClient.Delete(game);");
    }
}
