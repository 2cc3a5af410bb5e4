using Vanguard.Engine.Core;

namespace Vanguard.Game.Content;

/// Content files a running game reads again and again (each battle's scenery and field, the map's
/// scenery on each visit): read once and kept for the run. A broken file's failure is kept too, and
/// given again to each reader, which reports it as before.
public sealed class ContentReads
{
    private readonly Dictionary<(string Folder, string Path), (object? Value, ContentException? Error)> _read = new();

    public static ContentReads Of(World world) => world.Services.GetOrAdd(() => new ContentReads());

    public T Read<T>(ContentFile<T> file, ContentFiles files, string path) where T : class
    {
        var key = (files.Folder, path);
        if (!_read.TryGetValue(key, out var known))
        {
            try { known = (file.Read(files, path), null); }
            catch (ContentException e) { known = (null, e); }
            _read[key] = known;
        }
        if (known.Error is { } error) throw new ContentException(error.File, error.JsonPath, error.Problem);
        return (T)known.Value!;
    }
}
