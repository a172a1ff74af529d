namespace Velkoran.RoomService;

/// <summary>
/// The game's scene loading as the room client needs it. The client asks for a load when the host starts
/// one (or a joiner enters a room whose scene differs from the active one) and holds every later room
/// message until <see cref="IsLoadComplete"/> says the new scene is ready.
/// </summary>
public interface ISceneLoader
{
    /// <summary>The scene now shown, so a joiner that is already there does not load it again.</summary>
    string ActiveSceneName { get; }
    /// <summary>Starts loading a scene; a load still in progress is replaced.</summary>
    void BeginLoad(string sceneName);
    /// <summary>True once the scene last asked for is loaded and its components have run their start step.</summary>
    bool IsLoadComplete { get; }
}
