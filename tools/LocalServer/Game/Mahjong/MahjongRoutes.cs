namespace Corvanta.LocalServer.Game.Mahjong;

/// <summary>The mahjong routes of the local server, all answered by one <see cref="MahjongHall"/>.</summary>
public static class MahjongRoutes
{
    /// <summary>Registers the room-entry, ready and play routes and returns the hall behind them.</summary>
    public static MahjongHall Register(LocalGameServer server)
    {
        ArgumentNullException.ThrowIfNull(server);
        var hall = new MahjongHall(server, MahjongSettings.Load(server.Options.ContentRoot), server.Options.RunBattleClock);
        server.Routes.Register("player.gameHandler.join", hall.JoinGold);
        server.Routes.Register("player.gameHandler.switch", (s, _) => hall.Switch(s));
        server.Routes.Register("player.customRoomHandler.create", hall.Create);
        server.Routes.Register("player.roomHandler.create", hall.Create);
        server.Routes.Register("player.customRoomHandler.join", hall.JoinNumbered);
        server.Routes.Register("player.roomHandler.join", hall.JoinNumbered);
        server.Routes.Register("player.roomHandler.reconnect", hall.Reconnect);
        server.Routes.Register("game.deskHandler.ready", (s, _) => hall.Ready(s));
        server.Routes.Register(hall.Settings.PlayRoute, hall.Play);
        return hall;
    }
}
