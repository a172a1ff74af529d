using Velkoran.Engine;

namespace Velkoran.Game.Scenes;

/// <summary>
/// Every scene of the game by name. Each scene's builder lives beside this file; a new scene adds its line to
/// <see cref="Register"/>.
/// </summary>
public static class GameScenes
{
    /// <summary>The scene the game opens when no other is asked for: the boot scene, which opens the menu.</summary>
    public const string Start = BootScene.Name;

    public static void Register(World world)
    {
        MatchResources.Register(world);
        CharacterSkins.Register(world);
        MapIcon.Register(world);
        MonsterIcon.Register(world);
        BootScene.Register(world);
        LoadingScene.Register(world);
        MenuScene.Register(world);
        world.Scenes.Register(PlaceholderScene.Name, PlaceholderScene.Build);
        CaveScene.Register(world);
        LevelSelectScene.Register(world);
        AmazonScene.Register(world);
        ApartScene.Register(world);
        LineupScene.Register(world);
        SoloStartScene.Register(world);
        CopiesScene.Register(world);
        OnlineStartScene.Register(world);
    }
}
