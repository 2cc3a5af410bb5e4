using System.Collections;
using Vanguard.Engine.Core;
using Vanguard.Engine.Platform;
using Vanguard.Engine.Rendering;
using Vanguard.Engine.Routines;
using Vanguard.Game.Campaign;
using Vanguard.Game.Core;
using Vanguard.Game.Ui;

namespace Vanguard.Game.Persistence;

/// The cloud bridge: signs the player in, reads the saved game "saves" into the local store at
/// start-up and writes every later save to it, one write at a time, always the latest bytes.
/// Where the cloud bridge stands. Every change goes through one of its named steps: StartRead,
/// ReadDone, StartWrite, WriteDone, and the sign-in's answer.
public enum CloudState
{
    /// Sign-in asked for, no answer yet; saves wait.
    SigningIn,
    /// Signed in; the record is being read (at start-up, or asked for again). Saves wait: nothing is
    /// written over a record before it has been reconciled.
    Reading,
    /// Nothing under way: the next save opens the saved game for writing.
    Idle,
    /// A write's saved game is being opened; it takes the latest save when it opens.
    Writing,
    /// Not signed in: saves stay local (each one's open is refused and said so).
    Guest,
    /// The record read at start-up does not read: it is kept as it is and nothing is written over it this run.
    KeptAsIs,
}

public partial class GoogleServices : Behaviour
{
    public const string SAVED_GAME_NAME = "saves";
    /// Seconds (of the frame clock, from the sign-in request) that the desktop waits for the start-up
    /// read before its saves count again. Saves held until then are mostly the start-up's own (repairs,
    /// renewed panels); the later ones are the player's progress on the local store, which a record
    /// read after this must not outcount.
    public const float STARTUP_READ_PATIENCE = 5f;
    private static readonly Color GuestColor = Color.Yellow;

    public static GoogleServices? Instance
    {
        get => RunningWorld.Get<GoogleServices>();
        set => RunningWorld.Set(value);
    }

    /// The platform's game services; made from the game's save settings when none is given.
    public ISavedGamesService? Service;

    private DateTime _startDateTime;
    // Played time counts the frame clock, not the calendar: a clock set forward must not make this
    // record the longest played of every conflict, nor one set back make it stand still.
    private double _playedSince;
    private CloudState _state = CloudState.SigningIn;
    // The latest save waiting to be written: raw bytes, or a record encrypted when its write starts.
    private byte[]? _savingData;
    private GpsSave? _savingRecord;
    private int _savingNumber = 1;
    private bool _isLoaded;
    // Saves are not counted until the start-up read is reconciled or given up (CacheManager.SaveToLocker).
    private bool _holdsSaveCount = true;
    // A guest's every save fails to open; the debug log says so once.
    private bool _openFailureLogged;
    private double _signInAskedAt;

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

    /// A write has been started and its commit has not been issued yet.
    public bool IsSavingInProcess => _state == CloudState.Writing;

    /// True while the start-up read may still bring a record that saves made now must not outcount.
    public bool HoldsSaveCount => _holdsSaveCount;

    private DateTime Now() => WallClock.LocalNow(World);

    protected override void Awake()
    {
        if (World.Instances.Get<GoogleServices>().Exists()) return;
        World.Instances.Set(this);
        if (SceneObject.Parent is null) World.DontDestroyOnLoad(SceneObject);
        if (Service is null)
        {
            var settings = SaveSettings.For(World);
            Service = new FolderSavedGames(settings.CloudDir, settings.Guest, World.Log);
        }
    }

    protected override void Start()
    {
        if (World.Instances.Get<GoogleServices>() != this) return;
        _signInAskedAt = Time.UnscaledTime;
        StartRoutine(WaitAndSetLog(1f, "status.connecting", null));
        try { Service!.SignIn(OnSignIn); }
        catch (Exception e)
        {
            World.Log.Warning($"sign-in cannot be asked for: {e.Message}");
            OnSignIn(false);
        }
    }

    protected override void Update()
    {
        if (World.Platform.WaitsForBackgroundWork) Service?.WaitForPendingWork();
        Service?.DeliverCompletions(Time.FrameCount);
        // A phone waits for the read behind its loading screen; the desktop plays on meanwhile, and a
        // read that never comes must not make this session's progress lose to the record at the next start.
        if (_holdsSaveCount && !World.Platform.IsMobile && Time.UnscaledTime - _signInAskedAt >= STARTUP_READ_PATIENCE)
            ResumeSaveCount($"the cloud record has not been read in {STARTUP_READ_PATIENCE:0} s");
    }

    protected override void OnDestroy()
    {
        if (World.Instances.Get<GoogleServices>() == this) World.Instances.Set<GoogleServices>(null);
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
            StatusLine.Show(World, "status.guest", GuestColor);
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
        if (_state != CloudState.Reading) return;
        To(next);
        DropWaitingSave();
    }

    private void StartWrite()
    {
        var before = _state;
        To(CloudState.Writing);
        if (!OpenSavedGame()) To(before);
    }

    // The commit has been issued or the write has failed: the next save starts a new one.
    private void WriteDone()
    {
        if (_state == CloudState.Writing) To(CloudState.Idle);
    }

    private void DropWaitingSave()
    {
        _savingData = null;
        _savingRecord = null;
    }

    private byte[] TakeWaitingSave()
    {
        var data = _savingData ?? (_savingRecord is { } record ? RecordCipher.For(World).Encrypt(record) : []);
        DropWaitingSave();
        return data;
    }

    private void ResumeSaveCount(string why)
    {
        if (!_holdsSaveCount) return;
        _holdsSaveCount = false;
        var store = Singleton<CacheManager>.Instance;
        if (store.Exists()) store.ResumeSaveCount(why);
    }

    public IEnumerator WaitAndSetLog(float seconds, string key, Color? color)
    {
        yield return Wait.Seconds(seconds);
        StatusLine.Show(World, key, color ?? Color.White);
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

    // A write under way, the sign-in or the start-up read take the latest save when they are done.
    private void StartWriteWhenFree()
    {
        if (_state is CloudState.Idle or CloudState.Guest) StartWrite();
    }

    /// Reads the cloud record again.
    public void Load()
    {
        if (_state is CloudState.SigningIn or CloudState.Reading) return;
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

    private void OnSavedGameOpened(SavedGameStatus status, SavedGameHandle? handle, bool forWriting)
    {
        if (handle is not null)
            foreach (var aside in handle.SetAside)
                World.Log.Warning($"the cloud record does not read and is set aside, kept as it was: {aside}; the next save writes a fresh record");
        if (status == SavedGameStatus.Success && handle is not null && !forWriting)
        {
            StatusLine.Show(World, "status.immersion");
            try { Service!.Read(handle, OnSavedGameDataRead); }
            catch (Exception e)
            {
                StatusLine.Show(World, "status.readFailed", e.Message);
                ContinueOnLocalStore();
            }
        }
        else if (status == SavedGameStatus.Success && handle is not null)
        {
            var data = TakeWaitingSave();
            World.Log.Info($"saving {data.Length} bytes to the cloud");
            try { SaveGame(handle, data); }
            catch (Exception e)
            {
                CanvasManager.SetLog("Saving progress to Google Cloud ex=" + e.Message);
                World.Log.Warning("Saving progress to Google Cloud ex=" + e.Message);
                WriteDone();
            }
        }
        else
        {
            World.Log.Warning("OnSavedGameOpened status=" + status);
            StatusLine.Show(World, "status.openStatus", status.ToString());
            if (forWriting) WriteDone();
            else ContinueOnLocalStore();
        }
    }

    private void SaveGame(SavedGameHandle handle, byte[] bytes)
    {
        var now = Now();
        // Only the time since the last commit is new; adding the whole session again would count it twice.
        double sinceLast = Math.Max(0, Time.UnscaledTime - _playedSince);
        var played = handle.TotalTimePlayed + TimeSpan.FromSeconds(sinceLast);
        var description = "Saved game at " + now;
        WriteDone();
        Service!.Commit(handle, played, description, bytes, status => OnSavedGameWritten(status, played));
        _playedSince = Time.UnscaledTime;
    }

    private void OnSavedGameWritten(SavedGameStatus status, TimeSpan played)
    {
        if (status == SavedGameStatus.Success)
        {
            // The played time only grows from write to write: it tells how far the cloud record got.
            World.Log.Info($"saved to the cloud: played {played:c}");
            CanvasManager.SetLog("Successfully saved to Google Cloud " + _savingNumber);
            _savingNumber++;
        }
        else
        {
            CanvasManager.SetLog("OnSavedGameWritten. Save error to Google Cloud. status=" + status);
            World.Log.Warning("cloud save failed: status=" + status);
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
        ReadDone(CloudState.Idle);
        ResumeSaveCount("the cloud record has been read");
        if (store.Exists())
        {
            try { store.LoadFromGoogleServices(data); }
            catch (Exception e)
            {
                StatusLine.Show(World, "status.readFailed", e.Message + "\r\n" + e.StackTrace);
                To(CloudState.KeptAsIs);
                DropWaitingSave();
                World.Log.Warning($"the cloud record does not read ({e.GetType().Name}: {e.Message}); it is kept as it is and this session saves locally only");
                ContinueOnLocalStore(CloudState.KeptAsIs);
                return;
            }
        }
        else StatusLine.Show(World, "status.noStore");
        IsLoaded = true;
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
