using Vanguard.Engine.Core;
using Vanguard.Engine.Platform;
using Vanguard.Engine.Ui;
using Vanguard.Game.Lang;
using Vanguard.Game.Core;
using Vanguard.Game.Persistence;

namespace Vanguard.Game.Ui;

/// The dialog in which the player decides between two saves that conflict: this computer's and the
/// cloud's side by side, and a button to keep each. The other is kept as a conflict copy.
public partial class UICloudConflict : Behaviour
{
    public SceneObject? _dialog;
    public Side? _local;
    public Side? _cloud;
    private Action<bool>? _answer;

    /// The texts of one side of the dialog.
    public sealed class Side
    {
        public Text? Device;
        public Text? Progress;
        public Text? Units;
        public Text? Played;
    }

    protected override void Update()
    {
        // The bridge is made with the start scene; once it is there, its conflicts come here.
        if (!SaveSettings.For(World).AskPlayer || GoogleServices.Instance is not { } bridge || bridge.AskPlayer is not null) return;
        bridge.AskPlayer = Ask;
    }

    public bool IsOpen => _dialog.Exists() && _dialog.ActiveSelf;

    /// Shows both saves; the answer (true: this computer's) goes to the bridge once a button is pressed.
    public void Ask(CloudConflict conflict, Action<bool> answer)
    {
        _answer = answer;
        Fill(_local, conflict.Local);
        Fill(_cloud, conflict.Cloud);
        if (_dialog.Exists()) _dialog.SetActive(true);
        World.Log.Info("cloud: the player is asked which save to keep");
    }

    private void Fill(Side? side, ProgressSummary save)
    {
        if (side is null) return;
        var texts = World.Texts();
        if (side.Device is not null) side.Device.Content = save.Device;
        side.Progress?.Localize("cloud.conflict.progress", save.Level + 1, save.Stars, save.Gold);
        if (side.Units is not null) side.Units.Content = string.Join(", ", save.Strongest.Select(u => $"{texts.Get(GameTexts.UnitName(u.Name))} {u.Level}"));
        var played = $"{(int)save.Played.TotalHours}:{save.Played.Minutes:00}";
        var date = save.Utc == DateTime.MinValue ? "" : DateText.Format(WallClock.ToLocal(save.Utc, World));
        side.Played?.Localize("cloud.conflict.played", played, date);
    }

    public void KeepLocal() => Answer(true);

    public void KeepCloud() => Answer(false);

    private void Answer(bool local)
    {
        var answer = _answer;
        _answer = null;
        if (_dialog.Exists()) _dialog.SetActive(false);
        answer?.Invoke(local);
    }
}
