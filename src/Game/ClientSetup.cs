using FabloRix.Framework;
using FabloRix.Framework.Storage;

namespace FabloRix;

/// <summary>
/// What a client is started with, chosen once by whoever starts it (the app from its options, a
/// test for each player): the product, the server it talks to and what the app around it offers.
/// The scene reads it when it is built; the app changes the server here when its embedded server moves.
/// </summary>
public sealed class ClientSetup
{
    /// <summary>The product this client runs.</summary>
    public ProductRules Product { get; set; } = ProductRules.VerroSnagu;

    /// <summary>The funniest-answer product (VerroSnagu) runs; false: the bluff product (FabloRix).</summary>
    public bool Funniest
    {
        get => Product.Funniest;
        set => Product = ProductRules.For(value);
    }

    /// <summary>Where the connector goes; the app sets it from the embedded server or --server.</summary>
    public string ServerHost { get; set; } = "127.0.0.1";
    public int ServerPort { get; set; } = ServerClient.ConfigData.DefaultPort;

    /// <summary>The rest of a --server list (front nodes of a cluster), tried in turn when the first does not answer.</summary>
    public IReadOnlyList<(string Host, int Port)> ServerAlternates { get; set; } = [];

    /// <summary>The invite link this client was opened with (the desktop's --link, already checked); null: none.</summary>
    public string? LaunchLink { get; set; }

    /// <summary>Loads a product scene by name (<see cref="GameSplitter.FabloScene"/> or <see cref="GameSplitter.VerroScene"/>); null: the host offers none.</summary>
    public Action<string>? LoadScene { get; set; }

    /// <summary>Shows the product chooser again; null: there is none.</summary>
    public Action? OpenChooser { get; set; }

    /// <summary>The client's data and cache folders and device id; null: the app's (<see cref="AppFolders"/>).</summary>
    public ClientFolders? Folders { get; init; }

    /// <summary>
    /// The client's local stores: a set of its own under <see cref="Folders"/> when they are given,
    /// else the app's (<see cref="LocalStorage.App"/>): folders that are the app's get the app's
    /// set, so one file never has two stores.
    /// </summary>
    public ClientStores Stores => _stores ??= Folders is { } f && f != ClientFolders.OfApp() ? new ClientStores(f) : LocalStorage.App;

    private ClientStores? _stores;

    /// <summary>The time the client's analytics reads; null: the system clock.</summary>
    public Func<DateTime>? AnalyticsClock { get; init; }

    /// <summary>The client's analytics, made by its first context and kept across its product scenes.</summary>
    public FabloRix.Analytics.ClientAnalytics? Analytics { get; internal set; }

    /// <summary>The game server this app hosts, as the player is told of it.</summary>
    public HostingState Hosting { get; init; } = new();
}

/// <summary>
/// The embedded server as the player sees it: whether it is open to the local network, the address
/// friends use, a note when the standard ports were busy, and the switch. The app fills it in; with
/// a server elsewhere it stays empty.
/// </summary>
public sealed class HostingState
{
    /// <summary>Opens (true) or closes the embedded server to the local network; returns whether it is open now. None when no server is embedded.</summary>
    public Func<bool, bool>? SwitchLan { get; set; }

    /// <summary>The embedded server takes players from the local network.</summary>
    public bool OnLan { get; set; }

    /// <summary>The address friends type or pass with --server, while on the local network.</summary>
    public string? LanAddress { get; set; }

    /// <summary>Set when the embedded server could not take the standard ports: where it runs instead.</summary>
    public string? PortNote { get; set; }

    /// <summary>The line the home screen and the settings show, or "" for nothing to say.</summary>
    public string Notice()
    {
        var parts = new List<string>();
        if (OnLan && !string.IsNullOrEmpty(LanAddress)) parts.Add("Friends on your network join with --server " + LanAddress);
        if (!string.IsNullOrEmpty(PortNote)) parts.Add(PortNote);
        return string.Join("\n", parts);
    }
}
