using System.Diagnostics;
using System.Runtime.InteropServices;
using Vanguard.Desktop.Icons;
using Vanguard.Desktop.Showcase;
using Vanguard.Engine.Audio;
using Vanguard.Engine.Core;
using Vanguard.Engine.Hosting;
using Vanguard.Engine.Input;
using Vanguard.Engine.Platform;
using Vanguard.Engine.Raylib;
using Vanguard.Engine.Raylib.Audio;
using Vanguard.Engine.Raylib.Rendering;
using Vanguard.Engine.Raylib.Ui;
using Vanguard.Engine.Storage;
using Vanguard.Game;
using Vanguard.Game.Core;
using Vanguard.Game.Lang;
using Vanguard.Game.Modes;
using Vanguard.Game.Replays;
using Vanguard.Game.Services;

namespace Vanguard.Desktop;

/// What the program's exit code tells a script.
public static class ExitCodes
{
    public const int OK = 0;
    /// The game stopped on an error, or the screenshot could not be written.
    public const int FAILED = 1;
    /// The command line asks for something that cannot be done.
    public const int COMMAND_LINE = 2;
    /// Another copy of the game runs on the same data folder; this one touched nothing.
    public const int FOLDER_IN_USE = 3;
    /// The game's content files are refused; the loading screen names the file.
    public const int CONTENT_REFUSED = 4;
    /// A replay played again came out otherwise than it was recorded.
    public const int REPLAY_DIFFERS = 5;
}

public static class Program
{
    public const string LOG_FILE = "log.txt";
    /// The log of a copy that found the folder taken: the running copy's log stays its own.
    public const string REFUSED_LOG_FILE = "log.second-copy.txt";

    /// Raised by SIGTERM (a service manager's stop, logging out) or Ctrl+C at any moment of the run, from the
    /// first line of Main: each part of the run ends as soon as it sees it, cleanly.
    private static readonly CancellationTokenSource Stop = new();

    /// How long a stop may take before the process ends without it (a write the system never finishes).
    private static readonly TimeSpan STOP_PATIENCE = TimeSpan.FromSeconds(20);

    public static int Main(string[] args)
    {
        // Before anything else, so a stop in the first moments also ends the run cleanly, never as a kill.
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnStopSignal);
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnStopSignal);
        WindowsConsole.AttachToParent();
        if (!CommandLine.TryParse(args, out var options, out var error))
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine("Try --help.");
            return ExitCodes.COMMAND_LINE;
        }
        if (options.Help || options.HelpAll)
        {
            Console.Write(CommandLine.HelpText(all: options.HelpAll));
            return ExitCodes.OK;
        }
        if (options.Version)
        {
            Console.WriteLine($"Crystal Vanguard {GameVersion.Text}");
            return ExitCodes.OK;
        }
        // Every path the run would use is checked before anything is touched.
        if (OutputFiles.FirstRefusal(options) is { } refused)
        {
            Console.Error.WriteLine(refused);
            return ExitCodes.FAILED;
        }
        if (options.MakeIcons is { } iconFolder) return MakeIcons(iconFolder);
        // Checked before anything opens: the catalogue only is read.
        if (options.Level is { } wanted && GameBoot.LevelCount(new GameSettings()) is { } levels && wanted > levels)
        {
            Console.Error.WriteLine($"--level {wanted}: the campaign has levels 1 to {levels}");
            return ExitCodes.COMMAND_LINE;
        }

        // A replay file comes from anywhere: it is checked before anything opens.
        Replay? replay = null;
        string? replayPath = null;
        if (options.Replay is { } replayFile)
        {
            replayPath = Path.GetFullPath(replayFile);
            var entry = ReplayLibrary.Read(replayPath);
            if (entry.Replay is null)
            {
                Console.Error.WriteLine($"--replay {replayFile}: cannot be played: {entry.Problem}");
                return ExitCodes.FAILED;
            }
            replay = entry.Replay;
        }
        // Checking a replay headless plays on a folder of its own, so the player's saves are never touched.
        string? scratchDir = null;
        if (replay is not null && options.Headless && options.DataDir is null)
            options = options with { DataDir = scratchDir = Directory.CreateTempSubdirectory("crystal-vanguard-replay-").FullName };
        try { return Run(options, replay, replayPath); }
        finally
        {
            if (scratchDir is not null)
                try { Directory.Delete(scratchDir, true); }
                catch (IOException) { }
        }
    }

    private static int Run(DesktopOptions options, Replay? replay, string? replayPath)
    {
        string dataDir;
        try
        {
            dataDir = Path.GetFullPath(options.DataDir ?? DataFolder.Default());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"The data folder {DataFiles.Quote(options.DataDir ?? DataFolder.Default())} cannot be used: {e.Message}");
            return ExitCodes.FAILED;
        }
        if (OutputFiles.WhyNotAPath("the data folder", dataDir) is { } unnamed)
        {
            Console.Error.WriteLine(unnamed);
            return ExitCodes.FAILED;
        }
        // Someone else's folder is refused before anything in it is touched.
        if (DataFolderCheck.WhyNotOurs(dataDir) is { } notOurs) return RunStopped(options, notOurs, ExitCodes.FAILED, refusedLog: null);
        // So is one whose store the database cannot open: its progress would seem lost at every start.
        if (SqliteKeyValueStore.WhyPathTooLong(Path.Combine(dataDir, "prefs.db")) is { } tooLong)
            return RunStopped(options, $"The data folder {DataFiles.Quote(dataDir)} cannot be used: {tooLong}. Choose a folder with a shorter path (--data-dir); nothing in it was changed.",
                ExitCodes.FAILED, refusedLog: null);
        try
        {
            DataFiles.CreateFolder(dataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"The data folder {DataFiles.Quote(dataDir)} cannot be used: {e.Message}");
            return ExitCodes.FAILED;
        }

        var locking = DataFolderLock.TryAcquire(dataDir, out var folderLock, out var lockProblem);
        if (locking == DataFolderLock.Outcome.HeldByAnotherCopy)
            return RunStopped(options, $"Crystal Vanguard is already running on the data folder {DataFiles.Quote(dataDir)}. Close the other copy, then start this one again.",
                ExitCodes.FOLDER_IN_USE, Path.Combine(dataDir, REFUSED_LOG_FILE));
        // A lock no copy can take would let two copies write side by side: none plays there.
        if (locking == DataFolderLock.Outcome.CannotLock)
            return RunStopped(options, $"Crystal Vanguard cannot lock the data folder {DataFiles.Quote(dataDir)} ({lockProblem}), so another copy may be using it. " +
                $"The game plays on a folder only while it holds its lock: remove {DataFiles.Quote(Path.Combine(dataDir, DataFolderLock.FILE_NAME))}, then start it again.",
                ExitCodes.FOLDER_IN_USE, Path.Combine(dataDir, REFUSED_LOG_FILE));
        // A folder that cannot be written is played from what it holds, and nothing at all is written there.
        bool readOnly = locking == DataFolderLock.Outcome.ReadOnly;
        using var heldLock = folderLock;
        var notes = new List<string>();
        if (folderLock is not null)
        {
            DataFolderCheck.Mark(dataDir);
            notes.AddRange(folderLock.Notes);
            notes.AddRange(DataFolderCheck.SetLinksAside(dataDir, DateTime.Now));
        }

        using var fileLog = readOnly ? null : new FileLog(Path.Combine(dataDir, LOG_FILE));
        // Error lines name the replay of the battle that was running (set once the game is up).
        var log = new ContextLog(fileLog is null ? new ConsoleLog() : new TeeLog(fileLog, new ConsoleLog()));
        // The process id tells this run's lines from an earlier run's in the same log.
        log.Info($"Crystal Vanguard {GameVersion.Text} for {RuntimeInformation.RuntimeIdentifier} starting (process {Environment.ProcessId}); data folder {DataFiles.Quote(dataDir)}");
        if (folderLock is { LastRunEndedAbnormally: true }) log.Warning($"the last run did not close cleanly ({folderLock.Previous})");
        foreach (var note in notes) log.Warning(note);
        var notWritten = $"the data folder {DataFiles.Quote(dataDir)} cannot be written [{lockProblem}]";
        if (readOnly) log.Warning($"{notWritten}; this run plays from what it holds and writes nothing there");
        // Before the store opens and anything encrypts: without them the runtime would abort with nothing logged.
        if (SystemLibraries.Problem(window: !options.Headless) is { } missing)
        {
            log.Error(missing);
            Console.Error.WriteLine(missing);
            // Refused before the store opened: nothing went wrong in the folder.
            folderLock?.MarkClosed();
            return ExitCodes.FAILED;
        }
        var storePath = Path.Combine(dataDir, "prefs.db");
        var store = readOnly ? SqliteKeyValueStore.OpenReadOnly(storePath, notWritten, message => log.Warning(message))
            : SqliteKeyValueStore.Open(storePath, message => log.Warning(message));
        var settings = new GameSettings
        {
            // Nothing is written to a folder that cannot be locked: no events, no cloud saves inside it.
            DataDir = readOnly ? "" : dataDir,
            CloudDir = options.CloudDir ?? Path.Combine(dataDir, "cloud"),
            CloudUrl = options.CloudUrl,
            CloudUser = options.CloudUser,
            CloudPassword = Environment.GetEnvironmentVariable(Vanguard.Game.Persistence.CloudAccount.PASSWORD_VARIABLE) is { Length: > 0 } password ? password : null,
            Headless = options.Headless,
            Guest = options.Guest || readOnly && options.CloudDir is null && options.CloudUrl is null,
            Mobile = options.Mobile,
            Offline = options.Offline,
            Seed = options.Seed ?? Environment.TickCount,
            Level = options.Level - 1, // the command line counts levels from 1, the catalogue from 0
            Mode = options.Challenge ? new ModeStart(BattleMode.Challenge, null)
                : options.Mode == CommandLine.ENDLESS ? new ModeStart(BattleMode.Endless, null)
                : options.Mode == CommandLine.DAILY ? new ModeStart(BattleMode.Daily, options.Date)
                : null,
            Autoplay = options.Autoplay,
            AutoplayModel = options.AutoplayModel,
            Language = options.Language,
            Replay = replay,
            ReplayPath = replayPath,
            RecordTo = options.Record is null ? null : Path.GetFullPath(options.Record),
            SystemLanguage = SystemLanguage.Find(),
        };
        log.Info($"seed {settings.Seed}");
        WavAudioBackend? mix = null;
        int code = ExitCodes.FAILED;
        try
        {
            if (options.AudioOut is { } wav)
            {
                try
                {
                    mix = WavAudioBackend.Create(Path.GetFullPath(wav));
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
                {
                    Console.Error.WriteLine($"--audio-out {DataFiles.Quote(wav)}: the file cannot be written: {e.Message}");
                    return code = ExitCodes.FAILED;
                }
            }
            // The content files are read while the window opens.
            if (!options.Headless && !options.Showcase) settings = settings with { Content = GameBoot.ReadContent(settings) };
            code = options.Headless ? RunHeadless(options, settings, store, log, mix) : RunWindowed(options, settings, store, log, mix);
            if (mix?.Failure is { } failed)
            {
                log.Error($"the sound mix {DataFiles.Quote(options.AudioOut!)} could not be written: {failed}");
                Console.Error.WriteLine($"--audio-out {DataFiles.Quote(options.AudioOut!)}: the sound mix could not be written: {failed}; the run ended there");
                code = ExitCodes.FAILED;
            }
            return code;
        }
        catch (Exception e)
        {
            // The details go to the log; the terminal gets one line.
            fileLog?.Error($"the game stopped: {e}");
            var details = fileLog is null ? "" : $" (details in {DataFiles.Quote(fileLog.Path)})";
            Console.Error.WriteLine($"Crystal Vanguard stopped: {e.Message}{details}");
            return code = ExitCodes.FAILED;
        }
        finally
        {
            // The world has closed the file by now; without a world it is closed here.
            if (mix is not null)
            {
                mix.Dispose();
                log.Info($"sound mix: {mix.FramesWritten / (double)SoftwareMixer.RATE:F1} s in {DataFiles.Quote(options.AudioOut!)}, {mix.LimitedFrames} samples held under the ceiling");
            }
            // The run ended on its own terms (done, stopped, or an error it reported): the store is
            // flushed and closed, so the next start has nothing to warn about.
            store.Dispose();
            folderLock?.MarkClosed();
        }
    }

    private static bool ShouldStop(IAudioBackend? mix) => Stop.IsCancellationRequested || mix is WavAudioBackend { Failure: not null };

    // The first stop ends the run cleanly; should that stall (a write the system never finishes), the
    // process ends anyway a while later. A second signal ends it at once.
    private static void OnStopSignal(PosixSignalContext signal)
    {
        if (Stop.IsCancellationRequested) return;
        signal.Cancel = true;
        Stop.Cancel();
        _ = Task.Delay(STOP_PATIENCE).ContinueWith(_ =>
        {
            Console.Error.WriteLine($"Crystal Vanguard did not stop within {STOP_PATIENCE.TotalSeconds:0} s of the {signal.Signal} signal: ending now");
            Environment.Exit(ExitCodes.FAILED);
        }, TaskScheduler.Default);
    }

    /// <summary>
    /// A start that cannot play on its data folder (another copy holds it, it cannot be locked, it is not the
    /// game's): it says so and touches none of the folder's files. Its log goes to a file of its own when
    /// the folder is the game's; in a window its loading screen shows the message until the player closes
    /// it, on a store in memory and without cloud or analytics.
    /// </summary>
    private static int RunStopped(DesktopOptions options, string message, int exitCode, string? refusedLog)
    {
        if (refusedLog is not null)
            using (var log = new FileLog(refusedLog))
                log.Error(message);
        Console.Error.WriteLine(message);
        if (options.Headless || options.Showcase) return exitCode;
        var settings = new GameSettings { Guest = true, Seed = options.Seed ?? 1, StopReason = message };
        using var store = new MemoryKeyValueStore();
        RunWindowed(options with { Autoplay = false, Level = null, Mode = null, Challenge = false, Open = null }, settings, store, new ConsoleLog(), mix: null);
        return exitCode;
    }

    /// Starts the showcase or the game; false when the game's content is refused.
    private static bool Start(World world, DesktopOptions options, GameSettings settings)
    {
        if (options.Showcase)
        {
            ShowcaseScene.Register(world);
            world.Scenes.LoadSceneNow(ShowcaseScene.NAME);
            return true;
        }
        var started = GameBoot.Start(world, settings);
        if (started.ContentError is { } refused)
        {
            Console.Error.WriteLine($"Crystal Vanguard cannot start: {refused}");
            return false;
        }
        if (options.Open is { } screen) ScreenOpener.Attach(world, screen);
        if (world.Log is ContextLog named) named.ErrorContext = () => ReplayService.Of(world)?.ForReport();
        return true;
    }

    /// Plays the replay headless to its end and says how it came out; exit 5 when it differs from the recording.
    private static int CheckReplay(HeadlessHost host, Replay replay, string? path, IKeyValueStore store)
    {
        var service = ReplayService.Of(host.World)!;
        // The start (loading, the map) and the battle, with room to spare; a replay that runs past it never ends.
        int limit = 60 * 60 + replay.Frames + 600;
        for (int frame = 0; frame < limit && service.Playing?.Result is null && service.RefusedBecause is null; frame++) host.RunFrames(1);
        store.Flush();
        string name = path is null ? "the replay" : Path.GetFileName(path);
        if (service.RefusedBecause is { } why)
        {
            Console.Error.WriteLine($"{name}: cannot be played: {why}");
            return ExitCodes.FAILED;
        }
        if (service.Playing?.Result is not { } result)
        {
            Console.Error.WriteLine($"{name}: the battle did not start or end within {limit} frames");
            return ExitCodes.REPLAY_DIFFERS;
        }
        Console.WriteLine($"{name}: {ReplayPlayback.Describe(result.Outcome)}, {result.Stars} stars, {result.Frames} frames, events {result.EventCount} hash {result.EventHash:x16}");
        if (result.Matches)
        {
            Console.WriteLine($"{name}: as recorded");
            return ExitCodes.OK;
        }
        Console.WriteLine($"{name}: differs from the recording at frame {result.FirstDifferentFrame}: {result.Difference}");
        return ExitCodes.REPLAY_DIFFERS;
    }

    private static int RunHeadless(DesktopOptions options, GameSettings settings, IKeyValueStore store, ILog log, IAudioBackend? mix)
    {
        using var host = new HeadlessHost(new WorldOptions { Seed = settings.Seed, Log = log, Store = store, Audio = mix, ScreenSize = new(options.Width, options.Height) });
        // Without its content the game could only sit on its loading screen.
        if (!Start(host.World, options, settings)) return ExitCodes.CONTENT_REFUSED;
        if (settings.Autoplay) Vanguard.Game.Autoplay.AutoplayBot.Attach(host.World, host.Input, settings.AutoplayModel);
        if (settings.Replay is { } replay) return CheckReplay(host, replay, settings.ReplayPath, store);
        // A stop (SIGTERM, Ctrl+C) ends the run cleanly: the frame under way finishes and the store is
        // flushed, so nothing granted before the signal is lost.
        if (options.Frames is { } frames)
        {
            int ran = 0;
            while (ran < frames && !ShouldStop(mix))
            {
                host.RunFrames(1);
                ran++;
            }
            log.Info(ran == frames ? $"headless run of {frames} frames done" : $"headless run stopped after {ran} frames");
            store.Flush();
            log.Info("closed");
            return ExitCodes.OK;
        }
        // Without a frame count, run at the game's pace until interrupted.
        var clock = Stopwatch.StartNew();
        long frame = 0;
        while (!ShouldStop(mix))
        {
            host.RunFrames(1);
            frame++;
            var ahead = TimeSpan.FromSeconds(frame * host.Step) - clock.Elapsed;
            if (ahead > TimeSpan.Zero) Stop.Token.WaitHandle.WaitOne(ahead);
        }
        log.Info($"headless run stopped after {frame} frames");
        store.Flush();
        log.Info("closed");
        return ExitCodes.OK;
    }

    private static int RunWindowed(DesktopOptions options, GameSettings settings, IKeyValueStore store, ILog log, IAudioBackend? mix)
    {
        var audio = new RaylibAudioBackend(log);
        var smoothEdges = GraphicsSettings.SmoothEdges(store, log);
        var expectedRenderer = store.GetString(GraphicsSettings.RENDERER_KEY, "");
        // A screenshot's calendar moves with its frames, as its game time does: a timer on the picture
        // reads the same however long the frames took to draw.
        var frameClock = options.Screenshot is null ? null : AdjustableClock.At(DateTimeOffset.UtcNow);
        var world = new World(new WorldOptions
        {
            Seed = settings.Seed, Log = log, Store = store, ScreenSize = new(options.Width, options.Height),
            Audio = mix is null ? audio : new TeeAudioBackend(audio, mix),
            Clock = frameClock,
        });
        // What the window will be, as far as the last run knew; set from the window once it is open.
        world.Platform.SoftwareRenderer = GlRenderer.IsSoftware(expectedRenderer);
        world.Platform.SmoothEdges = smoothEdges ?? RaylibBackend.WillSmoothEdges(expectedRenderer);
        world.Platform.OpenFolder = folder => OpenFolder(folder, log);
        RaylibBackend window;
        Task<bool>? boot = null;
        try
        {
            RaylibBackend.EnsureDisplay();
            // The boot (content, scenes, texts, sounds) runs beside the window's opening, which waits on
            // the display server and the driver; until the boot is done the world and the store are its alone.
            boot = Task.Run(() =>
            {
                world.MakeCurrent();
                return Start(world, options, settings);
            });
            window = new RaylibBackend(new WindowOptions
            {
                Title = "Crystal Vanguard", Width = options.Width, Height = options.Height, Fullscreen = options.Fullscreen,
                Antialias = smoothEdges, ExpectedRenderer = expectedRenderer,
                Fonts = FontFiles.In(Path.Combine(ContentFolder(settings), "fonts")),
                // A screenshot shows the same picture on any machine: its scene is not scaled to the frame rate.
                SceneScale = options.SceneScale ?? (options.Screenshot is null ? null : 1f),
            }, log);
        }
        catch
        {
            try { boot?.Wait(); }
            catch (AggregateException) { } // the window's failure is the one to report
            world.Dispose();
            audio.Dispose();
            store.Dispose();
            throw;
        }
        // Without its content the window still opens: the loading screen names the file refused.
        bool contentRefused = !boot.GetAwaiter().GetResult();
        world.MakeCurrent();
        world.Screen.Size = window.ScreenSize;
        if (window.Renderer.Length > 0 && window.Renderer != expectedRenderer) store.SetString(GraphicsSettings.RENDERER_KEY, window.Renderer);
        world.Platform.SmoothEdges = window.Antialiased;
        world.Platform.SoftwareRenderer = window.SoftwareRenderer;
        // With the bot playing, the window still draws and closes, but the pointer is the bot's.
        var botInput = settings.Autoplay ? new ScriptedInput() : null;
        // A stop (SIGTERM, logging out, Ctrl+C) closes the window as its close button does: the store is
        // flushed and the run marked closed. So does a sound mix that can no longer be written.
        var stoppable = new StoppableBackend(botInput is null ? window : new BotPointerBackend(window, botInput), () => ShouldStop(mix));
        using var host = new GameHost(world, stoppable);
        window.Attach(world);
        audio.Preload(world.Audio.Clips);
        if (botInput is not null) Vanguard.Game.Autoplay.AutoplayBot.Attach(world, botInput, settings.AutoplayModel);
        bool iconSet = false;
        host.AfterFrame = h =>
        {
            // The icon is drawn once the first frame is up (a run of one frame needs none); its small
            // world takes the thread's place of the game's until the game's is made current again.
            if (!iconSet && h.FrameLimit != 1)
            {
                iconSet = true;
                SetWindowIcon(window, log);
                world.MakeCurrent();
            }
            // The options' smooth edges take effect between frames.
            if (world.Platform.SmoothEdges != window.Antialiased) window.SetAntialias(world.Platform.SmoothEdges);
        };
        if (options.Screenshot is { } shot)
        {
            int frames = options.Frames ?? 60;
            window.RequestScreenshot(shot, frames);
            host.FrameLimit = frames;
            // The headless host's step, so a screenshot of frame N shows the same moment on any machine.
            host.FixedStep = HeadlessHost.DEFAULT_STEP;
            var afterFrame = host.AfterFrame;
            host.AfterFrame = h =>
            {
                afterFrame?.Invoke(h);
                frameClock!.Advance(TimeSpan.FromSeconds(HeadlessHost.DEFAULT_STEP));
            };
        }
        else if (options.Frames is { } limit) host.FrameLimit = limit;
        host.Run();
        // The loop stops on the screenshot's frame, so the interface is still the one in the picture.
        bool treeWritten = options.UiTree is null || WriteUiTree(world, options.UiTree, log);
        log.Info($"last frame: {window.DrawnShapes} shapes, {window.DrawnParticles} particles, {window.DrawnWidgets} widgets, {window.DrawnTexts} texts");
        store.Flush();
        log.Info("closed");
        if (options.Screenshot is not null && (!window.ScreenshotWritten || !treeWritten)) return ExitCodes.FAILED;
        return contentRefused ? ExitCodes.CONTENT_REFUSED : ExitCodes.OK;
    }

    private static string ContentFolder(GameSettings settings)
        => string.IsNullOrEmpty(settings.ContentDir) ? Vanguard.Game.Content.ContentFiles.Default().Folder : settings.ContentDir;

    // The system's file manager on one of the game's own folders; the path goes as one argument, never through a shell.
    private static void OpenFolder(string folder, ILog log)
    {
        var program = OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        try
        {
            var start = new ProcessStartInfo(program) { UseShellExecute = false };
            start.ArgumentList.Add(folder);
            Process.Start(start)?.Dispose();
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            log.Info($"{program} cannot show {DataFiles.Quote(folder)}: {e.Message}");
        }
    }

    private static void SetWindowIcon(RaylibBackend window, ILog log)
    {
        try
        {
            long start = Stopwatch.GetTimestamp();
            window.SetIcons(IconMaker.Draw(window, IconMaker.WINDOW_SIZES, log));
            log.Info($"window icon drawn in {Stopwatch.GetElapsedTime(start).TotalMilliseconds:0} ms");
        }
        catch (Exception e) when (e is Vanguard.Game.Content.ContentException or InvalidOperationException)
        {
            log.Warning($"the window keeps the system's icon: {e.Message}");
        }
    }

    private static int MakeIcons(string folder)
    {
        var log = new ConsoleLog();
        try
        {
            using var window = new RaylibBackend(new WindowOptions { Width = 320, Height = 240, Hidden = true, VSync = false, Antialias = false }, log);
            var written = IconMaker.Write(folder, IconMaker.Draw(window, IconMaker.SIZES, log));
            Console.WriteLine($"{written.Count} icon files in {Path.GetFullPath(folder)}");
            return ExitCodes.OK;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or Vanguard.Game.Content.ContentException)
        {
            Console.Error.WriteLine($"the icons could not be made: {e.Message}");
            return ExitCodes.FAILED;
        }
    }

    private static bool WriteUiTree(World world, string path, ILog log)
    {
        try
        {
            var full = Path.GetFullPath(path);
            using (var file = DataFiles.OpenOutput(full)) file.Write(System.Text.Encoding.UTF8.GetBytes(Vanguard.Engine.Ui.UiTree.ToJson(world)));
            log.Info($"interface tree {DataFiles.Quote(full)}");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"interface tree {DataFiles.Quote(path)} could not be written: {e.Message}");
            return false;
        }
    }
}

/// A window that can also be closed from outside the frame loop (a signal).
internal sealed class StoppableBackend(IHostBackend window, Func<bool> stopped) : IHostBackend
{
    public bool ShouldClose => stopped() || window.ShouldClose;
    public System.Numerics.Vector2 ScreenSize => window.ScreenSize;
    public void Render(World world) => window.Render(world);
    public void Present() => window.Present();
    public void Dispose() => window.Dispose();
    public void Poll(ref InputSnapshot snapshot) => window.Poll(ref snapshot);
}

/// A window whose pointer comes from the bot; keys and closing stay the window's.
internal sealed class BotPointerBackend(IHostBackend window, ScriptedInput pointer) : IHostBackend
{
    public bool ShouldClose => window.ShouldClose;
    public System.Numerics.Vector2 ScreenSize => window.ScreenSize;
    public void Render(World world) => window.Render(world);
    public void Present() => window.Present();
    public void Dispose() => window.Dispose();

    public void Poll(ref InputSnapshot snapshot)
    {
        window.Poll(ref snapshot);
        snapshot.MousePosition = pointer.MousePosition;
        snapshot.MouseButtons = pointer.MouseButtons;
        snapshot.TouchCount = 0;
    }
}

/// Warnings and errors also go to the terminal.
internal sealed class ConsoleLog : ILog
{
    public void Write(LogLevel level, string message)
    {
        if (level != LogLevel.Info) Console.Error.WriteLine($"{level}: {message}");
    }
}
