using System.Numerics;
using Vanguard.Engine.Core;
using Vanguard.Engine.Ui;
using Vanguard.Game.Combat;
using Vanguard.Game.Lang;

namespace Vanguard.Game.Ui;

/// Keeps the battle's top bars apart at every window shape: in a wide window the stars sit in the
/// middle, in a tall one the middle is taken by the mana and bonus bars, so they move to the right.
public sealed class BattleHudLayout : Behaviour
{
    public SceneObject? Stars;
    private bool? _portrait;

    public static readonly (Vector2 Anchor, Vector2 Offset) WideStars = (new(0.5f, 1), new(0, -14));
    public static readonly (Vector2 Anchor, Vector2 Offset) TallStars = (new(1, 1), new(-152, -14));

    protected override void LateUpdate()
    {
        bool portrait = BattleScreenLayout.IsPortrait(World.Screen.Size);
        if (portrait == _portrait || !Stars.Exists()) return;
        _portrait = portrait;
        var (anchor, offset) = portrait ? TallStars : WideStars;
        var rt = Stars.Rect();
        rt.Place(anchor, offset, rt.SizeDelta);
    }
}

/// The waves and enemies left, and a call when a new wave comes.
public sealed class BattleProgressText : Behaviour
{
    public const float WAVE_MESSAGE_SECONDS = 2f;

    public Text? Target;
    private SpawnEnemies? _spawner;
    private int _waves = -1, _started = -1, _left = -1;

    protected override void Update()
    {
        var spawner = SpawnEnemies.Instance;
        if (!Target.Exists()) return;
        if (!spawner.Exists())
        {
            Target.SceneObject.SetActive(false);
            return;
        }
        if (spawner != _spawner)
        {
            _spawner = spawner;
            _waves = _started = _left = -1;
        }
        int waves = spawner.WavesCount, started = spawner.WavesStarted, left = spawner.EnemiesLeft;
        if (_started >= 1 && started > _started) AnnounceWave(started);
        if (waves == _waves && started == _started && left == _left) return;
        _waves = waves;
        _started = started;
        _left = left;
        Target.SceneObject.SetActive(waves > 0);
        Target.Localize("battle.progress", Math.Max(1, started), waves, left);
    }

    private void AnnounceWave(int wave)
    {
        var hub = CanvasManager.Instance;
        if (hub.Exists()) hub.AddMessage(new TextKey("battle.waveComing", new TextArgs(wave)), WAVE_MESSAGE_SECONDS);
    }
}
