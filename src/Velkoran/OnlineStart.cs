using Velkoran.Engine;
using Velkoran.RoomServer;
using Velkoran.RoomService;
using VelkoranMP;

namespace Velkoran;

/// <summary>The run's one room-service session, made where the executable starts.</summary>
internal static class OnlineStart
{
    /// <summary>
    /// A networked client with the settings kept in the data folder ("roomservice.json"); a region whose address is
    /// on this machine and free gets a room server inside this process, so a lone player can play online at once.
    /// </summary>
    public static RoomSession Install(World world, DataPaths paths)
    {
        var log = world.Log;
        var settings = RoomServiceSettings.LoadOrCreate(paths.Folder, m => log.Info(m));
        var client = new RoomClient(settings, m => log.Info(m));
        return RoomSession.Install(world, client, startServer: (s, region, l) => LocalServerStarter.EnsureRunning(s, region, l));
    }
}
