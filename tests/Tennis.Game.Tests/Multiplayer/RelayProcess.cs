namespace Tennis.Game.Tests.Multiplayer;

/// <summary>The relay server as its own process on a free loopback port, stopped on dispose.</summary>
public sealed class RelayProcess : IDisposable
{
    private readonly ServerProcess _server;

    public int Port { get; }
    public string Address => "127.0.0.1:" + Port;

    public RelayProcess(params string[] args)
    {
        _server = new ServerProcess("Tennis.Relay", new[] { "--address", "127.0.0.1", "--port", "0" }.Concat(args),
            new Dictionary<string, string?> { ["TENNIS_RELAY_REDIS"] = null });
        try { Port = int.Parse(_server.WaitForLine(@"relay listening on udp 127\.0\.0\.1:(\d+)", 120)); }
        catch
        {
            _server.Dispose();
            throw;
        }
    }

    public void Dispose() => _server.Dispose();
}
