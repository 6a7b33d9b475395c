using System.Numerics;
using Brinzo.Engine;
using Brinzo.Game.Art;

namespace Brinzo.Game;

/// <summary>The game's own start options (the window host handles its own).</summary>
public sealed class GameLaunchOptions
{
    public Action<string> Output { get; set; } = Console.WriteLine;

    public static GameLaunchOptions Parse(string[] args) => new();
}

/// <summary>Registers the game's scenes on a device and loads the first one.</summary>
public static class GameApp
{
    public const string TitleScene = "TitleScene";

    public static void Install(Device device, GameLaunchOptions options)
    {
        device.Scenes.Register(TitleScene, BuildTitle);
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

    private static void BuildTitle(Node root)
    {
        var bg = root.AddChild(new Node("Background")).Stretch();
        bg.AddComponent(new Image { Color = Palette.Background });
        var title = root.AddChild(new Node("Title")).At(0.5f, 0.3f, 0, 0, 640, 160);
        title.AddComponent(new Text { Value = "Ludo Brinzo", FontSize = 96, Color = Palette.Accent, Shadow = new Color(0, 0, 0, 140) });
        var counter = 0;
        var label = root.AddChild(new Node("Status")).At(0.5f, 0.45f, 0, 0, 600, 60);
        var status = label.AddComponent(new Text { Value = "", FontSize = 30, Color = Palette.TextLight });
        var play = root.AddChild(new Node("Play")).At(0.5f, 0.6f, 0, 0, 360, 110);
        play.AddComponent(new Image { Sprite = UiArt.Button(Palette.ButtonGreen), Color = Color.White });
        play.AddChild(new Node("Label")).Stretch().AddComponent(new Text { Value = "PLAY", FontSize = 48, Color = Color.White });
        var button = play.AddComponent<Button>();
        button.onClick.AddListener(() => status.Value = $"Pressed {++counter} time{(counter == 1 ? "" : "s")}");
        _ = Vector2.Zero;
    }
}
