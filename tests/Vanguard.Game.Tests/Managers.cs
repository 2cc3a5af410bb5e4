using Vanguard.Engine.Core;
using Vanguard.Game.Persistence;
using Vanguard.Game.Services;

namespace Vanguard.Game.Tests;

/// The long-lived managers a test world needs, made as the start scene makes them: a read of their
/// Instance never makes one.
internal static class Managers
{
    public static CacheManager Store(World world) => Make<CacheManager>(world, "CacheManager");

    public static SettingsManager Settings(World world) => Make<SettingsManager>(world, "SettingsManager");

    private static T Make<T>(World world, string name) where T : Behaviour, new()
    {
        var obj = world.CreateObject(name);
        world.DontDestroyOnLoad(obj);
        return obj.AddComponent<T>();
    }
}
