/*
 * Sets up one complete game in the current process: a headless host with preferences kept in
 * memory, a room client running on the caller's clock, and the menu scene loaded. Callers act on
 * it through Do, which enters that game's host for the length of the action.
 */
using Velkoran.Engine;
using Velkoran.Game.Scenes;
using Velkoran.RoomService;
using VelkoranMP;

namespace Velkoran.Bench;

/// <summary>A whole game for the match benchmarks: its own world and room client, opened on the menu scene.</summary>
internal sealed class BenchGame
{
    public readonly HeadlessHost Host = new(new WorldOptions { Preferences = new MemoryPreferences() });
    public readonly RoomClient Client;

    public BenchGame(string name, RoomServiceSettings settings, Func<double> clock)
    {
        Client = new RoomClient(settings, clock: clock);
        RoomSession.Install(Host.World, Client);
        using (Host.Enter())
        {
            PlayerNameStore.Set(name);
            GameScenes.Register(Host.World);
            Host.World.Scenes.LoadImmediate(MpGameManager.MenuScene);
        }
    }

    public NetworkLauncher Menu => WorldSlot<NetworkLauncher>.Get(Host.World)!;
    /// <summary>
    /// Null while the world has no match manager, so callers can poll it with ?. until the match
    /// begins.
    /// </summary>
    public MpGameManager? Match => WorldSlot<MpGameManager>.Get(Host.World);
    public void Do(Action a) { using (Host.Enter()) a(); }
}
