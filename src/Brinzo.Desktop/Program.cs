/*
 * Turns the command line into one run of the game and an exit code. Parsing fills a plain options
 * object and gathers its complaints in a list, which the entry point must look at before it uses a
 * value. One-shot jobs such as exporting the icon or checking a record return early; other runs
 * create a device, find a server if one is wanted, install the game and optionally attach an
 * unattended session. Frames are then driven by a headless loop or by the window, and both ask the
 * same finish test whether to go on. That test polls the session, so the session has to exist
 * before the first frame.
 */
using System.Globalization;
using Brinzo.Engine;
using Brinzo.Engine.Raylib;
using Brinzo.Game;

namespace Brinzo.Desktop;

/// <summary>Command-line options of the program itself; the game reads its own from the same list.</summary>
public sealed class HostOptions
{
    public bool Headless;
    /// <summary>
    /// Zero means no limit, which is why Parse refuses an explicit 0.
    /// </summary>
    public int Frames;
    public string? Screenshot;
    public string? Profile;
    public int? Seed;
    public bool Help;
    /// <summary>Page of the art sheet to show instead of the game (a developer's view, not in the usage text).</summary>
    public int? ArtSheet;
    public bool Autoplay;
    public string? Server;
    public bool Offline;
    public int Players = 4;
    public MyGameMode Mode = MyGameMode.Classic;
    public string? BotScriptFile;
    /// <summary>
    /// Zero-based, and null when not given. Its upper bound depends on Players, so Parse checks it
    /// after all arguments are read.
    /// </summary>
    public int? First;
    public float Speed = 1f;
    /// <summary>With --autoplay: an online match instead of one against bots on this device.</summary>
    public bool PlayOnline;
    public int Stake = Brinzo.Game.StaticStrings.bidValues[0];
    public bool CreatePrivate;
    public string? Join;
    /// <summary>Watch the match this player plays (his id), with --autoplay.</summary>
    public string? Watch;
    /// <summary>Write the icon files and desktop entry into this folder, then exit (the publish step uses it).</summary>
    public string? ExportIcon;
    /// <summary>Put a desktop entry for this copy into the user's applications menu, then exit.</summary>
    public bool InstallDesktopEntry;
    /// <summary>Check a finished match's record file, print each throw's derivation, then exit.</summary>
    public string? VerifyRecord;
    /// <summary>A match record or saved replay to play on the board instead of the menu.</summary>
    public string? Replay;
    /// <summary>The window's size for this run (else the size the player last left it).</summary>
    public int WindowWidth, WindowHeight;
    /// <summary>
    /// Filled by Parse. Main prints the whole list with the usage text and exits with 2 when it is
    /// not empty.
    /// </summary>
    public List<string> Errors { get; } = new();

    /// <summary>
    /// Goes on after a bad option, so the user sees several mistakes at once. A refused value may
    /// already be in its field: "--players 3" adds an error and still leaves Players at 3. The
    /// result is therefore usable only while Errors is empty.
    /// </summary>
    public static HostOptions Parse(string[] args)
    {
        var o = new HostOptions();
        for (int i = 0; i < args.Length; i++)
        {
            // Steps i forward, so the loop does not read the value again as an option. Whatever
            // follows is taken, even if it starts with a dash: "--frames --headless" reports a bad
            // number and uses up "--headless". At the end of the list it returns null, which the
            // callers turn into an error.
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
                    // The name becomes a folder name in Folders, so separators and dots are
                    // refused: "second-1" passes, "a/b" does not. The null test must stay first,
                    // because the later ones read the string.
                    if (o.Profile == null || o.Profile.Length == 0 || o.Profile.Length > 40 || !o.Profile.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_'))
                        o.Errors.Add("--profile needs a name of letters, digits, '-' or '_'");
                    break;
                case "--seed":
                    if (int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var seed)) o.Seed = seed; else o.Errors.Add("--seed needs a number");
                    break;
                case "--autoplay": o.Autoplay = true; break;
                case "--server":
                    o.Server = Next();
                    // A missing value arrives as null, which Uri.TryCreate rejects, so it gets the
                    // same message as a bad address.
                    if (!Online.IsAcceptableServer(o.Server)) o.Errors.Add("--server needs an https address (http only on this machine)");
                    break;
                case "--offline": o.Offline = true; break;
                case "--online": o.PlayOnline = true; break;
                case "--stake":
                    // The number must be an entry of bidValues, not merely lie between two of
                    // them. Otherwise Stake keeps its default and the message lists the permitted
                    // values.
                    if (int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var stake) && Array.IndexOf(Brinzo.Game.StaticStrings.bidValues, stake) >= 0) o.Stake = stake;
                    else o.Errors.Add("--stake needs one of the stakes " + string.Join(", ", Brinzo.Game.StaticStrings.bidValues));
                    break;
                // Implies --online, as --join and --watch do, so the check for --offline after the
                // loop covers these options too.
                case "--create-private": o.CreatePrivate = true; o.PlayOnline = true; break;
                case "--join":
                    o.Join = Next();
                    if (!Brinzo.Game.Online.Matchmaking.IsRoomCode(o.Join)) o.Errors.Add("--join needs an eight-digit room code");
                    o.PlayOnline = true;
                    break;
                case "--watch":
                    o.Watch = Next();
                    if (string.IsNullOrWhiteSpace(o.Watch)) o.Errors.Add("--watch needs a player id");
                    o.PlayOnline = true;
                    break;
                case "--players":
                    if (!int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out o.Players) || (o.Players != 2 && o.Players != 4)) o.Errors.Add("--players needs 2 or 4");
                    break;
                case "--mode":
                    // Enum.TryParse ignores case here but also accepts any number that fits the
                    // enum's type, so IsDefined is needed to turn away numbers that stand for no
                    // mode.
                    if (!Enum.TryParse(Next(), true, out o.Mode) || !Enum.IsDefined(o.Mode)) o.Errors.Add("--mode needs Classic, Quick or Master");
                    break;
                case "--bot-script": o.BotScriptFile = Next(); if (o.BotScriptFile == null) o.Errors.Add("--bot-script needs a file name"); break;
                case "--first":
                    if (int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var k) && k >= 0) o.First = k; else o.Errors.Add("--first needs a participant index");
                    break;
                case "--speed":
                    // The comparisons also refuse NaN and infinity, which float parsing can
                    // produce: NaN fails sp > 0 and infinity fails sp <= 100.
                    if (float.TryParse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture, out var sp) && sp > 0 && sp <= 100) o.Speed = sp; else o.Errors.Add("--speed needs a factor from 0 to 100");
                    break;
                case "--art-sheet":
                    o.ArtSheet = 0;
                    // The page is optional, so the next argument is looked at without Next() and
                    // skipped only if it is a number. "--art-sheet 3" shows page 3; "--art-sheet
                    // --headless" shows page 0 and leaves "--headless" to the next round.
                    if (i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var page)) { o.ArtSheet = page; i++; }
                    break;
                case "--export-icon": o.ExportIcon = Next(); if (o.ExportIcon == null) o.Errors.Add("--export-icon needs a folder"); break;
                case "--install-desktop-entry": o.InstallDesktopEntry = true; break;
                case "--verify-record": o.VerifyRecord = Next(); if (o.VerifyRecord == null) o.Errors.Add("--verify-record needs a record file"); break;
                case "--replay": o.Replay = Next(); if (o.Replay == null) o.Errors.Add("--replay needs a record or replay file"); break;
                case "--window":
                    // "1080x1920" splits into two parts. A missing value becomes an empty string,
                    // which splits into one part and fails the length test before size[1] is read.
                    // NumberStyles.None admits digits alone, so signs and spaces are refused.
                    var size = (Next() ?? "").Split('x');
                    if (size.Length != 2 || !int.TryParse(size[0], NumberStyles.None, CultureInfo.InvariantCulture, out o.WindowWidth) || !int.TryParse(size[1], NumberStyles.None, CultureInfo.InvariantCulture, out o.WindowHeight)
                        || o.WindowWidth is < 240 or > 16384 || o.WindowHeight is < 320 or > 16384)
                        o.Errors.Add("--window needs a size such as 1080x1920 (at least 240x320)");
                    break;
                case "--help": case "-h": o.Help = true; break;
                // A misspelt option would otherwise run a match the user did not ask for.
                default: o.Errors.Add(args[i].StartsWith('-') ? $"unknown option {args[i]}" : $"unexpected argument {args[i]}"); break;
            }
        }
        // Both cross-checks wait until the loop is done because options may come in any order.
        if (o.PlayOnline && o.Offline) o.Errors.Add("--online and --offline exclude each other");
        // With --players 2 the valid indexes are 0 and 1, so "--first 2" is refused; with the
        // default of 4 players it is accepted.
        if (o.First is { } f && f >= o.Players) o.Errors.Add($"--first must be below the number of players ({o.Players})");
        return o;
    }

    /// <summary>
    /// The indentation of the closing quotes is cut from the lines, so no line of text may start
    /// further left than they do. A new option needs its case in Parse as well as its entry here.
    /// </summary>
    public const string Usage = """
        Ludo Brinzo
          dotnet run --project src/Brinzo.Desktop [-- options]
        Options:
          --headless           run without a window (on a virtual clock)
          --frames N           stop after N frames
          --screenshot FILE    capture the window to FILE (PNG) at the last frame, then exit
          --window WxH         open the window at this size (else the size it was last left at; F11 fullscreen)
          --profile NAME       keep this copy's preferences, secrets and log apart (a second player)
          --seed S             seed of the device's random source
          --autoplay           play an offline match with every seat, the local one too, played by the bots
          --players N          2 or 4 participants (with --autoplay; default 4)
          --mode M             Classic, Quick or Master (with --autoplay; default Classic)
          --bot-script FILE    the bots' die values and delays in the room's text format
          --first K            participant index of the first player
          --speed X            run game time X times faster in the window
          --server URL         the game server to use (https; http only on this machine) (else BRINZO_SERVER, else the one another copy on
                               this machine started, else one started here)
          --offline            no game server, no login
          --online             with --autoplay: play online, the local seat played by the bot rules
                               and sent as a human's (--autoplay --online --players N --mode M --stake S)
          --stake S            the stake of the online match (default the smallest)
          --create-private     with --autoplay: create a private room, print its code, start once joined
          --join CODE          with --autoplay: join the private room with this eight-digit code
          --watch ID           with --autoplay: watch the match the player with this id plays
          --install-desktop-entry  add Ludo Brinzo, started from this folder, to the applications menu
          --export-icon DIR    write the icon (PNG, ICO) and a desktop entry into DIR
          --verify-record FILE check every throw of a finished online match's record, printing how each was derived
          --replay FILE        play a match record or saved replay on the board (play, pause, turns, speed, a bar)
        """;
}

public static class DesktopProgram
{
    /// <summary>
    /// Returns 2 when the options or an input file are refused or an online run has no server, and
    /// 0 after help, icon export or desktop entry installation. Otherwise the code comes from the
    /// record check, the shared server, the window, the session or the game.
    /// </summary>
    public static async Task<int> Main(string[] args)
    {
        // Tested before the options are parsed, and as the first argument only. The arguments
        // after it go to the server and do not pass through HostOptions.
        if (args.Length > 0 && args[0] == SharedServer.Command) return await SharedServer.RunAsync(args[1..]);
        var host = HostOptions.Parse(args);
        if (host.Help) { Console.WriteLine(HostOptions.Usage); return 0; }
        if (host.Errors.Count > 0)
        {
            foreach (var e in host.Errors) Console.Error.WriteLine("error: " + e);
            Console.Error.WriteLine(HostOptions.Usage);
            return 2;
        }
        // The one-shot jobs return before folders are worked out or a device exists. The first
        // match wins: with --export-icon and --install-desktop-entry together, only the export is
        // done.
        if (host.ExportIcon != null) { DesktopEntry.Export(host.ExportIcon); return 0; }
        if (host.InstallDesktopEntry) { Console.WriteLine("installed " + DesktopEntry.Install()); return 0; }
        if (host.VerifyRecord != null) return RecordCheck.Run(host.VerifyRecord, Console.Out);
        Brinzo.Protocol.MatchRecord? replay = null;
        // Read before the device is created, so an unreadable file ends the run without opening a
        // window. From here on a non-null replay means one was asked for and read.
        if (host.Replay != null && (replay = Brinzo.Game.Match.MatchRecords.Read(host.Replay)) == null)
        {
            Console.Error.WriteLine($"error: {host.Replay} is not a match record that can be read");
            return 2;
        }
        // These folders belong to the profile, while Online calls Folders(null) for the server's
        // shared data. Two copies with different profiles thus look for their server in the same
        // place.
        var (config, data) = Folders(host.Profile);
        // Headless decides the type here and again at the frame loop, where this object is cast
        // back to RaylibHost. The two choices must agree.
        IHostServices services = host.Headless ? new HeadlessServices() : new RaylibHost(Brinzo.Platform.Social.SystemBrowser.FromEnvironment().Open);
        // Without --seed the tick count makes runs differ. Console logging is off under
        // --autoplay, where the session is handed Console.Out for its own lines.
        using var device = new Device(new DeviceOptions
        {
            Name = host.Profile ?? "player",
            Seed = host.Seed ?? Environment.TickCount,
            ConfigDir = config,
            DataDir = data,
            LogToConsole = !host.Autoplay,
            Host = services,
            RealClock = WallClock,
        });
        // "--autoplay" alone needs no server, while "--autoplay --online" waits for one. A plain
        // start looks for it behind the splash, and a plain "--headless" start waits.
        bool offlineAutoplay = host.Autoplay && !host.PlayOnline;
        bool wantsServer = !(offlineAutoplay || host.ArtSheet != null || host.Offline || host.Replay != null);
        // A player's window opens at once and the server is found behind its splash; unattended
        // and headless runs wait for the server first.
        bool behindSplash = wantsServer && !host.Headless && !host.Autoplay && !host.PlayOnline;
        // At most one of these two is set, and await using accepts null. They are disposed in
        // reverse order when Main returns, before the device they were given.
        await using var server = wantsServer && !behindSplash ? Online.Connect(device, host) : null;
        await using var later = behindSplash ? Online.ConnectLater(device, host) : null;
        // Also reached when --online is combined with --replay or --art-sheet, since these leave
        // wantsServer false and no server is sought.
        if (host.PlayOnline && server == null) { Console.Error.WriteLine("error: no game server to play online"); return 2; }
        using (device.Enter())
        {
            if (host.ArtSheet is { } page) Brinzo.Game.Art.ArtSheet.Install(device, page);
            else GameApp.Install(device);
            if (replay != null) Brinzo.Game.Match.ReplayRequest.Open(device, replay, GameScenes.LoginSplash);
        }
        OnlineSession? online = null;
        if (server != null)
        {
            // Only the route that waited for its server logs in here. When the server is found
            // behind the splash, this local stays null and the block is skipped.
            var manager = Online.LogIn(device, server.Address, loginNow: host.Autoplay);
            // The session gets the screenshot file only if it decides when the run ends. With
            // --frames the window captures its last frame instead, through ScreenshotPath below,
            // whose condition is the counterpart of this one; keep them in step.
            if (host.Autoplay) { online = new OnlineSession(device, manager, host, Console.Out, host.Headless || host.Frames > 0 ? null : host.Screenshot); }
        }
        AutoplaySession? autoplay = null;
        if (offlineAutoplay)
        {
            string? script = null;
            if (host.BotScriptFile != null)
            {
                try { script = File.ReadAllText(host.BotScriptFile); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Console.Error.WriteLine($"error: cannot read the bot script: {e.Message}");
                    return 2;
                }
                // Parsed here just for the verdict, so a bad script stops the run before a match
                // begins. The session receives the raw text.
                if (!Brinzo.Protocol.BotScriptText.TryParse(script, out _, out _, out var why))
                {
                    Console.Error.WriteLine("error: bad bot script: " + why);
                    return 2;
                }
            }
            autoplay = new AutoplaySession(device, host, script, Console.Out, host.Headless || host.Frames > 0 ? null : host.Screenshot);
            autoplay.Start();
        }
        // --speed has no effect on a headless run, which advances by a fixed frame time per step.
        device.Clock.TimeScale = host.Headless ? 1f : host.Speed;
        // Polling an online session has side effects: it joins rooms, prints and captures. Call
        // this once per frame. A stop request from the server comes first and skips the poll;
        // later.Server is null until a server has been found.
        bool Finished() => (server?.StopRequested ?? false) || (later?.Server?.StopRequested ?? false) || (online != null ? online.Poll() : autoplay != null ? autoplay.Poll() : GameApp.IsFinished(device));

        if (host.Headless)
        {
            // The simulation steps coarser frames: everything in a match is timed in tenths of a second or more.
            var headless = new HeadlessHost { FrameTime = host.Autoplay ? AutoplaySession.FrameTime : 1f / 60f };
            headless.Add(device);
            long frames = 0;
            long limit = host.Frames > 0 ? host.Frames : long.MaxValue;
            // The test runs before each step, and the frame limit is checked first. With --frames
            // 3 there are three polls and three steps, and no poll after the third step.
            while (frames < limit && !device.QuitRequested && !Finished())
            {
                headless.Step();
                frames++;
            }
            if (host.Screenshot != null) Console.Error.WriteLine("warning: --screenshot needs a window; nothing captured");
            // A run cut short by --frames returns the code its session holds at that moment, which
            // for an online session is 0 unless it has failed.
            if (autoplay != null) return autoplay.ExitCode;
            if (online != null) return online.ExitCode;
            return GameApp.ExitCode(device);
        }

        var window = (RaylibHost)services;
        bool firstScreenLogged = false;
        // A non-zero code from the window wins. Otherwise the session's code is returned, or the
        // game's if there is no session.
        return window.Run(device, new WindowOptions
        {
            Frames = host.Frames,
            Width = host.WindowWidth,
            Height = host.WindowHeight,
            ScreenshotPath = host.Frames > 0 || (autoplay == null && online == null) ? host.Screenshot : null,
            AfterFrame = _ =>
            {
                // How long a player waits from launching to a screen that takes his input.
                if (!firstScreenLogged && FirstScreenShown(device))
                {
                    // Set once, so the figure is logged a single time and the scene lookups stop.
                    firstScreenLogged = true;
                    device.Log.Info("First screen drawn " + SinceStart() + " ms after start");
                }
                // True keeps the window running.
                return !Finished();
            },
            Icon = Brinzo.Game.Art.AppIcon.Image(64),
        }) is var rc && rc != 0 ? rc : autoplay?.ExitCode ?? online?.ExitCode ?? GameApp.ExitCode(device);
    }

    /// <summary>Milliseconds since this process started, for the start-up figures.</summary>
    public static string SinceStart() =>
        (DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime).TotalMilliseconds.ToString("0", CultureInfo.InvariantCulture);

    /// <summary>The login screen, the splash of a stored login, or a menu is on screen.</summary>
    private static bool FirstScreenShown(Device device)
    {
        // An object that is not found counts as not shown, because null == true is false.
        var scenes = device.Scenes;
        return scenes.Find("LoginSplash/LoginScreen")?.ActiveInHierarchy == true
            || scenes.Find("LoginSplash/Splash")?.ActiveInHierarchy == true
            || scenes.ActiveScene == GameScenes.MenuScene;
    }

    /// <summary>
    /// Monotonic, so changes to the system time do not disturb the device's clock. It counts from
    /// the initialisation of this class, so its values mean something as differences, not as a time
    /// of day.
    /// </summary>
    private static readonly System.Diagnostics.Stopwatch Wall = System.Diagnostics.Stopwatch.StartNew();
    private static double WallClock() => Wall.Elapsed.TotalSeconds;

    /// <summary>The user's config and data folders, with a subfolder per profile.</summary>
    public static (string config, string data) Folders(string? profile)
    {
        // A variable that is set but empty counts as unset. With XDG_CONFIG_HOME at /tmp/c,
        // profile "two" gives /tmp/c/LudoBrinzo/profiles/two and null gives /tmp/c/LudoBrinzo. The
        // Create option covers the system's root folder, not the subfolder returned.
        var cfgRoot = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME") is { Length: > 0 } x ? x : Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.Create);
        var dataRoot = Environment.GetEnvironmentVariable("XDG_DATA_HOME") is { Length: > 0 } y ? y : Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        var sub = profile == null ? "LudoBrinzo" : Path.Combine("LudoBrinzo", "profiles", profile);
        return (Path.Combine(cfgRoot, sub), Path.Combine(dataRoot, sub));
    }
}
