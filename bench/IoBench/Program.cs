/*
 * Measures what a real GameServer allocates and burns in CPU per command and per push, with its
 * clients in the same process, and prints a Markdown table. Main signs the clients in one by one,
 * encodes the frames, then runs each phase twice as warm-up and once between readings of the
 * process counters. RoundTrips has clients send and wait for their answers; Pushes has the logic
 * thread send while clients count frames into a shared Tally that releases the next turn. Phases
 * run one after another, so a client's unlocked buffer is used by only one loop at a time.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using Server.Core;
using ServerClient;

namespace IoBench;

/// <summary>
/// The server's network input and output through a real server on loopback: bytes allocated and CPU
/// per command and per push. The clients are raw sockets that allocate nothing per frame (they count
/// frames from a fixed buffer), so what the process allocates during a phase is the server's.
/// </summary>
public static class Program
{
    private const int Group = 6;

    public static async Task Main(string[] args)
    {
        // Integer division rounds down to whole groups: 605 / 6 * 6 gives 600.
        var clients = Arg(args, "--clients", 600) / Group * Group;
        var perClient = Arg(args, "--commands", 200);
        var rounds = Arg(args, "--rounds", 200);
        // One phase alone (1-6), for counting its system calls from outside (strace -f -c).
        var only = Arg(args, "--phase", 0);
        var load = File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Split(' ')[0] : "n/a";
        Console.WriteLine($"machine: {Environment.ProcessorCount} logical CPUs, {RuntimeInformation.OSDescription}, {RuntimeInformation.FrameworkDescription}, " +
                          $"load average {load} at start; server and {clients} raw clients in this process, server GC");

        var extension = new Echo();
        var dir = Path.Combine(Path.GetTempPath(), "fablorix-iobench-" + Guid.NewGuid().ToString("N"));
        // The clients connect to server.Port, read after StartAsync, not to the 0 configured here.
        var server = new GameServer(new ServerOptions
        {
            Port = 0, HttpPort = 0, DataDir = dir,
            // One address and one range for every client: the flood caps are not what is measured.
            MaxConnectionsPerAddress = 100_000, MaxConnectionsPerRange = 100_000, NewPlayersPerRange = 100_000,
        }, extension);
        await server.StartAsync();
        try
        {
            var all = new RawClient[clients];
            for (var i = 0; i < clients; i++) all[i] = await RawClient.SignIn(server.Port);
            // Users is a plain List without a lock, so it is copied inside a logic-thread call;
            // the groups then rest on an array that later logins and disconnects cannot change.
            var users = await server.RunOnLogicAsync(() => extension.Users.ToArray());
            // With 12 clients, group 0 takes users 0 to 5 and group 1 users 6 to 11, so each user
            // is in exactly one group. Pushes relies on that for its frame counts.
            var groups = Enumerable.Range(0, clients / Group).Select(g => users.Skip(g * Group).Take(Group).ToArray()).ToArray();

            // Request frames are encoded once, ahead of the phases, so client-side encoding stays
            // out of the measured figures.
            var keepAlive = WireCodec.EncodeFrame(new Payload().PutInt("op", Ops.KeepAlive));
            var command = WireCodec.EncodeFrame(new Payload().PutInt("op", Ops.Extension).PutString("cmd", "client_cmd")
                .PutObject("params", new Payload().PutInt("cmd", 42).PutObject("data", new Payload().PutString("answer", "a plausible made-up answer")))
                .PutInt("room", Ops.NoRoom));
            var push = extension.PushPayload;
            var pushFrame = WireCodec.EncodeFrame(new Payload().PutInt("op", Ops.ExtensionResponse).PutString("cmd", "701").PutObject("params", push).PutInt("room", Ops.NoRoom));
            Console.WriteLine($"frames: keep-alive {keepAlive.Length} B, command {command.Length} B (answered with {WireCodec.EncodeFrame(new Payload().PutInt("op", Ops.ExtensionResponse).PutString("cmd", "701").PutObject("params", extension.Answer).PutInt("room", Ops.NoRoom)).Length} B), push {pushFrame.Length} B");

            // Run's argument is commands per client for the first four phases and logic-thread
            // turns for the two push phases. Its result is the number really done, which the table
            // divides by.
            var phases = new (string Name, string Unit, Func<int, Task<long>> Run)[]
            {
                ("keep-alive, one at a time", "command", n => RoundTrips(all, keepAlive, 1, n)),
                ("keep-alive, 16 per write", "command", n => RoundTrips(all, keepAlive, 16, n)),
                ("command answered by the game, one at a time", "command", n => RoundTrips(all, command, 1, n)),
                ("command answered by the game, 16 per write", "command", n => RoundTrips(all, command, 16, n)),
                ("push to 6, encoded once (SendToAll), 2 per turn", "push", n => Pushes(server, all, groups, n, 2, g => extension.Api!.SendToAll(g, "701", push))),
                ("push to 6, frame encoded before (SendFrame), 2 per turn", "push", n => Pushes(server, all, groups, n, 2, g =>
                {
                    foreach (var u in g) extension.Api!.SendFrame(u, pushFrame);
                })),
            };
            Console.WriteLine();
            Console.WriteLine("| Phase | Count | Wall | Allocated per command or push | CPU per command or push | GCs gen0/1/2 |");
            Console.WriteLine("|---|---|---|---|---|---|");
            // With --phase 3, two entries are skipped and one is run; 0 runs them all, and a
            // number above 6 leaves the table empty.
            foreach (var (name, unit, run) in only > 0 ? phases.Skip(only - 1).Take(1) : phases)
            {
                await run(Math.Max(1, perClient / 10)); // warm-up: JIT, pools, tiering
                await run(Math.Max(1, perClient / 10));
                var gc = (GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2));
                var cpu = Process.GetCurrentProcess().TotalProcessorTime;
                var wall = Stopwatch.StartNew();
                // The byte readings sit innermost, directly around the run, so what the process
                // and stopwatch calls allocate is not charged to the phase. The counter spans all
                // threads of the process.
                var before = GC.GetTotalAllocatedBytes(precise: true);
                var count = await run(unit == "push" ? rounds : perClient);
                var bytes = GC.GetTotalAllocatedBytes(precise: true) - before;
                wall.Stop();
                // Processor time adds up over all threads, so it can exceed the wall time.
                var used = Process.GetCurrentProcess().TotalProcessorTime - cpu;
                Console.WriteLine($"| {name} | {count:N0} {(unit == "push" ? "pushes" : "commands")} | {wall.Elapsed.TotalMilliseconds:0} ms | {(double)bytes / count:0} B | " +
                                  $"{used.TotalMicroseconds / count:0.0} µs | {GC.CollectionCount(0) - gc.Item1}/{GC.CollectionCount(1) - gc.Item2}/{GC.CollectionCount(2) - gc.Item3} |");
            }
            var loadEnd = File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Split(' ')[0] : "n/a";
            Console.WriteLine();
            Console.WriteLine($"load average {loadEnd} at the end. CPU is the whole process (server and clients); bytes are the whole process " +
                              "(the clients allocate nothing per frame; the pacing of push turns costs about 100 B a turn).");
            foreach (var c in all) c.Dispose();
        }
        finally
        {
            // The server stops before its data directory is deleted below, and this also happens
            // when a phase throws.
            await server.StopAsync();
            try
            {
                Directory.Delete(dir, true);
            }
            catch (IOException)
            {
                // A leftover in the temp folder.
            }
        }
    }

    private static int Arg(string[] args, string name, int fallback)
    {
        // A name that is absent, stands last or is followed by something other than an integer
        // gives the fallback, so "--rounds abc" means 200.
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var v) ? v : fallback;
    }

    /// <summary>Every client sends <paramref name="times"/> writes of <paramref name="perWrite"/> requests, each write once the
    /// answers to the last are in. Returns the requests sent.</summary>
    private static async Task<long> RoundTrips(RawClient[] all, byte[] frame, int perWrite, int times)
    {
        // Holds perWrite copies of the frame back to back; all clients share the array and only
        // read it.
        var request = new byte[frame.Length * perWrite];
        for (var i = 0; i < perWrite; i++) frame.CopyTo(request, i * frame.Length);
        // Only full writes are sent, and at least one: 200 commands at 16 per write make 12
        // writes, so 192 per client. The return value counts those, not the number asked for.
        var writes = Math.Max(1, times / perWrite);
        await Task.WhenAll(all.Select(c => c.RoundTripsAsync(request, perWrite, writes)));
        return (long)all.Length * writes * perWrite;
    }

    /// <summary>Turns of the logic thread that each push <paramref name="perTurn"/> messages to every group; the next turn waits
    /// until every client has its frames. Returns the pushes (one push reaches the six of a group).</summary>
    private static async Task<long> Pushes(GameServer server, RawClient[] all, ServerUser[][] groups, int turns, int perTurn, Action<ServerUser[]> push)
    {
        var tally = new Tally();
        // Each reader ends by itself after turns * perTurn frames, 400 for 200 turns of 2. The
        // tally is new for each call, so its count starts at zero.
        var readers = all.Select(c => c.CountAsync((long)turns * perTurn, tally)).ToArray();
        for (var t = 1; t <= turns; t++)
        {
            // The target is cumulative because the tally is not reset between turns: turn 3 with 2
            // pushes and 600 clients waits for 3,600 frames.
            var done = tally.Expect((long)t * perTurn * all.Length);
            await server.RunOnLogicAsync(() =>
            {
                for (var k = 0; k < perTurn; k++)
                    foreach (var g in groups) push(g);
            });
            await done;
        }
        await Task.WhenAll(readers);
        // 200 turns of 2 pushes to 100 groups return 40,000, though 240,000 frames were received.
        return (long)turns * perTurn * groups.Length;
    }

    /// <summary>Frames received by all clients, and a wait until a number of them is reached.</summary>
    private sealed class Tally
    {
        private long _got;
        /// <summary>
        /// Until the first Expect the target is out of reach, so early frames are only counted.
        /// </summary>
        private Goal _goal = new(long.MaxValue, new TaskCompletionSource());

        /// <summary>
        /// Target and completion travel in one object, so a single reference write swaps both and
        /// Add cannot pair a new target with an old completion.
        /// </summary>
        private sealed record Goal(long Target, TaskCompletionSource Done);

        public Task Expect(long target)
        {
            // Without asynchronous continuations, the reader that completes the goal could run the
            // next push turn inside its own call to Add.
            var goal = new Goal(target, new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously));
            Volatile.Write(ref _goal, goal);
            // Frames counted before the new goal was published were compared with the old one, so
            // the count is checked again here; otherwise the wait might never end. If Add
            // completes the goal as well, the second TrySetResult does nothing.
            if (Interlocked.Read(ref _got) >= target) goal.Done.TrySetResult();
            return goal.Done.Task;
        }

        /// <summary>
        /// Runs concurrently from many readers, hence the atomic add. The count must rise before
        /// the goal is read, mirroring the order in Expect.
        /// </summary>
        public void Add(int frames)
        {
            var got = Interlocked.Add(ref _got, frames);
            var goal = Volatile.Read(ref _goal);
            if (got >= goal.Target) goal.Done.TrySetResult();
        }
    }

    /// <summary>Answers every command with one 701 and keeps the logged-in users.</summary>
    private sealed class Echo : IGameExtension
    {
        /// <summary>
        /// Null until Attach has run; the phases and OnClientCommand use it with a null-forgiving
        /// operator and so depend on that order.
        /// </summary>
        public IServerApi? Api { get; private set; }
        public List<ServerUser> Users { get; } = new();

        /// <summary>
        /// One shared instance serves as the reply to all commands, so the extension builds no
        /// payload per command.
        /// </summary>
        public Payload Answer { get; } = new Payload().PutInt("action", 713).PutBool("accepted", true);

        // About the size of a round's answer list.
        public Payload PushPayload { get; } = MakePush();

        private static Payload MakePush()
        {
            var answers = new PayloadArray();
            for (var i = 0; i < 6; i++)
                answers.Add(new Payload().PutString("id", i.ToString(System.Globalization.CultureInfo.InvariantCulture)).PutString("text", $"An invented answer number {i}"));
            return new Payload().PutInt("action", 706).PutInt("round", 2).PutArray("answers", answers);
        }

        public void Attach(IServerApi api) => Api = api;
        public void OnUserLoggedIn(ServerUser user) => Users.Add(user);
        public void OnUserDisconnected(ServerUser user) => Users.Remove(user);
        public void OnUserJoinedRoom(ServerUser user, ServerRoom room) { }
        public void OnUserLeftRoom(ServerUser user, ServerRoom room) { }
        /// <summary>
        /// The command number and data are ignored. One reply per command is what lets
        /// RoundTripsAsync match answers to requests by count alone.
        /// </summary>
        public void OnClientCommand(ServerUser user, ServerRoom? target, int cmd, Payload data) => Api!.Send(user, "701", Answer, target);
    }

    /// <summary>A protocol client over a raw socket; past its sign-in it only counts frames, allocating nothing per frame.</summary>
    private sealed class RawClient : IDisposable
    {
        private readonly Socket _socket;
        /// <summary>
        /// Unread bytes lie from _start up to _end, and new ones are received at _end. A frame with
        /// its length prefix must fit in the whole buffer.
        /// </summary>
        private readonly byte[] _buffer = new byte[256 * 1024];
        private int _start;
        private int _end;

        private RawClient(Socket socket) => _socket = socket;

        public static async Task<RawClient> SignIn(int port)
        {
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            await socket.ConnectAsync(System.Net.IPAddress.Loopback, port);
            var c = new RawClient(socket);
            await c.SendAsync(new Payload().PutInt("op", Ops.Hello).PutInt("ver", Ops.Version).PutString("zone", "FabloRix"));
            await c.ExpectAsync(Ops.HelloOk);
            await c.SendAsync(new Payload().PutInt("op", Ops.Login).PutString("zone", "").PutObject("params", new Payload()));
            await c.ExpectAsync(Ops.LoginOk);
            // The keep-alive acts as a marker: TCP keeps order, so reading up to its reply drops
            // whatever the server sent before it, and those frames are not later mistaken for
            // answers.
            await c.SendAsync(new Payload().PutInt("op", Ops.KeepAlive));
            await c.ExpectAsync(Ops.KeepAliveOk);
            return c;
        }

        private async Task SendAsync(Payload message) => await _socket.SendAsync(WireCodec.EncodeFrame(message), SocketFlags.None);

        /// <summary>
        /// Reads and discards frames until one has the wanted op. It decodes each message and so
        /// allocates, which is why only sign-in uses it.
        /// </summary>
        private async Task ExpectAsync(int op)
        {
            while (true)
            {
                while (!WholeFrame(out _)) await FillAsync();
                // The prefix is a big-endian length that leaves out its own four bytes, so a body
                // of 10 bytes takes up 14.
                var length = BinaryPrimitives.ReadInt32BigEndian(_buffer.AsSpan(_start));
                var message = WireCodec.DecodeBody(_buffer.AsSpan(_start + 4, length));
                _start += 4 + length;
                if (message.GetInt("op") == op) return;
            }
        }

        /// <summary>
        /// Only a true result makes size usable: it is 0 while the prefix is incomplete, and
        /// already set when just the body is still partial.
        /// </summary>
        private bool WholeFrame(out int size)
        {
            size = 0;
            if (_end - _start < 4) return false;
            size = 4 + BinaryPrimitives.ReadInt32BigEndian(_buffer.AsSpan(_start));
            return _end - _start >= size;
        }

        private async ValueTask FillAsync()
        {
            // Moves the unread bytes to the front before each read; Span.CopyTo copes with the
            // overlap.
            if (_start > 0)
            {
                _buffer.AsSpan(_start, _end - _start).CopyTo(_buffer);
                _end -= _start;
                _start = 0;
            }
            var n = await _socket.ReceiveAsync(_buffer.AsMemory(_end), SocketFlags.None);
            if (n == 0) throw new IOException("the server closed the connection");
            _end += n;
        }

        // Counts whole frames in the buffer and drops them.
        private int Take()
        {
            var frames = 0;
            while (WholeFrame(out var size))
            {
                _start += size;
                frames++;
            }
            // An emptied buffer starts again at the front, which costs no copy and seldom leaves
            // Compact anything to move. With 100 bytes of 40-byte frames, two are counted and the
            // last 20 bytes stay.
            if (_start == _end) _start = _end = 0;
            return frames;
        }

        public async Task RoundTripsAsync(byte[] request, int answers, int writes)
        {
            for (var w = 0; w < writes; w++)
            {
                // A send may accept only part of the request, so the rest is sent from where it
                // stopped.
                var sent = 0;
                while (sent < request.Length) sent += await _socket.SendAsync(request.AsMemory(sent), SocketFlags.None);
                var got = Take();
                while (got < answers)
                {
                    Compact();
                    var n = await _socket.ReceiveAsync(_buffer.AsMemory(_end), SocketFlags.None);
                    if (n == 0) throw new IOException("the server closed the connection");
                    _end += n;
                    got += Take();
                }
                // The loop ends only with enough frames, so a mismatch means too many: some frame
                // was not an answer, and the per-command figures would be off.
                if (got != answers) throw new InvalidOperationException($"{got} answers to {answers} requests");
            }
        }

        public async Task CountAsync(long frames, Tally tally)
        {
            var got = 0L;
            while (got < frames)
            {
                var n = Take();
                // Buffered frames are counted before receiving, so the loop does not wait for data
                // it already holds. A read may bring only part of a frame, in which case this
                // branch runs again.
                if (n == 0)
                {
                    Compact();
                    var read = await _socket.ReceiveAsync(_buffer.AsMemory(_end), SocketFlags.None);
                    if (read == 0) throw new IOException("the server closed the connection");
                    _end += read;
                    continue;
                }
                got += n;
                // Reports each batch as it is found, since Pushes holds back its next turn until
                // the tally reaches the target.
                tally.Add(n);
            }
        }

        // The reads are written out in each loop: an awaited helper would allocate its state per call.
        // The unfinished frame moves to the front only when the buffer is nearly full.
        private void Compact()
        {
            // In the 256 KiB buffer nothing moves until _end passes 192 KiB, so most reads need no
            // copy.
            if (_buffer.Length - _end >= 64 * 1024) return;
            _buffer.AsSpan(_start, _end - _start).CopyTo(_buffer);
            _end -= _start;
            _start = 0;
        }

        public void Dispose() => _socket.Dispose();
    }
}
