namespace App;

/// <summary>The --server value: one server, or the front nodes of a cluster separated by commas ("A,B:9950,C").</summary>
public static class ServerList
{
    public static bool TryParse(string? text, out List<(string Host, int Port)> servers)
    {
        servers = new();
        if (string.IsNullOrWhiteSpace(text)) return false;
        foreach (var part in text.Split(','))
        {
            if (!AppOptions.TryParseServer(part, out var host, out var port)) return false;
            servers.Add((host, port));
        }
        return servers.Count > 0;
    }
}
