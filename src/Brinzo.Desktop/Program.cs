using System.Globalization;
using Brinzo.Engine;
using Brinzo.Engine.Raylib;
using Brinzo.Game;

namespace Brinzo.Desktop;

/// <summary>Command-line options of the program itself; the game reads its own from the same list.</summary>
public sealed class HostOptions
{
    public bool Headless;
    public int Frames;
    public string? Screenshot;
    public string? Profile;
    public int? Seed;
    public bool Help;
    /// <summary>Page of the art sheet to show instead of the game (a developer's view, not in the usage text).</summary>
    public int? ArtSheet;
    public List<string> Errors { get; } = new();

    public static HostOptions Parse(string[] args)
    {
        var o = new HostOptions();
        for (int i = 0; i < args.Length; i++)
        {
            string? Next() => i + 1 < args.Length ? args[++i] : null;
            switch (args[i])
            {
                case "--headless": o.Headless = true; break;
                case "--frames":
                    if (!int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out o.Frames) || o.Frames < 1) o.Errors.Add("--frames needs a positive number");
                    break;
                case "--screenshot": o.Screenshot = Next(); if (o.Screenshot == null) o.Errors.Add("--screenshot needs a file name"); break;
                case "--profile":
                    o.Profile = Next();
                    if (o.Profile == null || o.Profile.Length == 0 || o.Profile.Length > 40 || !o.Profile.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_'))
                        o.Errors.Add("--profile needs a name of letters, digits, '-' or '_'");
                    break;
                case "--seed":
                    if (int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var s)) o.Seed = s; else o.Errors.Add("--seed needs a number");
                    break;
                case "--art-sheet":
                    o.ArtSheet = 0;
                    if (i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var page)) { o.ArtSheet = page; i++; }
                    break;
                case "--help": case "-h": o.Help = true; break;
            }
        }
        return o;
    }

    public const string Usage = """
        Ludo Brinzo
          dotnet run --project src/Brinzo.Desktop [-- options]
        Options:
          --headless           run without a window (on a virtual clock)
          --frames N           stop after N frames
          --screenshot FILE    capture the window to FILE (PNG) at the last frame, then exit
          --profile NAME       keep this copy's preferences, secrets and log apart (a second player)
          --seed S             seed of the device's random source
        """;
}

public static class DesktopProgram
{
    public static int Main(string[] args)
    {
        var host = HostOptions.Parse(args);
        if (host.Help) { Console.WriteLine(HostOptions.Usage); return 0; }
        if (host.Errors.Count > 0)
        {
            foreach (var e in host.Errors) Console.Error.WriteLine("error: " + e);
            Console.Error.WriteLine(HostOptions.Usage);
            return 2;
        }
        var gameOptions = GameLaunchOptions.Parse(args);
        var (config, data) = Folders(host.Profile);
        IHostServices services = host.Headless ? new HeadlessServices() : new RaylibHost();
        using var device = new Device(new DeviceOptions
        {
            Name = host.Profile ?? "player",
            Seed = host.Seed ?? Environment.TickCount,
            ConfigDir = config,
            DataDir = data,
            LogToConsole = true,
            Host = services,
        });
        using (device.Enter())
        {
            if (host.ArtSheet is { } page) Brinzo.Game.Art.ArtSheet.Install(device, page);
            else GameApp.Install(device, gameOptions);
        }

        if (host.Headless)
        {
            var headless = new HeadlessHost();
            headless.Add(device);
            long frames = 0;
            long limit = host.Frames > 0 ? host.Frames : long.MaxValue;
            while (frames < limit && !device.QuitRequested && !GameApp.IsFinished(device))
            {
                headless.Step();
                frames++;
            }
            if (host.Screenshot != null) Console.Error.WriteLine("warning: --screenshot needs a window; nothing captured");
            return GameApp.ExitCode(device);
        }

        var window = (RaylibHost)services;
        return window.Run(device, new WindowOptions
        {
            Frames = host.Frames,
            ScreenshotPath = host.Screenshot,
            AfterFrame = _ => !GameApp.IsFinished(device),
        }) is var rc && rc != 0 ? rc : GameApp.ExitCode(device);
    }

    /// <summary>The user's config and data folders, with a subfolder per profile.</summary>
    public static (string config, string data) Folders(string? profile)
    {
        var cfgRoot = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME") is { Length: > 0 } x ? x : Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.Create);
        var dataRoot = Environment.GetEnvironmentVariable("XDG_DATA_HOME") is { Length: > 0 } y ? y : Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        var sub = profile == null ? "LudoBrinzo" : Path.Combine("LudoBrinzo", "profiles", profile);
        return (Path.Combine(cfgRoot, sub), Path.Combine(dataRoot, sub));
    }
}
