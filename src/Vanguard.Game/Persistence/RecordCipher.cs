using System.Security.Cryptography;
using Vanguard.Engine.Core;

namespace Vanguard.Game.Persistence;

/// Turns cloud records into the bytes the saved game holds and back: XML, then AES-128 in CBC mode
/// with PKCS#7 padding under the game's key and vector. One per running game, used on the main
/// thread; WhyUnreadable makes its own cipher and may run on any thread.
public sealed class RecordCipher
{
    private readonly MemoryStream _xml = new(8 * 1024);
    private readonly Aes _aes;

    public RecordCipher(SaveSettings settings) => _aes = Create(settings);

    /// The running game's cipher, made from its save settings the first time it is asked for.
    public static RecordCipher For(World world) => world.Services.GetOrAdd(() => new RecordCipher(SaveSettings.For(world)));

    /// A fresh cipher configured as the records are.
    public static Aes Create(SaveSettings settings)
    {
        var aes = Aes.Create();
        aes.BlockSize = 128;
        aes.KeySize = 128;
        aes.Mode = CipherMode.CBC;
        aes.Padding = PaddingMode.PKCS7;
        aes.Key = settings.AesKey;
        aes.IV = settings.AesVector;
        return aes;
    }

    public byte[] Encrypt(GpsSave record)
    {
        _xml.SetLength(0);
        record.WriteXml(_xml);
        return _aes.EncryptCbc(_xml.GetBuffer().AsSpan(0, (int)_xml.Length), _aes.IV, PaddingMode.PKCS7);
    }

    /// Fails when the bytes do not decrypt with the game's key and vector or are not a record.
    public GpsSave Decrypt(byte[] data)
    {
        var xml = _aes.DecryptCbc(data, _aes.IV, PaddingMode.PKCS7);
        using var stream = new MemoryStream(xml, writable: false);
        return GpsSave.ReadXml(stream);
    }

    /// The record in the bytes, or null with the reason when they hold none this game can read.
    public static GpsSave? TryRead(byte[] data, SaveSettings settings, out string? why)
    {
        try
        {
            using var aes = Create(settings);
            var xml = aes.DecryptCbc(data, aes.IV, PaddingMode.PKCS7);
            using var stream = new MemoryStream(xml, writable: false);
            why = null;
            return GpsSave.ReadXml(stream);
        }
        catch (Exception e) when (IsUnreadable(e))
        {
            why = $"{e.GetType().Name}: {e.Message}";
            return null;
        }
    }

    /// The failures that mean "these bytes are not a record of ours", as opposed to a fault of the game.
    public static bool IsUnreadable(Exception e)
        => e is CryptographicException or System.Xml.XmlException or InvalidDataException or FormatException or OverflowException;
}
