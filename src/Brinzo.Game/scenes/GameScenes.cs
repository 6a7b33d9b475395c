/*
 * Holds the string keys under which GameSceneRegistry registers each scene's build method on a
 * device.
 */
namespace Brinzo.Game;

/// <summary>Names of the game's scenes.</summary>
public static class GameScenes
{
    public const string LoginSplash = "LoginSplash";
    public const string MenuScene = "MenuScene";
    public const string GameScene = "GameScene";
    public const string ReplayScene = "ReplayScene";
}
