namespace Vanguard.Game.Content;

/// Content files read and checked together: each on its own, then the links between them.
public sealed class ContentSet
{
    private readonly Dictionary<string, object> _read = new(StringComparer.Ordinal);
    private readonly List<ContentException> _problems = new();
    private readonly List<ContentException> _warnings = new();
    private readonly List<string> _strays = new();

    private ContentSet() { }

    /// What could not be used, files first (in declaration order), then links; empty when all is well.
    public IReadOnlyList<ContentException> Problems => _problems;

    /// Problems of files the game runs without (<see cref="IContentFile.StopsTheGame"/> false).
    public IReadOnlyList<ContentException> Warnings => _warnings;

    /// JSON files in the folder that no declaration reads (a misspelt name, a file left behind).
    public IReadOnlyList<string> Strays => _strays;

    /// Reads every file that <see cref="ContentSchema.Files"/> declares, side by side (most of the
    /// cost is the first use of each file's reader, which then runs on several cores), then runs every
    /// link between them. Problems are kept, not thrown: the game shows the first one and stays put.
    public static ContentSet Read(ContentFiles files)
    {
        var set = new ContentSet();
        var present = files.AllJsonFiles().ToList();
        var wanted = new List<(IContentFile File, string Path)>();
        foreach (var file in ContentSchema.Files)
        {
            if (file.IsFamily) wanted.AddRange(present.Where(file.Matches).Select(p => (file, p)));
            else wanted.Add((file, file.Name));
        }
        set._strays.AddRange(present.Where(p => !ContentSchema.Files.Any(f => f.Matches(p))));

        var reads = wanted.Select(w => Task.Run(() => w.File.ReadFile(files, w.Path))).ToArray();
        for (int i = 0; i < reads.Length; i++)
        {
            try { set._read[wanted[i].Path] = reads[i].GetAwaiter().GetResult(); }
            catch (ContentException e) { (wanted[i].File.StopsTheGame ? set._problems : set._warnings).Add(e); }
        }
        set._problems.AddRange(set.RunLinks());
        return set;
    }

    /// Files already read on their own (a test's, a tool's): the links between them are run and the
    /// first problem thrown.
    public static ContentSet Of(params (IContentFile File, object Value)[] files)
    {
        var set = new ContentSet();
        foreach (var (file, value) in files) set._read[file.Name] = value;
        var problems = set.RunLinks();
        if (problems.Count > 0) throw problems[0];
        return set;
    }

    public T? Get<T>(ContentFile<T> file) where T : class => _read.GetValueOrDefault(file.Name) as T;

    /// Every file of a family that was read, by path.
    public IEnumerable<(string Path, T Value)> GetAll<T>(ContentFile<T> family) where T : class
        => _read.Where(kv => family.Matches(kv.Key) && kv.Value is T).OrderBy(static kv => kv.Key, StringComparer.Ordinal).Select(static kv => (kv.Key, (T)kv.Value));

    public T Require<T>(ContentFile<T> file) where T : class
        => Get(file) ?? throw new InvalidOperationException($"{file.Name} was not read");

    private bool Has(IContentFile file) => file.IsFamily || _read.ContainsKey(file.Name);

    // A link runs only when all its files were read: a broken file is reported once, by itself.
    private List<ContentException> RunLinks()
    {
        var problems = new List<ContentException>();
        foreach (var link in ContentSchema.Links)
        {
            if (!link.Files.All(Has)) continue;
            try { link.Check(this); }
            catch (ContentException e) { problems.Add(e); }
        }
        return problems;
    }
}
