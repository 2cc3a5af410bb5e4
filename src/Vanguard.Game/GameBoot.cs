using Vanguard.Engine;

namespace Vanguard.Game;

/// What the command line and settings tell the game.
public sealed record GameSettings
{
    public string DataDir { get; init; } = "";
    public string? CloudDir { get; init; }
    public bool Guest { get; init; }
    public bool Mobile { get; init; }
    public bool Offline { get; init; }
    public int Seed { get; init; } = Environment.TickCount;
    /// Straight into this level; null starts at the start scene.
    public int? Level { get; init; }
    public bool Autoplay { get; init; }
}

/// Composition root of the game: registers its scenes and content in a world and starts it.
public static class GameBoot
{
    public const string START_SCENE = "start";

    public static void Start(World world, GameSettings settings)
    {
        world.Platform.IsMobile = settings.Mobile;
        if (settings.Offline) world.Platform.ForceInternet = false;
        if (!world.Scenes.IsRegistered(START_SCENE))
            world.Scenes.Register(START_SCENE, static (w, _) => w.Log.Info("start scene is empty"));
        world.Scenes.LoadSceneNow(START_SCENE);
    }
}
