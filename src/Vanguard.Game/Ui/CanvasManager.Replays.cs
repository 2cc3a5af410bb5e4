using Vanguard.Engine.Core;
using Vanguard.Engine.Platform;
using Vanguard.Engine.Ui;
using Vanguard.Game.Replays;

namespace Vanguard.Game.Ui;

// The end panel's "Watch replay": the battle just fought (or the replay just watched) plays again.
public partial class CanvasManager
{
    public Button? WatchReplayButton;
    public UIReplays? _uiReplays;

    public void OpenReplays()
    {
        if (_uiReplays.Exists()) _uiReplays.Open();
    }

    /// Shows the end panel's button once the battle's replay can be watched.
    public void ShowWatchReplay(bool shown)
    {
        if (WatchReplayButton.Exists()) WatchReplayButton.SceneObject.SetActive(shown);
    }

    public void WatchLastReplay()
    {
        var service = ReplayService.Of(World);
        if (service is null) return;
        Replay? replay = service.Playing?.Replay;
        string? path = service.Playing?.Path;
        if (replay is null && service.LastSaved is { } saved)
        {
            var entry = ReplayLibrary.Read(saved);
            (replay, path) = (entry.Replay, saved);
            if (replay is null) World.Log.Warning($"replay {saved}: {entry.Problem}");
        }
        if (replay is null) return;
        if (service.Watch(replay, path) is { } why)
        {
            World.Log.Warning($"replay {path}: cannot be played: {why}");
            return;
        }
        // The battle just ended gives way to its replay, as it does to a new try.
        OnOffLevelUI(false);
        OnOffLevelUI(true);
    }
}
