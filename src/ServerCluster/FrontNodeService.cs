using Microsoft.Extensions.Hosting;
using Orleans.Runtime;
using Server.Core;
using Server.Game;
using Server.Http;

namespace ServerCluster;

/// <summary>The front node of a silo: the client protocol on its port, the picture endpoint, and the
/// sweeps that tell the rooms who sits there (at once when a silo is declared dead).</summary>
public sealed class FrontNodeService : IHostedService
{
    private readonly IGrainFactory _grains;
    private readonly ClusterGame _game;
    private readonly ClusterNodeSettings _settings;
    private readonly IClusterMembershipService _membership;
    private readonly CancellationTokenSource _stopping = new();
    private PictureServer? _pictures;
    private Task? _sweeps, _watch;

    public FrontNodeService(IGrainFactory grains, ClusterGame game, ClusterNodeSettings settings, IClusterMembershipService membership)
    {
        _grains = grains;
        _game = game;
        _settings = settings;
        _membership = membership;
    }

    public FrontNode? Node { get; private set; }
    public GameServer? Server { get; private set; }

    /// <summary>A loop for a room of this silo: a room loop of the front node's core (the loops the single-process
    /// server runs its rooms on; its loop 0 keeps the node's lobby), the one holding the fewest rooms.</summary>
    internal async Task<LogicLoop> TakeRoomLoopAsync()
    {
        var loops = await LoopsAsync().ConfigureAwait(false);
        return await loops.Lobby.InvokeAsync(loops.TakeRoomLoop).ConfigureAwait(false);
    }

    internal void GiveRoomLoop(LogicLoop loop)
    {
        if (_loops is { } loops) loops.Lobby.Post(() => loops.GiveRoomLoop(loop));
    }

    /// <summary>Told of every loop turn a room of this silo ends (its game id and the loop it ran on); for tests.</summary>
    internal Action<int, LogicLoop?>? RoomTurnEnded { get; set; }

    private LogicLoops? _loops;
    private readonly TaskCompletionSource<LogicLoops> _loopsReady = new(TaskCreationOptions.RunContinuationsAsynchronously);

    // A room woken on this silo before its front node is up (brought back after a failure) waits for its loops.
    private Task<LogicLoops> LoopsAsync() => _loopsReady.Task;

    /// <summary>The client protocol port in use.</summary>
    public int Port => Server?.Port ?? 0;

    public async Task StartAsync(CancellationToken cancellationToken)
    {
        if (_settings.HttpPort >= 0)
        {
            _pictures = new PictureServer(PictureServer.ShippedRoot, _settings.BindAddress, _settings.HttpPort, _game.Log);
            _pictures.Start();
            if (string.IsNullOrEmpty(_game.Options.PictureBase))
                _game.Options.PictureBase = $"http://{ReferenceServer.PublicHost(_settings.BindAddress)}:{_pictures.Port}";
        }
        _game.Options.PictureBase = _game.Options.PictureBase.TrimEnd('/');
        if (System.Text.Encoding.UTF8.GetByteCount(_game.Options.PictureBase) > GameOptions.MaxPictureBaseBytes)
            throw new ArgumentException($"the public picture address is longer than {GameOptions.MaxPictureBaseBytes} bytes");
        Node = new FrontNode(_grains, _game);
        var range = await SessionRangeAsync().ConfigureAwait(false);
        Server = new GameServer(new ServerOptions
        {
            SessionIdBase = range,
            SessionIdSpan = SessionRangeSize,
            Port = _settings.Port,
            HttpPort = _pictures?.Port ?? 0,
            BindAddress = _settings.BindAddress,
            ZoneName = _settings.ZoneName,
            MaxConnectionsPerAddress = _settings.MaxConnectionsPerAddress,
            MaxConnectionsPerRange = _settings.MaxConnectionsPerRange,
            NewPlayersPerRange = _settings.NewPlayersPerRange,
            LobbyMaxUsers = 100_000,
            LogicLoops = _settings.LogicLoops,
            Players = new ClusterPlayerDirectory(_grains),
            DataDir = Path.Combine(Path.GetTempPath(), "fablorix-front"),
            Log = _settings.ConnectionLog ? _game.Log : null,
        }, Node);
        Node.Bind(Server);
        await Server.StartAsync().ConfigureAwait(false);
        _loops = Server.Loops;
        _loopsReady.TrySetResult(_loops);
        _sweeps = Task.Run(SweepLoopAsync);
        _watch = Task.Run(WatchMembershipAsync);
        _game.Log($"front node {Node.NodeId} on port {Server.Port}");
    }

    /// <summary>Sessions a node numbers before it starts over; a private message names its recipient by session id.</summary>
    public const int SessionRangeSize = 1_000_000;

    /// <summary>The ranges go round: a node shares its range only with one started 2 000 node starts later.</summary>
    public const int SessionRanges = 2_000;

    /// <summary>A range of session ids no other running node uses (key 1 of the id blocks; game ids are key 0).</summary>
    private async Task<int> SessionRangeAsync()
    {
        var n = await Retry.Run(() => _grains.GetGrain<IIdBlockGrain>(1).NextBlock(1)).ConfigureAwait(false);
        return ((n - 1) % SessionRanges + 1) * SessionRangeSize;
    }

    private async Task SweepLoopAsync()
    {
        while (!_stopping.IsCancellationRequested)
        {
            try
            {
                // The wait is inside the try, so stopping ends the loop here, while a failed sweep
                // is logged and tried again after the interval.
                await Task.Delay(_settings.SweepInterval, _stopping.Token).ConfigureAwait(false);
                await Node!.SweepAsync().ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return;
            }
            catch (Exception e)
            {
                _game.Log($"front node: sweep failed: {e.Message}");
            }
        }
    }

    private async Task WatchMembershipAsync()
    {
        var dead = new HashSet<SiloAddress>();
        try
        {
            await foreach (var snapshot in _membership.MembershipUpdates.WithCancellation(_stopping.Token).ConfigureAwait(false))
            {
                // A later snapshot can list the same dead silo again, but Add then returns false.
                // If A is dead first and then A and B, only B is fresh the second time. Testing
                // the status first keeps living silos out of the set.
                var fresh = snapshot.Members.Values.Where(m => m.Status == SiloStatus.Dead && dead.Add(m.SiloAddress)).ToList();
                if (fresh.Count == 0) continue;
                _game.Log($"front node: silo {string.Join(", ", fresh.Select(m => m.SiloAddress))} is gone; waking its rooms");
                _ = Node!.SweepAsync();
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    public async Task StopAsync(CancellationToken cancellationToken)
    {
        _stopping.Cancel();
        if (Server != null) await Server.StopAsync().ConfigureAwait(false);
        if (_pictures != null) await _pictures.DisposeAsync().ConfigureAwait(false);
        // Each loop gets at most one second to end, so a slow sweep cannot hold up the shutdown.
        // Both are null if the start did not get that far.
        foreach (var t in new[] { _sweeps, _watch })
            if (t != null) await Task.WhenAny(t, Task.Delay(1000)).ConfigureAwait(false);
    }
}
