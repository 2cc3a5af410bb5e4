using Vanguard.Engine.Core;

namespace Vanguard.Game.Combat;

// How much of the battle is left, for the player: waves begun and enemies still to beat. Records that
// start at the same second are one wave.
public partial class SpawnEnemies
{
    private float[] _waveSeconds = [];
    private double _startedAt;
    private int _planned;
    private int _released;

    private void NoteWaves()
    {
        _startedAt = Time.TimeAsDouble;
        _planned = 0;
        var seconds = new SortedSet<float>();
        foreach (var record in EnemiesSpawns)
        {
            seconds.Add(record.Second);
            _planned += Math.Max(0, record.Count);
        }
        _waveSeconds = seconds.ToArray();
    }

    public int WavesCount => _waveSeconds.Length;

    /// Waves whose time has come (their enemies may still be on their way in).
    public int WavesStarted
    {
        get
        {
            double elapsed = Time.TimeAsDouble - _startedAt;
            int started = 0;
            while (started < _waveSeconds.Length && _waveSeconds[started] * _waveTime <= elapsed + 1e-6) started++;
            return started;
        }
    }

    /// Enemies not yet released, and released ones (summoned ones too) that still stand.
    public int EnemiesLeft
    {
        get
        {
            int left = Math.Max(0, _planned - _released);
            for (int i = 0; i < Enemies.Count; i++)
            {
                var e = Enemies[i];
                if (e.Exists() && e.SceneObject.ActiveInHierarchy && e.HP > 0) left++;
            }
            return left;
        }
    }
}
