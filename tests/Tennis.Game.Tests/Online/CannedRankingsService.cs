using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Tennis.Game.Tests.Online;

/// <summary>
/// A stand-in for the rankings service on 127.0.0.1: it records every request's path and query as sent and
/// answers each from <see cref="answer"/> (status and body), after <see cref="gate"/> lets it go.
/// </summary>
public sealed class CannedRankingsService : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _loop;

    public readonly string url;
    public readonly ConcurrentQueue<string> requests = new();
    /// <summary>What a request gets: path and query in, status and body out.</summary>
    public Func<string, (int status, string body)> answer = _ => (404, "");
    /// <summary>Held requests wait here; released one count per request.</summary>
    public SemaphoreSlim? gate;
    /// <summary>Rankings answers promise more than they send and the connection drops after the body.</summary>
    public bool cutBodies;

    public CannedRankingsService()
    {
        int port = FreePort();
        url = "http://127.0.0.1:" + port;
        _listener.Prefixes.Add(url + "/");
        _listener.Start();
        _loop = Task.Run(Serve);
    }

    /// <summary>Answers the clock request with <paramref name="serverTime"/> and every rankings request with <paramref name="body"/>.</summary>
    public void AnswerWith(long serverTime, string body, int status = 200)
        => answer = path => path.StartsWith("/l/ts", StringComparison.Ordinal) ? (200, serverTime.ToString()) : (status, body);

    public string[] rankingsRequests => requests.Where(r => r.StartsWith("/l/r?", StringComparison.Ordinal)).ToArray();

    private async Task Serve()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext context;
            try { context = await _listener.GetContextAsync(); }
            catch (Exception) when (_stop.IsCancellationRequested) { return; }
            catch (HttpListenerException) { return; }
            catch (ObjectDisposedException) { return; }
            _ = Task.Run(() => Handle(context));
        }
    }

    private async Task Handle(HttpListenerContext context)
    {
        try
        {
            string raw = context.Request.RawUrl ?? "";
            requests.Enqueue(raw);
            if (gate != null) await gate.WaitAsync(_stop.Token);
            var (status, body) = answer(raw);
            var bytes = Encoding.UTF8.GetBytes(body);
            context.Response.StatusCode = status;
            bool cut = cutBodies && raw.StartsWith("/l/r?", StringComparison.Ordinal);
            context.Response.ContentLength64 = bytes.Length + (cut ? 100 : 0);
            await context.Response.OutputStream.WriteAsync(bytes, _stop.Token);
            if (cut)
            {
                await context.Response.OutputStream.FlushAsync(_stop.Token);
                context.Response.Abort();
            }
            else context.Response.Close();
        }
        catch (Exception) { try { context.Response.Abort(); } catch (Exception) { } }
    }

    public static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    public void Dispose()
    {
        _stop.Cancel();
        try { _listener.Stop(); _listener.Close(); } catch (Exception) { }
        try { _loop.Wait(2000); } catch (Exception) { }
        _stop.Dispose();
    }
}
