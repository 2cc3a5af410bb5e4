/*
 * Lets callers compile and run without a loading screen: logging does nothing, TryToDisable
 * reports false, the army routine ends at once, and only Instance reaches the world.
 */
using System.Collections;
using Vanguard.Engine;

namespace Vanguard.Game;

// Placeholder until the loading screen lands.
public partial class UIStartLoadingPanel : Behaviour
{
    public static UIStartLoadingPanel? Instance
    {
        get => World.Current?.Instances.Get<UIStartLoadingPanel>();
        set => World.Current?.Instances.Set(value);
    }

    public static void SetLog(string text, Color? color = null) { }
    public bool TryToDisable() => false;
    public IEnumerator WaitAndLoadArmy() { yield break; }
}
