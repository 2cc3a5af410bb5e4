using Vanguard.Engine.Platform;
using System.Security.Cryptography;
using System.Text;
using Vanguard.Game.Content;

namespace Vanguard.Game.Replays;

/// A short hash of the content files a battle is played with (the language tables and the map's
/// looks left out: they change no battle). A replay recorded with other content cannot play the same.
public sealed class ContentFingerprint
{
    public const int LENGTH = 16;

    private readonly ContentFiles? _files;
    private byte[]? _hash;

    public ContentFingerprint(ContentFiles? files) => _files = files;

    public byte[] Hash => _hash ??= Compute(_files);

    private static byte[] Compute(ContentFiles? files)
    {
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        if (files is not null)
            foreach (var name in files.AllJsonFiles().Where(static n => !ChangesNoBattle(n)).Order(StringComparer.Ordinal))
            {
                sha.AppendData(Encoding.UTF8.GetBytes(name + "\n"));
                // Line ends as the checkout made them: the same content hashes alike on every system.
                try { sha.AppendData(Encoding.UTF8.GetBytes(files.ReadText(name).Replace("\r", ""))); }
                catch (ContentException) { sha.AppendData("unreadable"u8); }
            }
        return sha.GetHashAndReset()[..LENGTH];
    }

    // The map places the levels of the levels file (one point each, checked at load) among its props.
    private static bool ChangesNoBattle(string name) =>
        name.StartsWith("lang/", StringComparison.Ordinal) || name is CampaignContent.MAP_FILE or SceneryContent.MAP_FILE;
}
