using Vanguard.Engine.Core;
using Vanguard.Engine.Platform;
using Vanguard.Engine.Storage;
using Vanguard.Game.Core;

namespace Vanguard.Game.Services;

/// The window's drawing settings kept in the local store: smooth edges as the player chose them
/// (none stored: the renderer's default, on unless it rasterises in software), and the renderer the
/// last run met, so the next window opens with the right edges at once.
public static class GraphicsSettings
{
    public const string SMOOTH_EDGES_KEY = "SmoothEdges";
    public const string RENDERER_KEY = "Renderer";

    /// The player's choice, or null when there is none (or it does not read; the log says so).
    public static bool? SmoothEdges(IKeyValueStore store, ILog log)
    {
        var text = store.GetString(SMOOTH_EDGES_KEY, "");
        if (text.Length == 0) return null;
        if (StoredText.TryReadBool(text, out var on)) return on;
        log.Warning($"graphics setting {SMOOTH_EDGES_KEY}='{text}' does not read as a switch; the renderer's default is used");
        return null;
    }

    public static void SetSmoothEdges(World world, bool on)
    {
        world.Platform.SmoothEdges = on;
        world.Store.SetString(SMOOTH_EDGES_KEY, StoredText.Bool(on));
    }
}
