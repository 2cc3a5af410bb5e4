/*
 * Keeps its shared instance in the current world, not in a static field.
 */
using Vanguard.Engine;

namespace Vanguard.Game;

// Placeholder until the cloud bridge lands.
public partial class GoogleServices : Behaviour
{
    public static GoogleServices? Instance
    {
        get => World.Current?.Instances.Get<GoogleServices>();
        set => World.Current?.Instances.Set(value);
    }

    /// <summary>
    /// An instance already registered stays; without a current world nothing is stored.
    /// </summary>
    protected override void Awake() => Instance ??= this;

    public bool IsLoaded { get; set; }
}
