using Vanguard.Engine.Core;
using Vanguard.Engine.Platform;
using Vanguard.Game.Content;

namespace Vanguard.Game.Lang;

/// Which language a run speaks, and the world's way to its texts.
public static class LanguageChoice
{
    /// The language for this start: the command line's for one run, else the player's stored choice,
    /// else the system's when the game speaks it, else English.
    public static string Pick(string? forThisRun, string? stored, string? system)
        => Languages.Find(forThisRun)?.Code ?? Languages.Find(stored)?.Code ?? Languages.Find(system)?.Code ?? Languages.ENGLISH;

    /// Puts the texts into a world, speaking the language this start picks.
    public static Texts Install(World world, string contentFolder, string? forThisRun, string? system)
    {
        var texts = new Texts(contentFolder, world.Log);
        var stored = world.Store.GetString(Texts.LANGUAGE_KEY, "");
        if (stored.Length > 0 && Languages.Find(stored) is null)
            world.Log.Warning($"stored language '{stored}' is not one the game speaks; it is left as it is and not used");
        var code = Pick(forThisRun, stored, system);
        if (code != Languages.ENGLISH) texts.TrySetLanguage(code);
        world.Services.Set(texts);
        world.Log.Info($"language {texts.Language} (this run: {forThisRun ?? "-"}, stored: {(stored.Length > 0 ? stored : "-")}, system: {system ?? "-"})");
        return texts;
    }

    /// The player's choice: spoken at once and kept for the next starts.
    public static bool Choose(World world, string code)
    {
        var texts = world.Texts();
        if (!texts.TrySetLanguage(code)) return false;
        world.Store.SetString(Texts.LANGUAGE_KEY, texts.Language);
        world.Store.Flush();
        return true;
    }
}

public static class WorldTexts
{
    /// The world's texts; a world started without them (a test building one screen) speaks English
    /// from the content folder next to the program.
    public static Texts Texts(this World world)
    {
        var texts = world.Services.Find<Texts>();
        if (texts is null)
        {
            texts = new Texts(ContentFiles.Default().Folder, world.Log);
            world.Services.Set(texts);
        }
        return texts;
    }

    /// English for a widget built before it joins a world; its world's language replaces it on waking.
    internal static Texts DetachedEnglish() => new(ContentFiles.Default().Folder, new MemoryLog());
}
