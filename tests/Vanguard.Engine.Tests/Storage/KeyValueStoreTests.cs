/*
 * Runs the same reads and writes against the memory store and the SQLite store, so that code
 * written for IKeyValueStore sees no difference between them. Each theory gets a store's name from
 * Stores and builds the store with Create. Checks are made both before and after EndFrame, because
 * sealing a frame must not change what a read returns.
 */
using Vanguard.Engine.Storage;

namespace Vanguard.Engine.Tests.Storage;

/// The behaviour both stores share: what a game sees through the interface within one run.
public sealed class KeyValueStoreTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly List<string> _log = new();

    /// <summary>
    /// Holds names and not store instances, so each case builds and disposes a store of its own.
    /// </summary>
    public static TheoryData<string> Stores => new() { "memory", "sqlite" };

    /// <summary>
    /// Any name but "memory" gives the SQLite store. xUnit makes a new test class instance for each
    /// case, so its database file lies in a folder of its own and starts empty.
    /// </summary>
    private IKeyValueStore Create(string kind) => kind == "memory"
        ? new MemoryKeyValueStore()
        : new SqliteKeyValueStore(_folder.File("prefs.db"), _log.Add);

    [Theory]
    [MemberData(nameof(Stores))]
    public void Reads_see_every_earlier_write_and_give_the_default_otherwise(string kind)
    {
        using var store = Create(kind);

        Assert.False(store.HasKey("Gold"));
        Assert.Equal(0, store.GetInt("Gold"));
        Assert.Equal(-1, store.GetInt("Gold", -1));
        Assert.Equal("", store.GetString("Squads"));
        Assert.Equal("none", store.GetString("Squads", "none"));

        store.SetInt("Gold", 50);
        store.SetString("Squads", "Knight/1;Ärcher/2;");
        store.SetString("Empty", "");
        Assert.Equal(50, store.GetInt("Gold", -1));
        Assert.Equal("Knight/1;Ärcher/2;", store.GetString("Squads"));
        // An empty text is a stored value: the key exists and the default "none" is not used.
        Assert.True(store.HasKey("Empty"));
        Assert.Equal("", store.GetString("Empty", "none"));

        store.SetInt("Gold", int.MinValue);
        Assert.Equal(int.MinValue, store.GetInt("Gold"));

        store.EndFrame();
        Assert.Equal(int.MinValue, store.GetInt("Gold"));
        Assert.Equal("Knight/1;Ärcher/2;", store.GetString("Squads"));
        // Keys are case-sensitive: "Gold" is stored, "gold" is not.
        Assert.False(store.HasKey("gold"));
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public void A_key_read_as_the_other_type_gives_the_default(string kind)
    {
        using var store = Create(kind);
        store.SetInt("Stars", 3);
        store.SetString("StartDt", "17.03.2025 21:05:07");

        // Values are not converted between types: the number 3 is not read as "3", nor the text
        // "3" as 3 further down. HasKey ignores the type.
        Assert.Equal("none", store.GetString("Stars", "none"));
        Assert.Equal(-1, store.GetInt("StartDt", -1));
        Assert.True(store.HasKey("Stars"));

        // A write of the other type replaces the value and its type.
        store.SetString("Stars", "3");
        Assert.Equal(-1, store.GetInt("Stars", -1));
        Assert.Equal("3", store.GetString("Stars"));
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public void DeleteKey_and_DeleteAll_forget_values_and_later_writes_in_the_frame_stand(string kind)
    {
        using var store = Create(kind);
        store.SetInt("Gold", 50);
        store.SetInt("Stars", 10);
        store.SetString("AllUnits", "Knight/1;");
        store.EndFrame();

        store.DeleteKey("Gold");
        // Deleting a key that was never written does nothing and must not throw.
        store.DeleteKey("NeverWritten");
        Assert.False(store.HasKey("Gold"));
        Assert.Equal(-1, store.GetInt("Gold", -1));

        store.SetInt("Stars", 11);
        // Order within the frame counts: the 11 just written goes together with the 10 from the
        // frame before, while the two writes after this call stay.
        store.DeleteAll();
        store.SetInt("StepIndex", 2);
        store.SetString("AllUnits", "Mage/3;");
        Assert.False(store.HasKey("Stars"));
        Assert.Equal(2, store.GetInt("StepIndex"));
        Assert.Equal("Mage/3;", store.GetString("AllUnits"));

        store.EndFrame();
        Assert.False(store.HasKey("Stars"));
        Assert.Equal(2, store.GetInt("StepIndex"));
    }

    /// <summary>
    /// xUnit calls this after the test method has returned, when its using declaration has already
    /// closed the store, so the database is no longer open as the folder goes.
    /// </summary>
    public void Dispose() => _folder.Dispose();
}
