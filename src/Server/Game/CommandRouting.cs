using Server.Core;
using ServerClient;

namespace Server.Game;

/// <summary>What a node does with each kind of client command once it is sorted.</summary>
public interface ICommandRoutes
{
    void UpdateProfile(ServerUser user, Payload data);
    void LobbyReady(ServerUser user);
    void LobbyCommand(ServerUser user, int cmd, Payload data);
    void GameCommand(ServerUser user, string roomName, int cmd, Payload data);
    void Refuse(ServerUser user, int code, string text);
}

/// <summary>
/// Sorts a client command by the room it names: the single-process server and the cluster's
/// front nodes share these checks so both answer a malformed command the same way.
/// </summary>
public static class CommandRouting
{
    public static void Route(ICommandRoutes routes, ServerUser user, int cmd, Payload data)
    {
        if (cmd == Cmd.UpdateProfile)
        {
            routes.UpdateProfile(user, data);
            return;
        }
        if (!data.ContainsKey(Key.Room))
        {
            // The very first READY on entering the lobby carries no keys at all.
            if (cmd == Cmd.Ready && data.Count == 0) routes.LobbyReady(user);
            else routes.Refuse(user, Refusal.BadKey, "The command names no room.");
            return;
        }
        var roomName = data.GetString(Key.Room);
        if (roomName == null)
        {
            routes.Refuse(user, Refusal.BadKey, "\"room\" must be a room name.");
            return;
        }
        if (roomName == GameExtension.LobbyRoom) routes.LobbyCommand(user, cmd, data);
        else routes.GameCommand(user, roomName, cmd, data);
    }
}
