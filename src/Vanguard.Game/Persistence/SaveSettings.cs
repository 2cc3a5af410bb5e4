using Vanguard.Engine.Core;
using Vanguard.Engine.Platform;
using Vanguard.Engine.Rendering;
using Vanguard.Game.Campaign;
using Vanguard.Game.Lang;

namespace Vanguard.Game.Persistence;

/// Where saves go and the constants that guard them. The key, vector and gold mask default to the
/// build's values; they are never logged, and ToString shows none of them.
public sealed class SaveSettings
{
    // The build's values. Changing them makes earlier cloud records and gold check values unreadable.
    private static readonly byte[] BuildKey = [0x3A, 0x91, 0x5C, 0xE7, 0x12, 0x6B, 0xD4, 0x08, 0xA3, 0x7F, 0x26, 0xC1, 0x58, 0xEE, 0x04, 0x9D];
    private static readonly byte[] BuildVector = [0x71, 0x0E, 0xB8, 0x45, 0xDA, 0x23, 0x9C, 0x66, 0x1F, 0xF0, 0x37, 0x82, 0x4B, 0xC9, 0x15, 0x6A];
    private const int BUILD_GOLD_MASK = 0x5A3C_96E1;

    public static SaveSettings Default { get; } = new();

    /// Folder of the saved-games service; null means there is none and sign-in fails.
    public string? CloudDir { get; init; }

    /// Sign-in always fails: the player plays as a guest on the local store.
    public bool Guest { get; init; }

    /// The WebDAV collection the cloud saves go to (this run's command line); null takes the one set in
    /// Options, or the folder when none is.
    public string? CloudUrl { get; init; }
    public string? CloudUser { get; init; }
    /// From the environment; never logged, shown or written into a record. Null takes the one kept
    /// from Options.
    public string? CloudPassword { get; init; }
    /// The data folder, where the password set in Options is kept (0600); empty keeps none.
    public string DataDir { get; init; } = "";
    /// Conflicts are put to the player (a window without the bot); otherwise the side with more progress is kept.
    public bool AskPlayer { get; init; }

    public byte[] AesKey { get; init; } = BuildKey;
    public byte[] AesVector { get; init; } = BuildVector;
    public int GoldMask { get; init; } = BUILD_GOLD_MASK;

    /// From the command line: the cloud folder is the given one or "cloud" in the data folder.
    public static SaveSettings From(GameSettings game) => new()
    {
        CloudDir = game.CloudDir ?? (string.IsNullOrEmpty(game.DataDir) ? null : Path.Combine(game.DataDir, "cloud")),
        Guest = game.Guest,
        CloudUrl = game.CloudUrl,
        CloudUser = game.CloudUser,
        CloudPassword = game.CloudPassword,
        DataDir = game.DataDir,
        AskPlayer = !game.Headless && !game.Autoplay,
    };

    /// Makes these the settings of one running game.
    public void Install(World world) => world.Services.Set(Checked(world.Log));

    // A mask with its top bit set makes every check value negative, which the store reads as "never
    // saved": the gold check would fail after every restart. Such a setting is refused.
    private SaveSettings Checked(ILog log)
    {
        if (GoldMask >= 0) return this;
        log.Error("the gold mask setting has its top bit set, which stored check values cannot carry; the build's own mask is used");
        return new SaveSettings
        {
            CloudDir = CloudDir, Guest = Guest, AesKey = AesKey, AesVector = AesVector, CloudUrl = CloudUrl, CloudUser = CloudUser,
            CloudPassword = CloudPassword, DataDir = DataDir, AskPlayer = AskPlayer,
        };
    }

    public static SaveSettings For(World? world) => world?.Services.Find<SaveSettings>() ?? Default;

    /// Those of the running game, for the static cipher and the gold mask.
    public static SaveSettings Current => RunningWorld.Find<SaveSettings>() ?? Default;

    public override string ToString() => $"SaveSettings(CloudDir={CloudDir ?? "none"}, Guest={Guest}, CloudUrl={(CloudUrl is null ? "none" : "set")})";
}

/// Start-up progress lines: the loading screen's status line, and the debug log so they can be read later.
internal static class StatusLine
{
    public static void Show(World world, string key, Color? color = null) => Show(world, key, default, color);

    /// Shows a text of the player's language; the log keeps it in English.
    public static void Show(World world, string key, in TextArgs args, Color? color = null)
    {
        var texts = world.Texts();
        world.Log.Info("status: " + texts.InEnglish(key, args));
        UIStartLoadingPanel.SetLog(key, args, color);
    }
}
