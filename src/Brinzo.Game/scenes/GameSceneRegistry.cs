using Brinzo.Engine;
using Brinzo.Game.Scenes;

namespace Brinzo.Game;

/// <summary>Registers the login splash, the menu and the game scene on a device.</summary>
public static class GameSceneRegistry
{
    public static void Register(Device device)
    {
        device.Scenes.Register(GameScenes.LoginSplash, LoginSceneBuilder.Build);
        device.Scenes.Register(GameScenes.MenuScene, MenuSceneBuilder.Build);
        device.Scenes.Register(GameScenes.GameScene, root => GameSceneBuilder.Build(root));
        device.Scenes.Register(GameScenes.ReplayScene, ReplaySceneBuilder.Build);
    }
}
