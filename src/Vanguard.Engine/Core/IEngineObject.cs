using System.Diagnostics.CodeAnalysis;

namespace Vanguard.Engine.Core;

/// Anything the engine can destroy. A destroyed object stays reachable from C# references,
/// so every absence check goes through <see cref="EngineObjectExtensions.Exists"/>.
public interface IEngineObject
{
    bool IsDestroyed { get; }
}

public static class EngineObjectExtensions
{
    /// The one notion of absence: null, destroyed, or belonging to a destroyed object.
    public static bool Exists([NotNullWhen(true)] this IEngineObject? obj) => obj is not null && !obj.IsDestroyed;
}
