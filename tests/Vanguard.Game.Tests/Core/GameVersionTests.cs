/*
 * Checks how the build's version text splits at the plus sign, and that the running build carries
 * the version written in Directory.Build.props.
 */
using System.Xml.Linq;
using Vanguard.Game.Core;

namespace Vanguard.Game.Tests.Core;

public class GameVersionTests
{
    /// <summary>
    /// The commit is cut to seven characters, a shorter one stays whole, and nothing after the plus
    /// gives null.
    /// </summary>
    [Theory]
    [InlineData("0.1.0+f163e1c6ffd277cf6d2639febf4bf7bcb1ec3526", "0.1.0", "f163e1c")]
    [InlineData("2.0.0-beta.1+abc", "2.0.0-beta.1", "abc")]
    [InlineData("0.1.0+", "0.1.0", null)]
    [InlineData("0.1.0", "0.1.0", null)]
    public void The_build_text_splits_into_number_and_commit(string informational, string number, string? commit)
        => Assert.Equal((number, commit), GameVersion.Split(informational));

    [Fact]
    public void The_running_build_carries_the_one_version_of_the_solution()
    {
        // Climbs from the test's output folder; above the root the parent is null, which ends the
        // loop.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Directory.Build.props"))) dir = dir.Parent;
        Assert.NotNull(dir);
        // Single throws unless the file has exactly one Version element.
        var version = XDocument.Load(Path.Combine(dir.FullName, "Directory.Build.props")).Descendants("Version").Single().Value;
        Assert.Equal(version, GameVersion.Number);
        Assert.StartsWith(version, GameVersion.Text);
    }
}
