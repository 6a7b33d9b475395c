using Brinzo.Engine;

namespace Brinzo.Game;

/// <summary>Registers the game's scenes on a device and loads the first one.</summary>
public static class GameApp
{
    public static void Install(Device device)
    {
        GameSceneRegistry.Register(device);
        Scenes.PersistentDialogsBuilder.Install(device);
        using (device.Enter())
        {
            device.Audio.MasterVolume = device.Prefs.GetInt(StaticStrings.SoundsKey) != 0 ? 0 : 1;
            Menu.MusicManager.Create(device);
        }
        device.LoadScene(GameScenes.LoginSplash);
    }

    /// <summary>True when the game has nothing more to do (used by headless runs).</summary>
    public static bool IsFinished(Device device) => false;

    /// <summary>The program's exit code once the game is finished.</summary>
    public static int ExitCode(Device device) => 0;
}
