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

    /// Where a password for the server comes from, as the player may be told (never the password itself).
    public enum KeptPassword { None, InFile, FromEnvironment }

    /// The server settings in force: this run's command line first, then those kept from Options.
    public sealed record KeptServer(string? Url, string? User, KeptPassword Password);

    /// A server as typed in Options; an empty password means the kept one.
    public readonly record struct Typed(string Url, string User, string Password);

    public static KeptServer Kept(World world, SaveSettings settings)
    {
        var url = settings.CloudUrl ?? StoreText(world, URL_KEY);
        var user = settings.CloudUser ?? StoreText(world, USER_KEY);
        var password = settings.CloudPassword is not null ? KeptPassword.FromEnvironment
            : !string.IsNullOrEmpty(settings.DataDir) && File.Exists(Path.Combine(settings.DataDir, PASSWORD_FILE)) ? KeptPassword.InFile
            : KeptPassword.None;
        return new KeptServer(url, user, password);
    }

    private static string? StoreText(World world, string key) => world.Store.HasKey(key) && world.Store.GetString(key) is { Length: > 0 } text ? text : null;

    /// The text key of what is wrong with a typed server (the command line refuses the same), or null.
    public static string? Problem(Typed typed, SaveSettings settings) => WebDavAccount.Check(typed.Url, out _) switch
    {
        AddressProblem.Empty => "cloud.panel.bad.empty",
        AddressProblem.NotHttp => "cloud.panel.bad.notHttp",
        AddressProblem.HoldsUser => "cloud.panel.bad.holdsUser",
        AddressProblem.HoldsQuery => "cloud.panel.bad.holdsQuery",
        AddressProblem.PlainHttpElsewhere => "cloud.panel.bad.plainHttp",
        _ when string.IsNullOrWhiteSpace(typed.User) || typed.User.Contains(':') => "cloud.panel.bad.user",
        _ when typed.Password.Length == 0 && settings.CloudPassword is null && !HasPasswordFile(settings.DataDir) => "cloud.panel.bad.password",
        _ => null,
    };

    private static bool HasPasswordFile(string dataDir) => !string.IsNullOrEmpty(dataDir) && File.Exists(Path.Combine(dataDir, PASSWORD_FILE));

    /// The typed server's service (its password typed, or the one kept); the address must have passed <see cref="Problem"/>.
    public static WebDavSavedGames Server(World world, SaveSettings settings, Typed typed)
    {
        if (WebDavAccount.WhyRefused(typed.Url, out var collection) is { } why) throw new ArgumentException($"the cloud server address is refused: {why}");
        var password = typed.Password.Length > 0 ? typed.Password : settings.CloudPassword ?? ReadPassword(settings.DataDir, world) ?? "";
        return new WebDavSavedGames(new WebDavAccount(collection!, typed.User.Trim(), password), world.Log);
    }

    /// The cloud folder's service, or null when this run has none.
    public static FolderSavedGames? Folder(World world, SaveSettings settings)
        => settings.CloudDir is null ? null : new FolderSavedGames(settings.CloudDir, guest: false, world.Log);

    /// Settings can be kept only where this run may write its data folder.
    public static bool CanKeep(SaveSettings settings) => !string.IsNullOrEmpty(settings.DataDir);

    /// This run's command line chose where saves go (a server, or no cloud): a setting from Options waits for the next start.
    public static bool CommandLineDecides(SaveSettings settings) => settings.CloudUrl is not null || settings.Guest;

    /// Keeps a typed server: its address and user as local keys, a typed password in the private file.
    public static void KeepServer(World world, SaveSettings settings, Typed typed)
    {
        if (typed.Password.Length > 0) WritePassword(settings.DataDir, typed.Password);
        world.Store.SetString(URL_KEY, typed.Url.Trim());
        world.Store.SetString(USER_KEY, typed.User.Trim());
        world.Log.Info($"cloud: the server {new WebDavAccount(new Uri(typed.Url.Trim()), "", "").Where} is kept for the cloud saves{(typed.Password.Length > 0 ? ", with a new password" : "")}");
    }

    /// Saves go to the cloud folder again: the server's address is forgotten (the user name stays for next time).
    public static void KeepFolder(World world)
    {
        world.Store.DeleteKey(URL_KEY);
        world.Log.Info("cloud: the cloud folder is kept for the cloud saves");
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
