/*
 * Binds the battle's request names to the handlers of one hall, then adds the panel's routes; Info
 * and Quit drop the request body and answer from the session alone.
 */
namespace Corvanta.LocalServer.Game.Battle;

/// <summary>The battle's request routes.</summary>
internal static class BattleRoutes
{
    public const string QuickStart = "fish.roomHandler.quickStart";
    public const string Info = "fish.mwarHandler.info";
    public const string Update = "fish.mwarHandler.update";
    public const string Quit = "fish.mwarHandler.quit";

    public static void Register(LocalGameServer server, BattleHall hall)
    {
        server.Routes.Register(QuickStart, hall.QuickStart);
        server.Routes.Register(Info, (session, _) => hall.Info(session));
        server.Routes.Register(Update, hall.Update);
        server.Routes.Register(Quit, (session, _) => hall.Quit(session));
        PanelRoutes.Register(server);
    }
}
