using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace Tennis.Rankings;

/// <summary>
/// The checksum "cs" of a rankings request: HMAC-SHA256 keyed with the shared key over the UTF-8 text
/// "s|ns|app|pid|nt"; the first 8 bytes of the hash read as a big-endian unsigned integer with the top bit
/// cleared, written in decimal.
/// </summary>
public static class RequestChecksum
{
    // Keyed once per thread and reused: every request needs one.
    [ThreadStatic] private static IncrementalHash? t_hmac;
    [ThreadStatic] private static string? t_key;

    public static long Compute(string key, string s, string ns, string app, string pid, string nt)
    {
        var text = string.Join('|', s, ns, app, pid, nt);
        var length = Encoding.UTF8.GetMaxByteCount(text.Length);
        var buffer = length <= 1024 ? stackalloc byte[length] : new byte[length];
        var used = Encoding.UTF8.GetBytes(text, buffer);

        var hmac = t_hmac;
        if (hmac == null || !string.Equals(t_key, key, StringComparison.Ordinal))
        {
            hmac?.Dispose();
            t_hmac = hmac = IncrementalHash.CreateHMAC(HashAlgorithmName.SHA256, Encoding.UTF8.GetBytes(key));
            t_key = key;
        }
        hmac.AppendData(buffer[..used]);
        Span<byte> hash = stackalloc byte[32];
        hmac.GetHashAndReset(hash);
        return (long)(BinaryPrimitives.ReadUInt64BigEndian(hash) & 0x7FFF_FFFF_FFFF_FFFFUL);
    }

    /// <summary>Compares in constant time, so the answer's timing tells a forger nothing.</summary>
    public static bool Matches(long expected, long given)
    {
        Span<byte> a = stackalloc byte[8], b = stackalloc byte[8];
        BinaryPrimitives.WriteInt64BigEndian(a, expected);
        BinaryPrimitives.WriteInt64BigEndian(b, given);
        return CryptographicOperations.FixedTimeEquals(a, b);
    }
}
