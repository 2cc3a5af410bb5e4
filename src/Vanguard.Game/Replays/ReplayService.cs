using Vanguard.Engine.Core;
using Vanguard.Engine.Platform;
using Vanguard.Engine.Storage;
using Vanguard.Game.Board;
using Vanguard.Game.Campaign;
using Vanguard.Game.Core;
using Vanguard.Game.Modes;
using Vanguard.Game.Ui;

namespace Vanguard.Game.Replays;

/// The game's replays: every battle is recorded into the library (and to a chosen file, when asked),
/// and a replay asked for is played in the next battle instead of the player.
public sealed class ReplayService
{
    private readonly World _world;
    private (Replay Replay, string? Path)? _pending;
    private bool _recordedFinished;

    public ReplayService(World world, ReplayLibrary? library, ContentFingerprint content)
    {
        _world = world;
        Library = library;
        Content = content;
    }

    /// The data folder's replays; none when the game runs without a data folder.
    public ReplayLibrary? Library { get; }
    public ContentFingerprint Content { get; }

    /// Every battle's replay also goes to this file (the command line's --record).
    public string? RecordTo { get; set; }

    public ReplayRecorder? Recording { get; private set; }
    public ReplayPlayback? Playing { get; private set; }
    /// The last battle's replay, once it has been saved.
    public string? LastSaved { get; private set; }

    /// Why the replay asked for could not be played, once it was refused.
    public string? RefusedBecause { get; private set; }

    internal void Refused(string why) => RefusedBecause = why;

    public event Action<ReplayPlayback> PlaybackStarted = Notifications.None;
    public event Action<ReplayPlayback> PlaybackEnded = Notifications.None;

    public static ReplayService? Of(World world) => world.Services.Find<ReplayService>();

    public static ReplayService Install(World world, string? dataDir, ContentFingerprint content)
    {
        var service = new ReplayService(world, string.IsNullOrEmpty(dataDir) ? null : new ReplayLibrary(dataDir, world.Log), content);
        world.Services.Set(service);
        return service;
    }

    /// Whether this game can play the replay as it was recorded; the reason when not.
    public string? Refusal(Replay replay)
    {
        if (replay.GameVersion != GameVersion.Number) return $"recorded with version {replay.GameVersion} (this is {GameVersion.Number})";
        if (!replay.ContentHash.AsSpan().SequenceEqual(Content.Hash)) return "recorded with other game content (levels, units or board) than this game's";
        var levels = MapManager.Instance?.Levels;
        switch ((BattleMode)replay.Mode)
        {
            case BattleMode.Campaign:
                if (levels is not null && levels.Length > 0 && (replay.Level >= levels.Length || levels[replay.Level].IsTreasure))
                    return $"its level {replay.Level + 1} is not a battle of this campaign";
                return null;
            case BattleMode.Challenge:
                return ModesCatalogue.Of(_world)?.TryGetChallenge(replay.Level, out _, out _) == true ? null : $"its level {replay.Level + 1} has no challenge in this game";
            case BattleMode.Endless:
            case BattleMode.Daily:
                return ModesCatalogue.Of(_world) is null ? "this game has no modes' content" : null;
            default:
                return $"it is of a kind of battle ({replay.Mode}) this game does not know";
        }
    }

    /// Plays the replay in the next battle that starts; the caller loads its level.
    public void PlayNext(Replay replay, string? path) => _pending = (replay, path);

    /// Loads the replay's level and plays it there; the reason when this game cannot.
    public string? Watch(Replay replay, string? path)
    {
        if (Refusal(replay) is { } why) return why;
        var map = MapManager.Instance;
        if (map is null) return "the campaign is not loaded yet";
        if (replay.Mode != (byte)BattleMode.Campaign)
        {
            if (BattleModes.OfReplay(_world, (BattleMode)replay.Mode, replay.Level) is not { } battle) return "its battle cannot be made from this game's content";
            PlayNext(replay, path);
            map.LoadModeToWatch(battle);
            return null;
        }
        PlayNext(replay, path);
        map.LoadLevelToWatch(replay.Level);
        return null;
    }

    /// Called by the board at the very start of its battle, before anything is drawn.
    internal void BattleStarting(GridManager1 board)
    {
        Recording = null;
        Playing = null;
        LastSaved = null;
        CanvasManager.Instance?.ShowWatchReplay(false);
        if (_pending is { } pending)
        {
            _pending = null;
            var playback = board.SceneObject.AddComponent<ReplayPlayback>();
            playback.Begin(board, pending.Replay, pending.Path);
            playback.Ended += p =>
            {
                if (p.Replay.Outcome != ReplayOutcome.Unfinished) CanvasManager.Instance?.ShowWatchReplay(true);
                PlaybackEnded(p);
            };
            Playing = playback;
            board.SceneObject.AddComponent<ReplayViewer>().Begin(board, playback);
            _world.Log.Info($"replay: playing {(pending.Path is null ? "a replay" : DataFiles.Quote(pending.Path))} of {ReplayNames.Battle(pending.Replay)}");
            PlaybackStarted(playback);
            return;
        }
        if (Library is null && RecordTo is null) return;
        var recorder = board.SceneObject.AddComponent<ReplayRecorder>();
        recorder.Begin(board, Content);
        recorder.Finished += Save;
        Recording = recorder;
    }

    /// Called by the board once its start sequence is done.
    internal void BattleStarted()
    {
        Recording?.Started();
        Playing?.Started();
    }

    private void Save(ReplayRecorder recorder)
    {
        var replay = recorder.Replay;
        // The file keeps the run's battle: a finished one is not replaced by one left unfinished after it.
        if (RecordTo is { } file && !(replay.Outcome == ReplayOutcome.Unfinished && _recordedFinished))
        {
            _recordedFinished |= replay.Outcome != ReplayOutcome.Unfinished;
            try
            {
                ReplayLibrary.WriteOver(file, ReplayFile.Write(replay));
                _world.Log.Info($"replay: recorded to {DataFiles.Quote(file)}");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _world.Log.Error($"replay: cannot write {DataFiles.Quote(file)}: {e.Message}");
            }
        }
        if (Library?.Save(replay) is { } saved)
        {
            LastSaved = saved;
            if (replay.Outcome != ReplayOutcome.Unfinished) CanvasManager.Instance?.ShowWatchReplay(true);
            _world.Log.Info($"replay: saved as {DataFiles.Quote(saved)} ({ReplayFile.Write(replay).Length} bytes, {replay.Inputs.Count} inputs, {replay.Frames} frames)");
        }
    }

    /// What an error line should name: the replay being watched, or the running battle's replay
    /// written as it stands; null outside a battle.
    public string? ForReport()
    {
        if (Playing is { } playing) return $"while playing the replay {(playing.Path is null ? "given" : DataFiles.Quote(playing.Path))}";
        if (Recording is { IsFinished: false }) return SaveRunning() is { } running ? $"replay of this battle so far: {DataFiles.Quote(running)}" : null;
        return LastSaved is null ? null : $"replay of the last battle: {DataFiles.Quote(LastSaved)}";
    }

    /// Writes the running battle's replay as it stands, for a bug report; the file, or null.
    public string? SaveRunning()
    {
        if (Recording is not { } recorder || Library is null) return null;
        var copy = recorder.Replay;
        var path = System.IO.Path.Combine(Library.Folder, "running" + ReplayFile.EXTENSION);
        try
        {
            DataFiles.CreateFolder(Library.Folder);
            if (DataFiles.KindOf(path) == DataFileKind.Regular) File.Delete(path);
            ReplayLibrary.WriteNew(path, ReplayFile.Write(Snapshot(recorder, copy)));
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { return null; }
    }

    // The replay so far, as if the battle had been left now.
    private static Replay Snapshot(ReplayRecorder recorder, Replay r)
    {
        var s = new Replay
        {
            GameVersion = r.GameVersion, ContentHash = r.ContentHash, Level = r.Level, Mode = r.Mode, Seed = r.Seed, RandomState = r.RandomState,
            Lines = r.Lines, Columns = r.Columns, StartSpeed = r.StartSpeed, RecordedAtUtc = r.RecordedAtUtc,
            Outcome = ReplayOutcome.Unfinished, Frames = recorder.Frame,
        };
        s.Squad.AddRange(r.Squad);
        s.Inputs.AddRange(r.Inputs);
        s.Checkpoints.AddRange(r.Checkpoints);
        return s;
    }
}
