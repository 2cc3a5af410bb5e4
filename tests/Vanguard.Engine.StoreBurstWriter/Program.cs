using Vanguard.Engine.Storage;

namespace Vanguard.Engine.StoreBurstWriter;

/// <summary>
/// Opens the store at args[0] and, frame after frame, writes the frame's number into the same 20 keys,
/// carrying on from the number already stored. Every 25 frames it flushes and prints "committed N",
/// so the test knows the disk holds at least frame N. It never stops on its own: the test kills it.
/// </summary>
public static class Program
{
    public const int KEY_COUNT = 20;
    public const int FLUSH_EVERY = 25;

    public static string Key(int index) => $"burst{index:00}";

    public static int Main(string[] args)
    {
        if (args.Length != 1)
        {
            Console.Error.WriteLine("usage: Vanguard.Engine.StoreBurstWriter <path to prefs.db>");
            return 2;
        }
        var keys = Enumerable.Range(0, KEY_COUNT).Select(Key).ToArray();
        using var store = SqliteKeyValueStore.Open(args[0], Console.Error.WriteLine);
        var frame = store.GetInt(keys[0]);
        Console.WriteLine($"started {frame}");
        while (true)
        {
            frame++;
            foreach (var key in keys)
            {
                store.SetInt(key, frame);
            }
            store.EndFrame();
            if (frame % FLUSH_EVERY == 0)
            {
                store.Flush();
                Console.WriteLine($"committed {frame}");
            }
        }
    }
}
