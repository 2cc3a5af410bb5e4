using System.Collections;
using Vanguard.Engine;

namespace Vanguard.Game;

// Placeholder until the army lands.
public partial class ArmyManager : Behaviour
{
    public static ArmyManager? Instance
    {
        get => World.Current?.Instances.Get<ArmyManager>();
        set => World.Current?.Instances.Set(value);
    }

    protected override void Awake() => Instance ??= this;

    public bool IsLoaded { get; set; }

    public IEnumerator WaitLoad() { yield break; }
}
