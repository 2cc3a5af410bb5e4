using Vanguard.Engine.Core;
using Vanguard.Engine.Platform;
using Vanguard.Engine.Storage;

namespace Vanguard.Game.Persistence;

/// Which cloud the saves go to: a WebDAV server when an address is given (this run's command line, or
/// the one set in Options), otherwise the folder. The server's password comes from the environment
/// variable or the private file Options writes; it is never logged.
public static class CloudAccount
{
    public const string PASSWORD_VARIABLE = "CRYSTAL_VANGUARD_CLOUD_PASSWORD";
    /// Local keys of the server set in Options.
    public const string URL_KEY = "CloudUrl";
    public const string USER_KEY = "CloudUser";
    /// The file in the data folder that keeps the password set in Options, private to the user.
    public const string PASSWORD_FILE = "cloud-password";
    private const int MAX_PASSWORD_BYTES = 1024;

    /// The saved-games service the settings and the store name.
    public static ISavedGamesService Service(World world, SaveSettings settings)
    {
        var url = settings.CloudUrl ?? (world.Store.HasKey(URL_KEY) ? world.Store.GetString(URL_KEY) : null);
        if (settings.Guest || string.IsNullOrWhiteSpace(url)) return new FolderSavedGames(settings.CloudDir, settings.Guest, world.Log);
        if (WebDavAccount.WhyRefused(url, out var collection) is { } why)
        {
            // The player asked for a server: saves do not go quietly somewhere else instead.
            world.Log.Warning($"the cloud server address is refused: {why}; playing without cloud saves");
            return new FolderSavedGames(null, guest: true, world.Log);
        }
        var user = settings.CloudUser ?? (world.Store.HasKey(USER_KEY) ? world.Store.GetString(USER_KEY) : "");
        var password = settings.CloudPassword ?? ReadPassword(settings.DataDir, world) ?? "";
        var account = new WebDavAccount(collection!, user, password);
        world.Log.Info($"cloud saves on the server {account.Where}");
        return new WebDavSavedGames(account, world.Log);
    }

    /// The password kept from Options, or null.
    public static string? ReadPassword(string dataDir, World world)
    {
        if (string.IsNullOrEmpty(dataDir)) return null;
        var path = Path.Combine(dataDir, PASSWORD_FILE);
        if (!File.Exists(path)) return null;
        try { return System.Text.Encoding.UTF8.GetString(DataFiles.ReadAllBytes(path, MAX_PASSWORD_BYTES)).TrimEnd('\n', '\r'); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            world.Log.Warning($"the cloud password file cannot be read ({e.GetType().Name}); the server is asked without one");
            return null;
        }
    }

    /// Keeps a password set in Options (an empty one removes it): written to a new private file, then renamed over the old.
    public static void WritePassword(string dataDir, string password)
    {
        var path = Path.Combine(dataDir, PASSWORD_FILE);
        if (password.Length == 0)
        {
            File.Delete(path);
            return;
        }
        var temp = path + $".{Guid.NewGuid():N}.tmp";
        try
        {
            using (var stream = DataFiles.CreateNew(temp)) stream.Write(System.Text.Encoding.UTF8.GetBytes(password));
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
    }
}
