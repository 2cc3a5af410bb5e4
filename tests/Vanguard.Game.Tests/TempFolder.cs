namespace Vanguard.Game.Tests;

/// A fresh folder under the system's temporary folder, deleted with everything in it when disposed.
public sealed class TempFolder : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("cv-test-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
    }
}
