using Vanguard.Engine.Core;
using Vanguard.Game.Persistence;

namespace Vanguard.Game.Ui;

/// The small "cloud: offline, will sync" mark: shown while saves wait for the cloud to answer again.
public partial class CloudMark : Behaviour
{
    public SceneObject? _mark;

    protected override void Update()
    {
        bool offline = GoogleServices.Instance is { IsOffline: true };
        if (_mark.Exists() && _mark.ActiveSelf != offline) _mark.SetActive(offline);
    }
}
