using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace PoseStack.Game.Tests.Persistence;

/// <summary>
/// The save file's layout written down independently of the store: two blocks, each a 32-bit
/// little-endian length and its bytes (the IV text, then the Base64 of the AES-128-CBC cipher text of
/// "key=value\n" lines). Tests use it to make files and to check what the store wrote.
/// </summary>
internal static class SaveFileFormat
{
    public const string DefaultKey = "Rk7TmW2pLd9vXc4H";
    public const string FixedIv = "a1B2c3D4e5F6g7H8";

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    public static byte[] Write(string records, string iv = FixedIv, string key = DefaultKey)
    {
        using var aes = Aes.Create();
        aes.Key = Encoding.UTF8.GetBytes(key);
        var cipher = aes.EncryptCbc(Encoding.UTF8.GetBytes(records), Encoding.UTF8.GetBytes(iv), PaddingMode.PKCS7);
        return Blocks(Encoding.UTF8.GetBytes(iv), Encoding.ASCII.GetBytes(Convert.ToBase64String(cipher)));
    }

    public static byte[] Blocks(byte[] block1, byte[] block2)
    {
        var file = new byte[8 + block1.Length + block2.Length];
        BinaryPrimitives.WriteInt32LittleEndian(file, block1.Length);
        block1.CopyTo(file, 4);
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(4 + block1.Length), block2.Length);
        block2.CopyTo(file, 8 + block1.Length);
        return file;
    }

    /// <summary>The IV text and the record text; throws on anything unreadable.</summary>
    public static (string Iv, string Records) Read(byte[] file, string key = DefaultKey)
    {
        var offset = 0;
        var block1 = Block(file, ref offset);
        var block2 = Block(file, ref offset);
        var iv = Encoding.UTF8.GetString(block1);
        var cipher = Convert.FromBase64String(Encoding.UTF8.GetString(block2));
        var ivBytes = Encoding.UTF8.GetBytes(iv);
        if (ivBytes.Length != 16)
        {
            throw new CryptographicException("IV is not 16 bytes");
        }

        using var aes = Aes.Create();
        aes.Key = Encoding.UTF8.GetBytes(key);
        var plain = aes.DecryptCbc(cipher, ivBytes, PaddingMode.PKCS7);
        // Strict, as the store reads: a wrong key now and then passes the padding check.
        return (iv, StrictUtf8.GetString(plain).Trim('\0'));
    }

    /// <summary>Whether <paramref name="file"/>'s cipher text decrypts under <paramref name="key"/> with valid padding, whatever the text.</summary>
    public static bool PaddingHoldsUnder(byte[] file, string key)
    {
        var offset = 0;
        var iv = Block(file, ref offset);
        var cipher = Convert.FromBase64String(Encoding.ASCII.GetString(Block(file, ref offset)));
        using var aes = Aes.Create();
        aes.Key = Encoding.UTF8.GetBytes(key);
        try
        {
            aes.DecryptCbc(cipher, iv, PaddingMode.PKCS7);
            return true;
        }
        catch (CryptographicException)
        {
            return false;
        }
    }

    /// <summary>The entries (lines with exactly one "="), or null when the file cannot be read or holds a key twice.</summary>
    public static Dictionary<string, string>? TryReadEntries(byte[] file, string key = DefaultKey)
    {
        string records;
        try
        {
            records = Read(file, key).Records;
        }
        catch (Exception e) when (e is CryptographicException or FormatException or InvalidDataException or DecoderFallbackException)
        {
            return null;
        }

        var entries = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var line in records.Split('\n'))
        {
            var parts = line.Split('=');
            if (parts.Length == 2 && !entries.TryAdd(parts[0], parts[1]))
            {
                return null;
            }
        }

        return entries;
    }

    public static Dictionary<string, string> ReadEntries(string path, string key = DefaultKey) =>
        TryReadEntries(File.ReadAllBytes(path), key) ?? throw new InvalidDataException($"{path} is not a readable save file");

    private static byte[] Block(byte[] file, ref int offset)
    {
        if (file.Length - offset < 4)
        {
            throw new InvalidDataException("no room for a length");
        }

        var length = BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(offset));
        offset += 4;
        if (length < 0 || length > file.Length - offset)
        {
            throw new InvalidDataException("length does not fit");
        }

        var block = file.AsSpan(offset, length).ToArray();
        offset += length;
        return block;
    }
}
