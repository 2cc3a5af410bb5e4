/*
 * Puts the sizes of a running world's scene trees and lists into one line of text, which the soak
 * run adds to its figures at intervals for comparison.
 */
using Vanguard.Engine.Core;
using Vanguard.Game.Campaign;
using Vanguard.Game.Ui;

namespace Vanguard.Quality;

/// What a running game holds: the counts that should not grow battle after battle.
public static class Probe
{
    public static string Describe(World world)
    {
        int objects = 0;
        foreach (var scene in world.Scenes.LoadedScenes)
            foreach (var root in scene.Roots) objects += Count(root);
        var hub = CanvasManager.Instance;
        // A manager that is not there leaves its count blank instead of throwing.
        return $"objects {objects}, health bars {hub?._healthBars.Count}, rate bars {world.Services.Find<BattleHudPresenter>()?.RateBarCount}, level ui {hub?.LevelUI.Count}, " +
               $"levels {MapManager.Instance?.AllLevelsList.Count}, draw list {world.Ui.DrawList.Count}";
    }

    private static int Count(SceneObject o)
    {
        // Starts at 1 for the object itself.
        int n = 1;
        foreach (var c in o.Children) n += Count(c);
        return n;
    }
}
