using Vanguard.Desktop;
using Vanguard.Desktop.Showcase;
using Vanguard.Engine.Core;
using Vanguard.Engine.Input;
using Vanguard.Engine.Platform;
using Vanguard.Engine.Raylib;
using Vanguard.Engine.Storage;
using Vanguard.Game;

namespace Vanguard.Bench.Window;

/// Pictures of fixed frames on the fixed step, the same on every run: the showcase, the map, the
/// screens and a battle. Two builds' folders compared pixel by pixel show what a renderer change
/// altered: `-- shots DIR`, then `compare -metric AE A/x.png B/x.png diff.png` for each picture.
public static class Shots
{
    private sealed class FixedClock(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
        public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;
    }

    /// A wall clock that stays at one moment, so the promotions' timers read the same every run.
    public static readonly TimeProvider Noon = new FixedClock(new DateTimeOffset(2026, 12, 24, 12, 0, 0, TimeSpan.Zero));

    // The battles are played by the bot, so units are on the field.
    private static readonly (string Name, string? Screen, int? Level, bool Bot, int Frames)[] Cases =
    [
        ("showcase", null, null, false, 120),
        ("map", "map", null, false, 700),
        ("army", "army", null, false, 760),
        ("shop", "shop", null, false, 760),
        ("info", "info", null, false, 800),
        ("options", "options", null, false, 760),
        ("battle-start", null, 0, false, 700),
        ("battle", null, 0, true, 1300),
        ("battle-late", null, 2, true, 2400),
    ];

    public static int Run(RaylibBackend window, string folder, MemoryLog log)
    {
        Directory.CreateDirectory(folder);
        foreach (var (name, screen, level, bot, frames) in Cases)
        {
            var data = Directory.CreateTempSubdirectory("vanguard-shots-");
            try
            {
                using var store = SqliteKeyValueStore.Open(Path.Combine(data.FullName, "prefs.db"), message => log.Warning(message));
                using var world = new World(new WorldOptions
                {
                    Seed = 5, Log = log, Store = store, ScreenSize = window.ScreenSize,
                    Clock = Noon,
                });
                world.Draw = window.Render;
                window.Attach(world);
                if (name == "showcase")
                {
                    ShowcaseScene.Register(world);
                    world.Scenes.LoadSceneNow(ShowcaseScene.NAME);
                }
                else
                {
                    GameBoot.Start(world, new GameSettings { DataDir = data.FullName, CloudDir = Path.Combine(data.FullName, "cloud"), Seed = 5, Level = level });
                    if (screen is not null) ScreenOpener.Attach(world, screen);
                }
                var pointer = bot ? new ScriptedInput() : null;
                if (pointer is not null) Vanguard.Game.Autoplay.AutoplayBot.Attach(world, pointer);
                string path = Path.Combine(folder, name + ".png");
                window.RequestScreenshot(path, window.PresentedFrames + frames);
                for (int i = 0; i < frames; i++)
                {
                    world.Screen.Size = window.ScreenSize;
                    world.Step(1f / 60f, pointer ?? (IInputSource)window);
                    window.Present();
                }
                Console.WriteLine($"{name}: {(window.ScreenshotWritten ? path : "not written")}");
                store.Flush();
            }
            finally
            {
                data.Delete(true);
            }
        }
        return 0;
    }
}
