/*
 * Puts a relay under load with pairs of clients and reports round trips, losses and the relay's
 * own cost. Options decide the mode: one load, a ramp of growing loads, a comparison through
 * AnchorRuns, or serving as the bare forwarder. RelayProc starts the server and learns its ports
 * from its output. Run.Execute then forms the rooms, shares the Sides among Worker threads, takes
 * readings from ProcStat and the relay's counters around the measured time, and lets late frames
 * drain before it adds up the results.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Text.RegularExpressions;
using Tennis.Relay.Client;

// Load run of the relay: pairs of clients in rooms of two exchange reliable frames; each frame is echoed back
// by its receiver, which gives round-trip times. Checks that nothing is lost or reordered and reads the relay's
// CPU time and memory from /proc. With --ramp, steps the number of rooms up until p99 passes the limit.
//   dotnet run -c Release --project bench/Tennis.RelayLoad -- [--rooms 500] [--seconds 30] [--rate 30]
//       [--ramp] [--ramp-limit-ms 20] [--port P (use a running relay on 127.0.0.1:P)] [--threads N]
//       [--relay-cpus LIST (start the relay under taskset -c LIST)] [--sleep (sleep 1 ms between passes)]
//       [--anchor (also run the same load against a bare LiteNetLib forwarder on the same processors; prints both p99s)]
if (args is ["--serve-anchor"]) return Anchor.Serve();
var opts = Options.Parse(args);
if (opts.Anchor)
{
    if (opts.Port != 0) throw new ArgumentException("--anchor starts its own relay and forwarder: leave out --port");
    return AnchorRuns.Execute(opts);
}
RelayProc? relay = null;
int port = opts.Port;
// Port 0 means that this program starts the relay and owns it. With a given port there is no
// process id or HTTP address, so processor, memory and datagram figures stay zero and are not
// printed.
if (port == 0)
{
    relay = RelayProc.Start(opts.RelayCpus);
    port = relay.Port;
    Console.WriteLine($"relay started: pid {relay.Pid}, udp 127.0.0.1:{port}");
}
try
{
    if (!opts.Ramp)
    {
        var r = Run.Execute(opts.Rooms, opts, port, relay?.Pid ?? 0, relay?.Http ?? "");
        r.Print();
        // The exit code lets a script judge a single run: 0 only when nothing was lost or out of
        // order and each room formed.
        return r.Lost == 0 && r.Reordered == 0 && r.Failed == 0 ? 0 : 1;
    }
    int[] steps = [50, 100, 200, 300, 400, 500, 600, 700, 800, 900, 1000, 1250, 1500, 2000, 3000, 5000];
    foreach (int rooms in steps)
    {
        var r = Run.Execute(rooms, opts, port, relay?.Pid ?? 0, relay?.Http ?? "");
        r.Print();
        // The ramp ends at the first step whose p99 is above the limit or where a room failed to
        // form. It is a search, so it returns 0 either way.
        if (r.P99Ms > opts.RampLimitMs || r.Failed > 0)
        {
            Console.WriteLine($"ramp: p99 {r.P99Ms:F2} ms passed {opts.RampLimitMs} ms (or set-up failed) at {rooms * 2} clients");
            break;
        }
    }
    return 0;
}
finally
{
    relay?.Dispose();
}

sealed record Options(int Rooms, int Seconds, int Rate, int Port, int Threads, bool Ramp, double RampLimitMs, string RelayCpus, bool Sleep, bool Anchor)
{
    public static Options Parse(string[] args)
    {
        // One service thread per processor this program may use (taskset narrows the count).
        int rooms = 500, seconds = 30, rate = 30, port = 0, threads = Environment.ProcessorCount;
        bool ramp = false, sleep = false, anchor = false;
        string relayCpus = "";
        double limit = 20;
        for (int i = 0; i < args.Length; i++)
        {
            // Takes the value after the current option and moves i onto it, so the loop then goes
            // on behind it. For "--rooms 300" it returns "300"; as the last argument, "--rooms"
            // throws.
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--rooms": rooms = int.Parse(Next()); break;
                case "--seconds": seconds = int.Parse(Next()); break;
                case "--rate": rate = int.Parse(Next()); break;
                case "--port": port = int.Parse(Next()); break;
                case "--threads": threads = int.Parse(Next()); break;
                case "--ramp": ramp = true; break;
                case "--relay-cpus": relayCpus = Next(); break;
                case "--sleep": sleep = true; break;
                case "--anchor": anchor = true; break;
                case "--ramp-limit-ms": limit = double.Parse(Next(), System.Globalization.CultureInfo.InvariantCulture); break;
                default: throw new ArgumentException($"unknown option {args[i]}");
            }
        }
        return new Options(rooms, seconds, rate, port, threads, ramp, limit, relayCpus, sleep, anchor);
    }
}

/// <summary>One side of a pair: sends numbered frames, echoes the other's, checks the order of both.</summary>
sealed class Side
{
    /// <summary>
    /// Event codes: a Data frame is answered by its receiver with an Echo that carries the same
    /// bytes.
    /// </summary>
    public const byte Data = 1, Echo = 2;
    public required RelayClient Client;
    public required Worker Worker;
    /// <summary>
    /// The number the next frame will carry, which is also the count of frames the client has
    /// accepted for sending so far.
    /// </summary>
    public int NextSeq;
    /// <summary>
    /// One more than the last number seen, for the other side's frames here and for the echoes of
    /// our own in ExpectEcho. When all arrive in order, both equal the count received.
    /// </summary>
    public int ExpectData;
    public int ExpectEcho;
    public long NextSend;
    public long Reordered;
    /// <summary>
    /// Bytes 0 to 3 hold the sequence number and 4 to 11 the send time; the rest stays zero and
    /// only gives the frame its size. The buffer is reused for each send.
    /// </summary>
    public readonly byte[] Frame = new byte[48];

    public void Attach() => Client.EventReceived += OnEvent;

    void OnEvent(byte code, object? content, int sender)
    {
        // A frame needs 12 bytes, 4 for the number and 8 for the time. Anything shorter or of
        // another type is counted as an order error.
        if (content is not byte[] b || b.Length < 12) { Reordered++; return; }
        int seq = BinaryPrimitives.ReadInt32LittleEndian(b);
        if (code == Data)
        {
            // After a mismatch the count carries on from the frame that came, so one gap counts
            // once. Expecting 5 and getting 7 adds one and expects 8 next.
            if (seq != ExpectData) Reordered++;
            ExpectData = seq + 1;
            // The bytes go back unchanged, so the sender's own timestamp returns to it and no two
            // clocks are compared.
            Client.RaiseEvent(Echo, b, true, 0);
        }
        else if (code == Echo)
        {
            if (seq != ExpectEcho) Reordered++;
            ExpectEcho = seq + 1;
            long sent = BinaryPrimitives.ReadInt64LittleEndian(b.AsSpan(4));
            long now = Stopwatch.GetTimestamp();
            // Stored in microseconds. The order checks above run all the time, but round trips are
            // kept only during the measured period.
            if (Worker.Measuring) Worker.Rtts.Add((int)((now - sent) * 1_000_000 / Stopwatch.Frequency));
        }
    }

    public void MaybeSend(long now, long interval)
    {
        if (now < NextSend) return;
        // Stepping from the planned time keeps the rate steady when a pass is a little late. When
        // more than an interval behind, the plan restarts from now and no burst follows. With
        // interval 100 and a plan of 1000, a call at 1030 plans 1100, but a call at 1250 plans
        // 1350.
        NextSend += interval;
        if (NextSend < now) NextSend = now + interval;
        BinaryPrimitives.WriteInt32LittleEndian(Frame, NextSeq);
        // The time is taken anew and not from the start of the pass, so servicing the earlier
        // clients does not count towards the round trip.
        BinaryPrimitives.WriteInt64LittleEndian(Frame.AsSpan(4), Stopwatch.GetTimestamp());
        // A frame that the client refuses uses up no number; the next attempt carries the same
        // one, so a refusal does not look like a loss.
        if (Client.RaiseEvent(Data, Frame, true, 0)) NextSeq++;
    }
}

/// <summary>A thread that services its share of the clients in a tight loop.</summary>
sealed class Worker
{
    /// <summary>
    /// Filled during set-up, before the thread starts, and not changed afterwards.
    /// </summary>
    public readonly List<Side> Sides = [];
    /// <summary>
    /// Only this worker's thread adds to the list, and it is read after that thread has been
    /// joined, so it needs no lock. The large starting capacity avoids early regrowth.
    /// </summary>
    public readonly List<int> Rtts = new(1 << 16);
    /// <summary>
    /// The three flags are set by the main thread while the loop reads them, hence volatile.
    /// </summary>
    public volatile bool Measuring;
    public volatile bool Sending;
    public volatile bool Stop;
    public long Passes;
    public bool SleepBetweenPasses;

    /// <summary>
    /// Runs until Stop is set. Clearing Sending alone keeps the clients serviced, which the drain
    /// at the end of a run depends on.
    /// </summary>
    public void Loop(long interval)
    {
        while (!Stop)
        {
            long now = Stopwatch.GetTimestamp();
            foreach (var s in Sides)
            {
                // A frame raised before Service goes out in that same call (manual mode sends what is queued).
                if (Sending) s.MaybeSend(now, interval);
                s.Client.Service();
            }
            Interlocked.Increment(ref Passes);
            // Sleeping spares the processor but can add to each round trip; yielding keeps the
            // thread polling.
            if (SleepBetweenPasses) Thread.Sleep(1);
            else Thread.Yield();
        }
    }
}

/// <summary>
/// Holds the figures of one load. Execute fills them in and Print shows them, leaving out the relay
/// lines for which there was no reading.
/// </summary>
sealed class Run
{
    public int Clients, Rooms, Seconds, Rate, Failed;
    public long Sent, Received, Lost, Reordered, Samples;
    public double DatagramsInPerSecond, DatagramsOutPerSecond, PassesPerSecond;
    public double P50Ms, P95Ms, P99Ms, MaxMs, RelayCpuPercent, RelayRssMb, RelayPeakMb, SetupSeconds, PassMs;
    public string RelayThreads = "", LoadGc = "";

    public static Run Execute(int rooms, Options opts, int port, int relayPid, string http = "")
    {
        int seconds = opts.Seconds, rate = opts.Rate, threads = opts.Threads;
        var result = new Run { Rooms = rooms, Clients = rooms * 2, Seconds = seconds, Rate = rate };
        var setup = Stopwatch.StartNew();
        var workers = Enumerable.Range(0, threads).Select(_ => new Worker { SleepBetweenPasses = opts.Sleep }).ToArray();
        var sides = new List<Side>();
        // Six random hex digits in the room names keep runs against the same relay from meeting
        // each other's rooms.
        string tag = Guid.NewGuid().ToString("N")[..6];

        // Set-up in batches: connect, one side creates the room, the other joins it by name.
        const int batch = 100;
        // Rooms are formed a hundred at a time, so 250 rooms take batches of 100, 100 and 50. Each
        // step is completed for the whole batch before the next one begins.
        for (int first = 0; first < rooms; first += batch)
        {
            int count = Math.Min(batch, rooms - first);
            var pairs = new List<(RelayClient a, RelayClient b, string name)>();
            for (int i = 0; i < count; i++)
            {
                // Clients run in manual mode, driven by Service calls, unless TENNIS_LOAD_THREADED
                // is set to 1.
                var a = new RelayClient(manualMode: Environment.GetEnvironmentVariable("TENNIS_LOAD_THREADED") != "1");
                var b = new RelayClient(manualMode: Environment.GetEnvironmentVariable("TENNIS_LOAD_THREADED") != "1");
                a.ConnectToMaster("127.0.0.1", port, "load", "load-1");
                b.ConnectToMaster("127.0.0.1", port, "load", "load-1");
                pairs.Add((a, b, $"load-{tag}-{first + i}"));
            }
            var all = pairs.SelectMany(p => new[] { p.a, p.b }).ToArray();
            // The result is not needed: a pair that is not ready in time shows up as not formed in
            // the check below. Disconnected clients count as done, so they do not hold up the
            // batch.
            if (!PumpUntil(all, () => all.All(c => c.IsConnectedAndReady || c.State == RelayClientState.Disconnected))) { }
            foreach (var p in pairs) p.a.CreateRoom(p.name, new RoomOptions { MaxPlayers = 2, IsVisible = false });
            PumpUntil(all, () => pairs.All(p => p.a.InRoom || p.a.State == RelayClientState.Disconnected || p.a.State == RelayClientState.ConnectedToMaster));
            foreach (var p in pairs) p.b.JoinRoom(p.name);
            // A pair is complete only when the creator also sees two players, so that neither side
            // starts sending into a half-filled room.
            PumpUntil(all, () => pairs.All(p => (p.b.InRoom && p.a.CurrentRoom?.PlayerCount == 2) || p.b.State == RelayClientState.ConnectedToMaster || p.b.State == RelayClientState.Disconnected));
            foreach (var p in pairs)
            {
                // A pair that did not form adds neither of its sides, so the list keeps its order
                // of whole pairs, which the totals rely on.
                if (!p.a.InRoom || !p.b.InRoom) { result.Failed++; continue; }
                // Half the number of sides is the number of pairs so far, which deals the pairs
                // out in turn: with 3 workers, pairs 0, 1, 2, 3 go to workers 0, 1, 2, 0. Both
                // sides of a pair share a worker.
                var w = workers[(sides.Count / 2) % workers.Length];
                foreach (var c in new[] { p.a, p.b })
                {
                    var s = new Side { Client = c, Worker = w };
                    s.Attach();
                    w.Sides.Add(s);
                    sides.Add(s);
                }
            }
        }
        result.SetupSeconds = setup.Elapsed.TotalSeconds;
        if (result.Failed > 0) Console.WriteLine($"set-up: {result.Failed} of {rooms} rooms did not form");

        // Clock ticks between two frames of one side: a rate of 30 gives about 33 ms.
        long interval = Stopwatch.Frequency / rate;
        var rnd = new Random(1);
        long start = Stopwatch.GetTimestamp();
        // Each side starts at a random point within the first interval, so the frames are spread
        // out and do not come as one burst. The fixed seed draws the same fractions in each run.
        foreach (var s in sides) s.NextSend = start + (long)(rnd.NextDouble() * interval);
        var threadsList = workers.Select(w => new Thread(() => w.Loop(interval)) { IsBackground = true, Priority = ThreadPriority.AboveNormal }).ToList();
        foreach (var w in workers) w.Sending = true;
        foreach (var t in threadsList) t.Start();

        // The first two seconds warm up and are not measured.
        Thread.Sleep(2000);
        // Readings taken here and again after the measured time are subtracted from each other, so
        // set-up and warm-up do not count in the relay's rates.
        var cpu0 = ProcStat.CpuSeconds(relayPid);
        var counters0 = RelayProc.Counters(http);
        var threads0 = ProcStat.ThreadCpuSeconds(relayPid);
        long passes0 = workers.Sum(w => Interlocked.Read(ref w.Passes));
        var gc0 = (GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2), GC.GetTotalPauseDuration());
        var wall = Stopwatch.StartNew();
        foreach (var w in workers) w.Measuring = true;
        Thread.Sleep(TimeSpan.FromSeconds(seconds));
        foreach (var w in workers) w.Measuring = false;
        double wallSeconds = wall.Elapsed.TotalSeconds;
        var cpu1 = ProcStat.CpuSeconds(relayPid);
        var counters1 = RelayProc.Counters(http);
        // Zero received means there were no counters to read, and the rates then stay at zero.
        if (counters1.received > 0)
        {
            result.DatagramsInPerSecond = (counters1.received - counters0.received) / wallSeconds;
            result.DatagramsOutPerSecond = (counters1.sent - counters0.sent) / wallSeconds;
            result.PassesPerSecond = (counters1.passes - counters0.passes) / wallSeconds;
        }
        var threads1 = ProcStat.ThreadCpuSeconds(relayPid);
        long passes1 = workers.Sum(w => Interlocked.Read(ref w.Passes));
        var gc1 = (GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2), GC.GetTotalPauseDuration());
        result.LoadGc = $"{gc1.Item1 - gc0.Item1}/{gc1.Item2 - gc0.Item2}/{gc1.Item3 - gc0.Item3} collections (gen 0/1/2), paused {(gc1.Item4 - gc0.Item4).TotalMilliseconds:F0} ms";
        // Thread time divided by passes: 30 s with 4 workers and 1,200,000 passes gives 30 * 1000
        // * 4 / 1,200,000 = 0.1 ms a pass.
        result.PassMs = passes1 > passes0 ? wallSeconds * 1000 * workers.Length / (passes1 - passes0) : 0;
        // Share of one core for each thread name. A name missing from the first reading counts
        // from zero, and names below 1% are left out.
        result.RelayThreads = string.Join(", ", threads1
            .Select(t => (t.Key, pct: (t.Value - threads0.GetValueOrDefault(t.Key)) / wallSeconds * 100))
            .Where(t => t.pct >= 1).OrderByDescending(t => t.pct).Select(t => $"{t.Key} {t.pct:F0}%"));
        // Sending stops first while the workers go on servicing, so the frames still under way can
        // arrive and their echoes can return.
        foreach (var w in workers) w.Sending = false;
        // Drain: everything sent must arrive and be echoed.
        var drain = Stopwatch.StartNew();
        while (drain.Elapsed < TimeSpan.FromSeconds(10) && sides.Any(s => s.ExpectEcho < s.NextSeq)) Thread.Sleep(50);
        foreach (var w in workers) w.Stop = true;
        foreach (var t in threadsList) t.Join();

        if (relayPid > 0)
        {
            result.RelayCpuPercent = (cpu1 - cpu0) / wallSeconds * 100;
            (result.RelayRssMb, result.RelayPeakMb) = ProcStat.Memory(relayPid);
        }
        for (int i = 0; i < sides.Count; i++)
        {
            var s = sides[i];
            // Flipping the lowest bit gives the partner: 0 and 1 belong together, as do 2 and 3.
            // This holds because both sides of a pair are added one after the other.
            var other = sides[i ^ 1];
            result.Sent += s.NextSeq;
            result.Received += other.ExpectData;
            // Adds the frames the partner did not get and the echoes that did not return. With 100
            // sent, 98 received and 97 echoes back, that is 2 + 3 = 5, so a frame lost on the way
            // out counts twice. Both terms go by the last number seen; a gap before it shows in
            // Reordered.
            result.Lost += s.NextSeq - other.ExpectData + (s.NextSeq - s.ExpectEcho);
            result.Reordered += s.Reordered;
        }
        var all2 = workers.SelectMany(w => w.Rtts).ToArray();
        Array.Sort(all2);
        result.Samples = all2.Length;
        // Picks from the sorted samples by rank and turns microseconds into milliseconds. With
        // 1000 samples P(0.99) reads index 990; the Min keeps the index inside the array, and no
        // samples give 0.
        double P(double q) => all2.Length == 0 ? 0 : all2[Math.Min(all2.Length - 1, (int)(q * all2.Length))] / 1000.0;
        result.P50Ms = P(0.50);
        result.P95Ms = P(0.95);
        result.P99Ms = P(0.99);
        result.MaxMs = all2.Length == 0 ? 0 : all2[^1] / 1000.0;
        foreach (var s in sides) s.Client.Dispose();
        Thread.Sleep(500);
        return result;
    }

    /// <summary>
    /// Clients in manual mode make progress only when serviced, so waiting has to drive them.
    /// Returns true as soon as the condition holds and false after 20 seconds.
    /// </summary>
    static bool PumpUntil(RelayClient[] clients, Func<bool> done)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(20)) return false;
            foreach (var c in clients) c.Service();
            Thread.Sleep(1);
        }
        return true;
    }

    public void Print()
    {
        Console.WriteLine($"--- {Rooms} rooms, {Clients} clients, {Rate} reliable frames/s each way per pair, {Seconds} s measured (set-up {SetupSeconds:F1} s)");
        Console.WriteLine($"frames sent {Sent}, received {Received}, lost {Lost}, out of order {Reordered}, rooms not formed {Failed}");
        Console.WriteLine($"round trip (frame and its echo, {Samples} samples): p50 {P50Ms:F2} ms, p95 {P95Ms:F2} ms, p99 {P99Ms:F2} ms, max {MaxMs:F2} ms");
        if (DatagramsInPerSecond > 0)
            Console.WriteLine($"relay: datagrams in {DatagramsInPerSecond:F0}/s, out {DatagramsOutPerSecond:F0}/s, {PassesPerSecond:F0} service passes/s (all sockets)");
        if (RelayRssMb > 0)
            Console.WriteLine($"relay: cpu {RelayCpuPercent:F0}% of one core ({RelayThreads}), memory {RelayRssMb:F0} MB resident (peak {RelayPeakMb:F0} MB)");
        Console.WriteLine($"load: one service pass over a thread's clients takes {PassMs:F3} ms on average; garbage collector: {LoadGc}");
    }
}

static class ProcStat
{
    const double TicksPerSecond = 100; // USER_HZ on Linux

    public static double CpuSeconds(int pid)
    {
        // Process id 0 stands for a relay that this program did not start; it reads as zero.
        if (pid <= 0) return 0;
        try
        {
            string stat = File.ReadAllText($"/proc/{pid}/stat");
            // Fields after the command name, which is in parentheses and may hold spaces.
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            // Counted from behind the name, 11 and 12 are the ticks spent in user and kernel mode.
            // For example, 250 and 50 ticks make 3 seconds.
            return (long.Parse(fields[11]) + long.Parse(fields[12])) / TicksPerSecond;
        }
        catch (IOException) { return 0; }
    }

    /// <summary>CPU seconds of each thread by name (threads of one name added up).</summary>
    public static Dictionary<string, double> ThreadCpuSeconds(int pid)
    {
        var result = new Dictionary<string, double>();
        if (pid <= 0) return result;
        try
        {
            foreach (var dir in Directory.GetDirectories($"/proc/{pid}/task"))
            {
                // A thread may end between the listing and the reading. The inner try then skips
                // that one thread and keeps the others.
                try
                {
                    string name = File.ReadAllText(Path.Combine(dir, "comm")).Trim();
                    // LiteNetLib names its receive threads after the port; the count of threads of a name follows.
                    int paren = name.IndexOf('(');
                    if (paren > 0) name = name[..paren];
                    string stat = File.ReadAllText(Path.Combine(dir, "stat"));
                    var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                    // Threads that share a name after the cut are added together, so a pool shows
                    // up as one entry.
                    result[name] = result.GetValueOrDefault(name) + (long.Parse(fields[11]) + long.Parse(fields[12])) / TicksPerSecond;
                }
                catch (IOException) { }
            }
        }
        catch (IOException) { }
        return result;
    }

    /// <summary>
    /// Gives megabytes, zeros when the status file cannot be read. The peak is the highest value
    /// since the process began, so it includes set-up.
    /// </summary>
    public static (double rss, double peak) Memory(int pid)
    {
        try
        {
            double rss = 0, peak = 0;
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
            {
                if (line.StartsWith("VmRSS:")) rss = Kb(line) / 1024;
                else if (line.StartsWith("VmHWM:")) peak = Kb(line) / 1024;
            }
            return (rss, peak);
        }
        catch (IOException) { return (0, 0); }
    }

    /// <summary>
    /// Takes the second word of the line: one ending in "20480 kB" gives 20480, which Memory turns
    /// into 20 MB.
    /// </summary>
    static double Kb(string line) => double.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]);
}

/// <summary>The relay as its own process, from its Release build output.</summary>
sealed partial class RelayProc : IDisposable
{
    readonly Process _p;
    public int Port { get; }
    public int Pid => _p.Id;
    /// <summary>The relay's HTTP side port ("http://127.0.0.1:P"), empty for the forwarder or before it is up.</summary>
    public string Http => _http.Task.IsCompleted ? _http.Task.Result : "";
    /// <summary>
    /// Completed by Start if the address was seen in time. Http checks for completion first, so
    /// reading it does not block.
    /// </summary>
    readonly TaskCompletionSource<string> _http = new();

    RelayProc(Process p, int port) { _p = p; Port = port; }

    /// <summary>The relay, or with <paramref name="anchor"/> the bare forwarder (this program in its serving mode).</summary>
    public static RelayProc Start(string cpus, bool anchor = false)
    {
        // Walks up from the program's own folder to the one that holds Tennis.sln, so the relay is
        // found whatever the working directory is.
        string? root = null;
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Tennis.sln"))) { root = d.FullName; break; }
        if (root == null) throw new DirectoryNotFoundException("Tennis.sln not found");
        string dll = Path.Combine(root, "src", "Tennis.Relay", "bin", "Release", "net10.0", "Tennis.Relay.dll");
        // With a processor list the command becomes "taskset -c LIST dotnet ...". taskset replaces
        // itself with the command it runs, so the process id is still that of the server. Standard
        // input is held open only for the forwarder, which stops serving when it closes.
        var info = new ProcessStartInfo(cpus.Length > 0 ? "taskset" : "dotnet") { RedirectStandardOutput = true, RedirectStandardInput = anchor, UseShellExecute = false };
        if (cpus.Length > 0)
        {
            info.ArgumentList.Add("-c");
            info.ArgumentList.Add(cpus);
            info.ArgumentList.Add("dotnet");
        }
        // Extra relay settings for experiments, e.g. TENNIS_LOAD_RELAY_ARGS="--Relay:UpdateTimeMs=5".
        string[] extra = Environment.GetEnvironmentVariable("TENNIS_LOAD_RELAY_ARGS")?.Split(' ', StringSplitOptions.RemoveEmptyEntries) ?? [];
        // The flood limit is raised: after a stall of the (shared) machine, reliable frames that waited arrive together.
        string[] relayArgs = [dll, "--port", "0", "--Relay:MaxClients=20000", "--Relay:MaxRooms=10000", "--Relay:FloodLimit=2000",
            // Every load client comes from 127.0.0.1, and they connect a hundred rooms at a time.
            "--Relay:MaxClientsPerAddress=20000", "--Relay:MaxHandshakes=20000",
            // Its side port gives the datagram and pass counts.
            "--Relay:HttpAddress=127.0.0.1:0", .. extra];
        // Replaces the whole list, so neither the relay's settings nor the extra ones reach the
        // forwarder.
        if (anchor) relayArgs = [typeof(Anchor).Assembly.Location, "--serve-anchor"];
        foreach (var a in relayArgs) info.ArgumentList.Add(a);
        var p = Process.Start(info)!;
        // Both are completed from the output callback, which runs on another thread; the Try calls
        // make a repeated line harmless.
        var started = new TaskCompletionSource<int>();
        var http = new TaskCompletionSource<string>();
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            var m = Listening().Match(e.Data);
            var h = HttpLine().Match(e.Data);
            // Lines that carry neither address are passed on to the console unless they look like
            // information messages, so warnings and errors of the server stay visible.
            if (m.Success) started.TrySetResult(int.Parse(m.Groups[1].Value));
            else if (h.Success) http.TrySetResult(h.Groups[1].Value);
            else if (!e.Data.Contains("info:") && !e.Data.Contains(" info ")) Console.WriteLine((anchor ? "anchor: " : "relay: ") + e.Data);
        };
        p.BeginOutputReadLine();
        if (!started.Task.Wait(TimeSpan.FromSeconds(20))) throw new TimeoutException("relay did not start");
        // The HTTP address is optional. If it does not appear within 20 seconds the run goes on
        // without counters, and the forwarder is not waited for because it prints none.
        if (!anchor) http.Task.Wait(TimeSpan.FromSeconds(20));
        var proc = new RelayProc(p, started.Task.Result);
        if (http.Task.IsCompleted) proc._http.SetResult(http.Task.Result);
        return proc;
    }

    [GeneratedRegex(@"listening on udp [0-9.]+:(\d+)")]
    private static partial Regex Listening();

    [GeneratedRegex(@"relay http on (http://[0-9.]+:\d+)")]
    private static partial Regex HttpLine();

    /// <summary>Datagrams received and sent and service passes so far, from the relay's /metrics (zeros without it).</summary>
    public static (double received, double sent, double passes) Counters(string http)
    {
        if (http.Length == 0) return (0, 0, 0);
        try
        {
            using var client = new System.Net.Http.HttpClient { Timeout = TimeSpan.FromSeconds(5) };
            string text = client.GetStringAsync(http + "/metrics").Result;
            // Finds the line that holds just this name and a number, such as
            // "relay_service_passes_total 1234". A missing name reads as 0.
            double Read(string name)
            {
                var m = Regex.Match(text, "^" + name + @" ([0-9.eE+]+)$", RegexOptions.Multiline);
                return m.Success ? double.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) : 0;
            }
            return (Read("relay_datagrams_received_total"), Read("relay_datagrams_sent_total"), Read("relay_service_passes_total"));
        }
        catch (Exception) { return (0, 0, 0); }
    }

    public void Dispose()
    {
        // The server is killed without being asked to finish, then given up to five seconds to be
        // gone, so that its port and processors are free.
        if (!_p.HasExited) { _p.Kill(); _p.WaitForExit(5000); }
        // Let the sockets' ports and the machine settle before the next run.
        Thread.Sleep(500);
        _p.Dispose();
    }
}

/// <summary>
/// --anchor: each load is run against the relay and then against the bare forwarder, each started afresh on the same
/// processors; prints both p99s and their ratio (relay / anchor).
/// </summary>
static class AnchorRuns
{
    public static int Execute(Options opts)
    {
        // With the ramp option the whole list is run; the p99 limit does not end it early.
        int[] steps = opts.Ramp ? [100, 300, 500, 1000, 1500, 2000, 3000] : [opts.Rooms];
        bool failed = false;
        var table = new List<string>();
        foreach (int rooms in steps)
        {
            var relay = RunOne(rooms, opts, anchor: false);
            var bare = RunOne(rooms, opts, anchor: true);
            // The relay is held to losses, order and set-up, but the forwarder only to set-up,
            // since it is just the yardstick.
            failed |= relay.Lost > 0 || relay.Reordered > 0 || relay.Failed > 0 || bare.Failed > 0;
            // A relay p99 of 3 ms against 2 ms gives 1.50. Without a forwarder figure the ratio is
            // not a number, which avoids dividing by zero.
            double ratio = bare.P99Ms > 0 ? relay.P99Ms / bare.P99Ms : double.NaN;
            string line = $"{rooms} rooms: relay p99 {relay.P99Ms:F2} ms (max {relay.MaxMs:F1}), anchor p99 {bare.P99Ms:F2} ms (max {bare.MaxMs:F1}), ratio {ratio:F2}; cpu relay {relay.RelayCpuPercent:F0}%, anchor {bare.RelayCpuPercent:F0}%; relay datagrams in {relay.DatagramsInPerSecond:F0}/s, out {relay.DatagramsOutPerSecond:F0}/s";
            Console.WriteLine("=== " + line);
            table.Add(line);
        }
        Console.WriteLine("--- summary (load average now: " + File.ReadAllText("/proc/loadavg").Trim() + ")");
        foreach (var line in table) Console.WriteLine(line);
        return failed ? 1 : 0;
    }

    static Run RunOne(int rooms, Options opts, bool anchor)
    {
        // The server is disposed when the method returns, so relay and forwarder never run side by
        // side and compete for the processors.
        using var server = RelayProc.Start(opts.RelayCpus, anchor);
        Console.WriteLine($"{(anchor ? "anchor" : "relay")} started: pid {server.Pid}, udp 127.0.0.1:{server.Port}");
        var r = Run.Execute(rooms, opts, server.Port, server.Pid, server.Http);
        r.Print();
        return r;
    }
}
