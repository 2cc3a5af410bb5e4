namespace Vanguard.Engine.Storage;

internal enum StoreValueKind : byte
{
    /// Only inside a change set: the key is to be removed.
    Deleted = 0,
    Int = 1,
    Text = 2,
}

/// One stored value, or a deletion when it travels in a change set. A struct so that writes allocate nothing.
internal readonly struct StoreValue
{
    public readonly StoreValueKind Kind;
    public readonly int Number;
    public readonly string? Text;

    private StoreValue(StoreValueKind kind, int number, string? text)
    {
        Kind = kind;
        Number = number;
        Text = text;
    }

    public static StoreValue FromInt(int value) => new(StoreValueKind.Int, value, null);
    public static StoreValue FromText(string value) => new(StoreValueKind.Text, 0, value);
    public static StoreValue Deletion => default;
}
