using System.Numerics;
using Vanguard.Engine;
using Vanguard.Engine.Raylib.Audio;
using Vanguard.Engine.Raylib.Rendering;

namespace Vanguard.Desktop.Tests;

/// The shapes and sounds are made in code; these check what the game relies on, with no window or device.
public class LooksAndSoundsTests
{
    [Fact]
    public void Every_shape_is_made_of_whole_triangles_with_unit_normals()
    {
        foreach (var kind in Enum.GetValues<ShapeKind>())
        {
            var b = Shapes.Build(kind, 1, 1);
            Assert.True(b.VertexCount > 0 && b.VertexCount % 3 == 0, $"{kind}: {b.VertexCount} vertices");
            Assert.All(b.Normals, n => Assert.InRange(n.Length(), 0.999f, 1.001f));
        }
    }

    [Fact]
    public void Each_crystal_colour_and_level_and_each_race_and_rank_has_its_own_form()
    {
        static string Form(ShapeKind kind, int variant, int detail)
        {
            var b = Shapes.Build(kind, variant, detail);
            var min = b.Positions.Aggregate(Vector3.Min);
            var max = b.Positions.Aggregate(Vector3.Max);
            return $"{b.VertexCount}:{max - min:F2}";
        }
        var gems = (from colour in Enumerable.Range(1, 5) from level in Enumerable.Range(0, 4) select Form(ShapeKind.Gem, colour, level)).ToList();
        Assert.Equal(gems.Count, gems.Distinct().Count());
        var figures = (from race in Enumerable.Range(1, 3) from rank in new[] { 1, 3, 5, 7 } select Form(ShapeKind.Figure, race, rank)).ToList();
        Assert.Equal(figures.Count, figures.Distinct().Count());
    }

    [Fact]
    public void The_sound_bank_makes_every_named_clip_once_in_range()
    {
        string[] names = [SoundBank.CLICK, SoundBank.CONFIRM, SoundBank.BATTLE_START, SoundBank.HIT, SoundBank.COIN, SoundBank.STAR_LOST, SoundBank.VICTORY, SoundBank.DEFEAT,
            SoundBank.ATTACK_SWORD, SoundBank.ATTACK_ARROW, SoundBank.ATTACK_MAGIC, SoundBank.ATTACK_EXPLOSION, SoundBank.ATTACK_HEAL,
            SoundBank.RUN_LOOP, SoundBank.WALK_LOOP, SoundBank.MUSIC];
        var clips = SoundBank.Make();
        Assert.Equal(names.Order(), clips.Select(c => c.Name).Order());
        foreach (var clip in clips)
        {
            Assert.Equal(SoundBank.RATE, clip.SampleRate);
            Assert.True(clip.Length > 0.03f, clip.Name);
            Assert.All(clip.Samples, s => Assert.InRange(s, -1f, 1f));
            Assert.True(clip.Samples.Max(MathF.Abs) > 0.05f, $"{clip.Name} is silent");
        }
        // the same clips every start
        Assert.Equal(clips[5].Samples, SoundBank.Make()[5].Samples);

        using var host = new HeadlessHost();
        SoundBank.AddTo(host.World.Audio);
        Assert.All(names, n => Assert.NotNull(host.World.Audio.GetClip(n)));
    }
}
