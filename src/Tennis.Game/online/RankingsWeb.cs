using System.Buffers.Binary;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Tennis.Game.Online;

/// <summary>How a web request ended.</summary>
public enum WebOutcome
{
    /// <summary>An answer with a success status and a body.</summary>
    Ok,
    /// <summary>The service answered with an error status.</summary>
    HttpError,
    /// <summary>No answer: no connection, a refused connection, a timeout, or an address that cannot be used.</summary>
    NoConnection,
    /// <summary>A success status whose body could not be read (too long, cut off, not text).</summary>
    BadBody,
}

public readonly record struct WebAnswer(WebOutcome outcome, int status, string body)
{
    public bool ok => outcome == WebOutcome.Ok;
}

/// <summary>
/// Plain GET requests to the rankings service. The request runs on the thread pool and touches nothing of the
/// game; whoever waits for the returned task reads it from the frame loop once it is done. The task never
/// faults: every failure comes back as a <see cref="WebAnswer"/>.
/// </summary>
public static class RankingsWeb
{
    /// <summary>Longer answers are refused rather than read into memory.</summary>
    public const int MaxBodyBytes = 1 << 20;

    private static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        AllowAutoRedirect = false,
    })
    {
        // Each request carries its own deadline.
        Timeout = Timeout.InfiniteTimeSpan,
    };

    public static Task<WebAnswer> Get(string url, TimeSpan timeout) => Task.Run(() => GetAsync(url, timeout));

    private static async Task<WebAnswer> GetAsync(string url, TimeSpan timeout)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return new WebAnswer(WebOutcome.NoConnection, 0, "");
        if (timeout <= TimeSpan.Zero) timeout = TimeSpan.FromSeconds(10);
        using var cts = new CancellationTokenSource(timeout);
        try
        {
            using var response = await Client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            int status = (int)response.StatusCode;
            if (!response.IsSuccessStatusCode) return new WebAnswer(WebOutcome.HttpError, status, "");
            // Past a success status the service has taken the request: a body lost on the way is a bad answer,
            // not a request that never arrived.
            string? body;
            try { body = await ReadBody(response.Content, cts.Token).ConfigureAwait(false); }
            catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException) { body = null; }
            return body == null ? new WebAnswer(WebOutcome.BadBody, status, "") : new WebAnswer(WebOutcome.Ok, status, body);
        }
        catch (HttpRequestException e) when (e.StatusCode is { } code)
        {
            return new WebAnswer(WebOutcome.HttpError, (int)code, "");
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException or InvalidOperationException)
        {
            return new WebAnswer(WebOutcome.NoConnection, 0, "");
        }
    }

    // The body as UTF-8 text, or null when it is longer than allowed or is not text.
    private static async Task<string?> ReadBody(HttpContent content, CancellationToken token)
    {
        if (content.Headers.ContentLength > MaxBodyBytes) return null;
        await using var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int n;
        while ((n = await stream.ReadAsync(chunk, token).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + n > MaxBodyBytes) return null;
            buffer.Write(chunk, 0, n);
        }
        try { return new UTF8Encoding(false, true).GetString(buffer.GetBuffer(), 0, (int)buffer.Length); }
        catch (DecoderFallbackException) { return null; }
    }
}

/// <summary>The signature of a rankings request, shared with the service.</summary>
public static class RankingsChecksum
{
    /// <summary>
    /// HMAC-SHA256 with <paramref name="key"/> over the UTF-8 text "s|ns|app|pid|nt"; the first eight bytes of the
    /// hash read as a big-endian number with the top bit cleared, in decimal.
    /// </summary>
    public static string Compute(string key, long s, long ns, string app, string pid, long nt)
    {
        var message = string.Join('|',
            s.ToString(CultureInfo.InvariantCulture),
            ns.ToString(CultureInfo.InvariantCulture),
            app,
            pid,
            nt.ToString(CultureInfo.InvariantCulture));
        var hash = HMACSHA256.HashData(Encoding.UTF8.GetBytes(key), Encoding.UTF8.GetBytes(message));
        ulong value = BinaryPrimitives.ReadUInt64BigEndian(hash) & 0x7FFF_FFFF_FFFF_FFFFUL;
        return value.ToString(CultureInfo.InvariantCulture);
    }
}
