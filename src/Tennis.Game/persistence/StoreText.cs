using System.Text;

namespace Tennis.Game.Persistence;

/// <summary>
/// The two forms a store file can take: the record's raw bytes (saves made without cloud sync) or those bytes as
/// Base64 text (saves made through the cloud store). Either form reads, so switching cloud sync on or off loses nothing.
/// </summary>
public static class StoreText
{
    /// <summary>
    /// True when the bytes are nothing but well-formed Base64 text. A record's raw bytes never are: its field keys
    /// and its long numbers are bytes outside the Base64 alphabet.
    /// </summary>
    public static bool IsBase64Text(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length == 0 || bytes.Length % 4 != 0) return false;
        int padding = bytes[^1] == '=' ? (bytes[^2] == '=' ? 2 : 1) : 0;
        for (int i = 0; i < bytes.Length - padding; i++)
        {
            byte b = bytes[i];
            bool inAlphabet = b is >= (byte)'A' and <= (byte)'Z' or >= (byte)'a' and <= (byte)'z' or >= (byte)'0' and <= (byte)'9' or (byte)'+' or (byte)'/';
            if (!inAlphabet) return false;
        }
        return true;
    }

    /// <summary>The record bytes a store file holds, in whichever form it was written.</summary>
    public static byte[] RecordBytes(byte[] fileBytes)
        => IsBase64Text(fileBytes) ? Convert.FromBase64String(Encoding.ASCII.GetString(fileBytes)) : fileBytes;

    /// <summary>The cloud store's text for a file: Base64 text as it stands, raw record bytes turned into Base64.</summary>
    public static string CloudText(byte[] fileBytes)
    {
        if (fileBytes.Length == 0) return "";
        return IsBase64Text(fileBytes) ? Encoding.ASCII.GetString(fileBytes) : Convert.ToBase64String(fileBytes);
    }

    /// <summary>The record bytes of a cloud text, or nothing when it is not Base64.</summary>
    public static byte[]? FromCloudText(string text)
    {
        if (text.Length == 0) return Array.Empty<byte>();
        var buffer = new byte[text.Length * 3 / 4 + 3];
        return Convert.TryFromBase64String(text, buffer, out int written) ? buffer.AsSpan(0, written).ToArray() : null;
    }
}
