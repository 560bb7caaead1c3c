/*
 * Checks how logic loops share their turns between posted commands and due timers, how a turn's
 * output is written, how the timer wheel orders timers and how rooms are spread over loops. Tests
 * of a single running loop go through WithLoop, which starts it, hands it to the body and stops
 * it; with SetClock they decide when timers fall due. Their lists have no lock: they are filled by
 * work on the loop and copied there through InvokeAsync. The wheel and the choice of loops are
 * tested without starting a loop, and the last test runs twelve rooms on a whole server.
 */
using System.Collections.Concurrent;
using Server.Core;
using ServerClient;

namespace Server.Tests.Core;

public class LoopTests
{
    /// <summary>A wall clock the test moves: the loop runs as it does in production (no stepping), at times the test sets.</summary>
    private sealed class SetClock : IServerClock
    {
        /// <summary>
        /// Touched through Interlocked, because a test moves the time while the loop's thread may
        /// be reading it.
        /// </summary>
        private long _ticks = new DateTimeOffset(2026, 1, 1, 12, 0, 0, TimeSpan.Zero).UtcTicks;
        public DateTimeOffset Now => new(Interlocked.Read(ref _ticks), TimeSpan.Zero);
        public void Move(TimeSpan by) => Interlocked.Add(ref _ticks, by.Ticks);
    }

    /// <summary>
    /// With a count of one, the lobby's loop is the sole loop. The finally stops it even when the
    /// body throws, so a failed test does not leave it running.
    /// </summary>
    private static async Task<T> WithLoop<T>(IServerClock clock, int timersPerTurn, Func<LogicLoop, Task<T>> body)
    {
        var loops = new LogicLoops(clock, _ => { }, 1, timersPerTurn);
        loops.Start();
        try
        {
            return await body(loops.Lobby);
        }
        finally
        {
            loops.Stop();
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(8)]
    [InlineData(256)]
    public async Task ACommandWaitsForAtMostOneTurnOfDueTimers(int perTurn)
    {
        var log = await WithLoop(new SetClock(), perTurn, async loop =>
        {
            var log = new List<string>();
            var all = new TaskCompletionSource();
            // The extra 3 makes the last turn differ from a full one when perTurn is 8 (43 timers)
            // or 256 (1,283 timers).
            var timers = perTurn * 5 + 3;
            // All is set up inside one action, so no timer can run before the last one is
            // scheduled and the command is queued.
            await loop.InvokeAsync(() =>
            {
                for (var i = 0; i < timers; i++)
                    loop.Schedule(TimeSpan.Zero, () =>
                    {
                        log.Add("timer");
                        if (log.Count(l => l == "timer") == timers) all.SetResult();
                    });
                // Queued during this turn: this turn's share of the due timers runs first, then the command.
                loop.Post(() => log.Add("command"));
            });
            await all.Task.WaitAsync(TimeSpan.FromSeconds(10));
            return await loop.InvokeAsync(() => log.ToList());
        });
        // Entries 0 to perTurn - 1 are timers: at eight per turn, eight timers run and the command
        // stands at index 8.
        Assert.Equal(perTurn, log.IndexOf("command"));
        Assert.Equal(perTurn * 5 + 4, log.Count);
    }

    [Fact]
    public async Task ACommandIsHandledBeforeALaterDueTimerBatch()
    {
        var clock = new SetClock();
        var log = await WithLoop(clock, 4, async loop =>
        {
            var log = new List<string>();
            // Set on the loop by the 51st entry: the command and all 50 timers have run.
            var all = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            void Add(string what)
            {
                log.Add(what);
                if (log.Count == 51) all.TrySetResult();
            }
            await loop.InvokeAsync(() =>
            {
                for (var i = 0; i < 50; i++) loop.Schedule(TimeSpan.FromSeconds(1), () => Add("timer"));
            });
            // The loop is held inside a turn while the command comes and then the batch falls due.
            var inside = new ManualResetEventSlim();
            // The first event tells the test that the loop is inside the turn, and this one lets
            // the turn end. Without the first, the command could be handled before the clock moves
            // and the order would prove nothing.
            var release = new ManualResetEventSlim();
            loop.Post(() =>
            {
                inside.Set();
                release.Wait();
            });
            Assert.True(inside.Wait(TimeSpan.FromSeconds(5)));
            loop.Post(() => Add("command"));
            clock.Move(TimeSpan.FromSeconds(1));
            release.Set();
            await all.Task.WaitAsync(TimeSpan.FromSeconds(10));
            return await loop.InvokeAsync(() => log.ToList());
        });
        Assert.Equal(51, log.Count);
        // The command was waiting before the batch fell due, so it goes ahead of all 50. In the
        // test above the timers were due before the command was posted, so one turn of them went
        // first.
        Assert.Equal("command", log[0]);
    }

    [Fact]
    public async Task AFloodOfDueTimersDelaysACommandByAtMostOneTurn()
    {
        // 20,000 timers at 64 a turn take 313 turns, so a command sent after the 100th timer
        // arrives well inside the flood.
        const int perTurn = 64, flood = 20_000;
        var (before, after) = await WithLoop(new SetClock(), perTurn, async loop =>
        {
            var ran = 0;
            var started = new TaskCompletionSource();
            await loop.InvokeAsync(() =>
            {
                for (var i = 0; i < flood; i++)
                    loop.Schedule(TimeSpan.Zero, () =>
                    {
                        // Some work per timer, so the flood lasts while the command is sent.
                        Thread.SpinWait(200);
                        if (++ran == 100) started.SetResult();
                    });
            });
            await started.Task.WaitAsync(TimeSpan.FromSeconds(10));
            var handled = new TaskCompletionSource<int>();
            loop.Post(() => handled.SetResult(Volatile.Read(ref ran)));
            // Read after posting: timers run between the post and this read only make the gap look smaller.
            var atPost = Volatile.Read(ref ran);
            return (atPost, await handled.Task.WaitAsync(TimeSpan.FromSeconds(10)));
        });
        Assert.True(after - before <= perTurn, $"{after - before} timers ran between the command's arrival and its handling");
        // If the command ran after the whole flood and the first reading came late too, the gap
        // would be 0 and pass the check above; this one catches that.
        Assert.True(after < flood, "the command waited for the whole flood");
    }

    /// <summary>A stream that keeps each write apart, to count them.</summary>
    private sealed class WriteLog : Stream
    {
        public ConcurrentQueue<byte[]> Writes { get; } = new();
        public SemaphoreSlim Written { get; } = new(0);
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => 0;
        public override long Position { get => 0; set { } }
        public override void Flush() { }
        public override int Read(byte[] buffer, int offset, int count) => 0;
        public override long Seek(long offset, SeekOrigin origin) => 0;
        public override void SetLength(long value) { }
        public override void Write(byte[] buffer, int offset, int count) => WriteAsync(buffer.AsMemory(offset, count));
        public override ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken ct = default)
        {
            // Copied, since the caller may reuse its buffer once the write is done.
            Writes.Enqueue(buffer.ToArray());
            Written.Release();
            return ValueTask.CompletedTask;
        }
    }

    [Fact]
    public async Task WhatATurnSendsAConnectionGoesOutInOneWrite()
    {
        var log = new WriteLog();
        var c = new ClientConnection(1, log, "test", "test", 1000, _ => { });
        static byte[] Frame(int n) => WireCodec.EncodeFrame(new Payload().PutInt("op", n));
        // Inside this test the local function hides the Ops constants. It lists the op numbers of
        // the frames in one write, so each inner list compared below stands for one write.
        static int[] Ops(byte[] write) => Bodies(write).Select(b => WireCodec.DecodeBody(b).GetInt("op")).ToArray();
        var duringTurn = await WithLoop(new SetClock(), 16, async loop =>
        {
            var during = -1;
            await loop.InvokeAsync(() =>
            {
                c.Send(Frame(1));
                c.Send(Frame(2));
                c.Send(Frame(3));
                // Read while the turn is still going: 0 shows that the frames are kept back until
                // the turn ends.
                during = log.Writes.Count;
            });
            // Posted after that item ran: its turn comes after the first one's end.
            await loop.InvokeAsync(() => { });
            return during;
        });
        Assert.Equal(0, duringTurn);
        Assert.Equal([[1, 2, 3]], log.Writes.Select(Ops));
        // Sent off every loop (a network thread), a frame is written by the thread pool as before.
        c.Send(Frame(4));
        // Two permits are taken: the turn's write left the first, and the write of frame 4 brings
        // the second.
        Assert.True(await log.Written.WaitAsync(TimeSpan.FromSeconds(10)) && await log.Written.WaitAsync(TimeSpan.FromSeconds(10)));
        Assert.Equal([[1, 2, 3], [4]], log.Writes.Select(Ops));
    }

    /// <summary>
    /// Splits a write into frame bodies: four bytes of length, highest byte first, then the body.
    /// With a length of 5 at position 0, the body is bytes 4 to 8 and the next frame starts at 9.
    /// Fewer than four bytes left end the loop, and a length past the end makes AsSpan throw.
    /// </summary>
    private static IEnumerable<byte[]> Bodies(byte[] bytes)
    {
        for (var at = 0; at + 4 <= bytes.Length;)
        {
            var length = (bytes[at] << 24) | (bytes[at + 1] << 16) | (bytes[at + 2] << 8) | bytes[at + 3];
            yield return bytes.AsSpan(at + 4, length).ToArray();
            at += 4 + length;
        }
    }

    [Fact]
    public void TheWheelRunsEachTimerOnceInTimeOrderNeverEarly()
    {
        // Delays across every level of the wheel and past its reach, some cancelled, taken at uneven steps.
        var start = new DateTimeOffset(2026, 1, 1, 12, 0, 0, TimeSpan.Zero);
        // Not started: it is there as the owner the timers need, while the test drives the wheel
        // by hand.
        var loop = new LogicLoop(new SetClock(), _ => { });
        var wheel = new TimerWheel(start);
        var random = new Random(7);
        var delays = new List<TimeSpan> { TimeSpan.Zero, TimeSpan.FromTicks(1), TimeSpan.FromMilliseconds(1), TimeSpan.FromMilliseconds(255),
            TimeSpan.FromMilliseconds(256), TimeSpan.FromMilliseconds(65_535), TimeSpan.FromMilliseconds(65_536), TimeSpan.FromHours(5),
            TimeSpan.FromDays(60), TimeSpan.FromDays(120) };
        // The product of two random fractions favours short delays, all under 10 minutes, so many
        // timers lie close together.
        for (var i = 0; i < 3000; i++)
            delays.Add(TimeSpan.FromTicks((long)(random.NextDouble() * random.NextDouble() * TimeSpan.FromMinutes(10).Ticks)));
        var timers = delays.Select(d => new WheelTimer(loop, (start + d).UtcTicks, () => { })).ToList();
        foreach (var t in timers) wheel.Add(t);
        // Every seventh timer from index 3: 430 of the 3,010, which leaves 2,580 to be taken.
        var cancelled = timers.Where((_, i) => i % 7 == 3).ToHashSet();
        foreach (var t in cancelled)
        {
            t.MarkDone();
            wheel.Cancel(t);
        }
        var taken = new List<(WheelTimer Timer, DateTimeOffset At)>();
        var now = start;
        while (wheel.NextDue() is { } next)
        {
            // Sometimes land exactly on the next time, sometimes jump past several.
            now = random.Next(3) == 0 ? next : now + TimeSpan.FromTicks((long)(random.NextDouble() * TimeSpan.FromMinutes(3).Ticks));
            // About half of the steps that fall short are moved up to next. The others stay early,
            // which tests that TakeDue does not hand out a timer before its time.
            if (now < next && random.Next(2) == 0) now = next;
            while (wheel.TakeDue(now) is { } t) taken.Add((t, now));
        }
        Assert.Equal(timers.Count - cancelled.Count, taken.Count);
        Assert.DoesNotContain(taken, t => cancelled.Contains(t.Timer));
        Assert.All(taken, t => Assert.True(t.Timer.DueUtcTicks <= t.At.UtcTicks, "a timer ran early"));
        var order = taken.Select(t => (t.Timer.DueUtcTicks, t.Timer.Seq)).ToList();
        Assert.Equal(order.OrderBy(o => o.DueUtcTicks).ThenBy(o => o.Seq), order);
        Assert.Equal(0, wheel.Count);
    }

    /// <summary>Rooms with timers and client commands handed to them; records the thread of every piece of room work.</summary>
    private sealed class RoomWork : IGameExtension
    {
        /// <summary>
        /// Rooms on different loops write here at the same time. A bag keeps one entry per note, so
        /// it gives both the count and the threads.
        /// </summary>
        public readonly ConcurrentDictionary<string, ConcurrentBag<int>> Threads = new();
        public readonly List<ServerRoom> Rooms = new();
        public int LobbyThread;
        private IServerApi _api = null!;

        public void Attach(IServerApi api)
        {
            _api = api;
            LobbyThread = Environment.CurrentManagedThreadId;
            for (var i = 0; i < 12; i++)
            {
                var room = api.CreateRoom($"room_{i}", "work", 50);
                Rooms.Add(room);
                Tick(room, 5);
            }
        }

        /// <summary>
        /// Each tick sets the next, so with left = 5 a room ticks at seconds 1 to 5 and the chain
        /// ends at 0. A second note follows each tick by 300 ms, the last at 5.3 seconds.
        /// </summary>
        private void Tick(ServerRoom room, int left)
        {
            if (left == 0) return;
            _api.Schedule(room, TimeSpan.FromSeconds(1), () =>
            {
                Note(room);
                // A follow-up made from room work stays on the room's loop.
                _api.Schedule(TimeSpan.FromMilliseconds(300), () => Note(room));
                Tick(room, left - 1);
            });
        }

        private void Note(ServerRoom room) => Threads.GetOrAdd(room.Name, _ => new()).Add(Environment.CurrentManagedThreadId);

        /// <summary>
        /// Consecutive session ids land in consecutive rooms, so 24 players put two in each of the
        /// 12 rooms.
        /// </summary>
        public void OnUserLoggedIn(ServerUser user) => _api.JoinRoom(user, Rooms[user.SessionId % Rooms.Count]);
        public void OnUserDisconnected(ServerUser user) { }
        public void OnUserJoinedRoom(ServerUser user, ServerRoom room) { }
        public void OnUserLeftRoom(ServerUser user, ServerRoom room) { }

        public void OnClientCommand(ServerUser user, ServerRoom? target, int cmd, Payload data)
        {
            if (target == null) return;
            // Moves the work to the room's loop. A command leaves two notes, one here and one from
            // the posted action, and its n goes back so that the client can check the order.
            _api.HandOff(user, target, () =>
            {
                Note(target);
                _api.Post(target, () => Note(target));
                _api.Send(user, "700", new Payload().PutInt("n", data.GetInt("n")), target);
            });
        }
    }

    [Fact]
    public void RoomsFillTheFewestLoopsBeforeAnotherOpens()
    {
        // The loops are not started, since taking and giving back a loop is bookkeeping that can
        // be checked alone.
        var loops = new LogicLoops(new ManualClock(DateTimeOffset.UnixEpoch), _ => { }, 4) { RoomsPerLoop = 2 };
        var taken = Enumerable.Range(0, 8).Select(_ => loops.TakeRoomLoop()).ToList();
        // Loop 0 keeps the lobby; loops 1-3 fill two each in turn, then all full: the fewest rooms wins.
        Assert.Equal([1, 1, 2, 2, 3, 3, 1, 2], taken.Select(l => l.Index));
        // Past the bound on every loop, the fewest rooms wins over all of them.
        loops.GiveRoomLoop(loops[1]);
        loops.GiveRoomLoop(loops[1]);
        // Loops 1 to 3 held 3, 3 and 2 rooms, and now hold 1, 3 and 2. Loop 1 is below the bound
        // and takes one; it then ties with loop 3 at 2 and wins by its lower index; after that
        // loop 3 has the fewest.
        Assert.Equal([1, 1, 3], Enumerable.Range(0, 3).Select(_ => loops.TakeRoomLoop().Index));

        // When rooms end, light load goes back to the first loop, not to an emptied later one.
        var shrink = new LogicLoops(new ManualClock(DateTimeOffset.UnixEpoch), _ => { }, 4) { RoomsPerLoop = 2 };
        Assert.Equal([1, 1, 2], Enumerable.Range(0, 3).Select(_ => shrink.TakeRoomLoop().Index));
        // The counts go from 2, 1, 0 to 2, 0, 0 and then 1, 0, 0, so loop 1 is filled up before
        // loop 2 is used again.
        shrink.GiveRoomLoop(shrink[2]);
        shrink.GiveRoomLoop(shrink[1]);
        Assert.Equal([1, 2], Enumerable.Range(0, 2).Select(_ => shrink.TakeRoomLoop().Index));

        var spread = new LogicLoops(new ManualClock(DateTimeOffset.UnixEpoch), _ => { }, 4) { RoomsPerLoop = 1 };
        // Three rooms fill loops 1 to 3, and the fourth goes to the lowest index among equals.
        Assert.Equal([1, 2, 3, 1], Enumerable.Range(0, 4).Select(_ => spread.TakeRoomLoop().Index));
        var one = new LogicLoops(new ManualClock(DateTimeOffset.UnixEpoch), _ => { }, 1);
        Assert.Equal([0, 0], Enumerable.Range(0, 2).Select(_ => one.TakeRoomLoop().Index));
    }

    [Fact]
    public async Task EveryPieceOfARoomsWorkRunsOnTheRoomsLoop()
    {
        var work = new RoomWork();
        await using var server = await CoreServer.StartAsync(work, configure: o => o.LogicLoops = 4);
        var clients = new List<Client>();
        for (var i = 0; i < 24; i++) clients.Add(await server.LoggedIn());
        var roomOf = new Dictionary<Client, int>();
        // The extension joins a player to a room at login, so this message comes unasked and tells
        // which room the client's commands must name.
        foreach (var c in clients) roomOf[c] = (await c.Expect(Ops.RoomJoined)).GetObject("room")!.GetInt("id");
        // Every client sends its commands at once; each is answered in the order sent.
        await Task.WhenAll(clients.Select(async c =>
        {
            // All ten are sent before an answer is read, so they can queue up and an answer out of
            // order would show.
            for (var n = 0; n < 10; n++) await c.Command(1, new Payload().PutInt("n", n), roomOf[c]);
            for (var n = 0; n < 10; n++)
            {
                var reply = await c.Expect(Ops.ExtensionResponse);
                Assert.Equal(n, reply.GetObject("params")!.GetInt("n"));
            }
        }));
        // Long enough for the five ticks and the last follow-up at 5.3 seconds.
        await server.Clock.AdvanceAsync(TimeSpan.FromSeconds(6));
        // A command's second note is posted apart from its answer, so it may still be waiting when
        // the client has read its replies.
        await server.Server.SettleAsync();

        var threads = work.Threads.ToDictionary(kv => kv.Key, kv => kv.Value.Distinct().ToList());
        Assert.Equal(12, threads.Count);
        // Timers, follow-ups, handed-off commands and posts of one room must all have run on the
        // same thread.
        Assert.All(threads, kv => Assert.Single(kv.Value));
        Assert.All(threads, kv => Assert.NotEqual(work.LobbyThread, kv.Value[0]));
        // Spread over the three room loops, four rooms each.
        Assert.Equal(3, threads.Values.Select(t => t[0]).Distinct().Count());
        Assert.Equal(new[] { 4, 4, 4 }, work.Rooms.GroupBy(r => r.LoopIndex).Select(g => g.Count()).ToArray());
        // 24 clients x 10 commands x 2 notes, 12 rooms x 5 ticks x 2 notes.
        Assert.Equal(24 * 10 * 2 + 12 * 5 * 2, work.Threads.Values.Sum(b => b.Count));
        foreach (var c in clients) c.Dispose();
    }
}
