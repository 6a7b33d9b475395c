/*
 * Adds two reward buttons to the menu page, together with the contest and wheel windows they open.
 * AddTo builds both windows hidden, then the buttons, whose clicks activate a window and bring it
 * to the front. Each window builder lays out its nodes, hides the window, attaches a manager that
 * holds references to those nodes, and finally wires the buttons to that manager. Small per-frame
 * components keep the balances, the spin price and the free-spin badge up to date.
 */
using System.Globalization;
using Brinzo.Engine;
using Brinzo.Game.Art;
using Brinzo.Game.Menu;
using Brinzo.Protocol;
using static Brinzo.Game.Scenes.Ui;

namespace Brinzo.Game.Scenes;

/// <summary>A label that shows what a function says, every frame.</summary>
public sealed class LiveText : Component
{
    public Func<string>? Source;
    /// <summary>
    /// Works only on the node that holds the Text, because GetComponent looks there; without a
    /// Source or a Text the frame is skipped.
    /// </summary>
    protected override void Update() { if (Source != null && GetComponent<Text>() is { } t) t.Value = Source(); }
}

/// <summary>The "Free spin ready" badge of the menu's wheel button: shown while a spin is ready.</summary>
public sealed class FreeSpinBadge : Component
{
    public Node? Badge;
    /// <summary>
    /// Last frame's readiness, kept so that the log line is written once per change to ready and
    /// not each frame.
    /// </summary>
    private bool _shown;
    protected override void Update()
    {
        // With no current RewardReminders the comparison is null == true, which is false, so the
        // badge is hidden.
        bool ready = RewardReminders.Current?.FreeSpinReady == true;
        // SetActive is called only when the state differs, which avoids a redundant call each
        // frame.
        if (Badge != null && Badge.ActiveSelf != ready) Badge.SetActive(ready);
        if (ready && !_shown) Log.Info("Badge shown: Free spin ready");
        _shown = ready;
    }
}

/// <summary>The menu's contest and fortune-wheel buttons and the two windows they open.</summary>
public static class RewardWindowsBuilder
{
    public const string ContestButton = "ContestButton";
    public const string WheelButton = "WheelButton";

    /// <summary>Adds the buttons to the top of the menu page and the windows over it.</summary>
    public static void AddTo(Node root)
    {
        // The windows come before the buttons and are therefore earlier siblings; the click
        // handlers below move the opened window to last place so that it lies over the buttons and
        // the other window.
        var contestWindow = BuildContest(root);
        var wheelWindow = BuildWheel(root);
        var contest = ButtonIn(root, ContestButton, "Contest", Palette.ButtonRed, 0f, 0f, 125, 40, 210, 60, 28);
        var wheel = ButtonIn(root, WheelButton, "Wheel", Palette.ButtonBlue, 1f, 0f, -125, 40, 210, 60, 28);
        var badge = Box(wheel.Node, "Badge", 0.5f, 1f, 0, 20, 210, 30);
        Rounded(badge, Palette.Accent, 15);
        Label(badge, "Free spin ready", 19, Palette.TextDark).Shadow = null;
        badge.SetActive(false);
        // The component sits on the button and not on the badge it hides, so showing the badge
        // again does not depend on a hidden node being updated.
        wheel.Node.AddComponent(new FreeSpinBadge { Badge = badge });
        contest.onClick.AddListener(() => { contestWindow.SetActive(true); contestWindow.SetAsLastSibling(); });
        wheel.onClick.AddListener(() => { wheelWindow.SetActive(true); wheelWindow.SetAsLastSibling(); });
    }

    /// <summary>
    /// Shared shell of both windows: overlay, panel of height h, title and close button. Callers
    /// add content to the panel and toggle the window node. Closing only deactivates the window, so
    /// its nodes and manager remain for the next opening.
    /// </summary>
    private static (Node window, Node panel) Window(Node root, string name, string title, float h)
    {
        var window = Overlay(root, name, 190);
        var panel = Box(window, "Panel", 0.5f, 0.5f, 0, 0, 660, h);
        Img(panel, UiArt.Panel(Palette.Panel));
        var t = LabelIn(panel, "Title", title, 50, 0.5f, 0f, 0, 64, 560, 70, Palette.Accent);
        t.Shadow = new Color(0, 0, 0, 150);
        var close = Box(panel, "Close", 1f, 0f, -46, 46, 64, 64);
        Img(close, UiArt.Close, raycast: true);
        close.AddComponent<Button>().onClick.AddListener(() => window.SetActive(false));
        return (window, panel);
    }

    /// <summary>
    /// A dark strip 580 wide, placed by its offset y from the top centre of the parent.
    /// </summary>
    private static Node Section(Node parent, string name, float y, float h)
    {
        var n = Box(parent, name, 0.5f, 0f, 0, y, 580, h);
        Rounded(n, Palette.PanelDark, 22);
        return n;
    }

    /// <summary>
    /// Returns the window inactive; the caller decides when to show it. Texts that depend on the
    /// contest start empty and are passed to SpookyManager.
    /// </summary>
    public static Node BuildContest(Node root)
    {
        var (window, panel) = Window(root, "ContestWindow", "Spooky Contest", 900);
        LabelIn(panel, "Subtitle", "Win the most matches before the end date", 24, 0.5f, 0f, 0, 118, 580, 36, Palette.TextLight.WithA(210));

        var timer = Section(panel, "Timer", 200, 84);
        var timer1 = LabelIn(timer, "Text", "", 32, 0.5f, 0.5f, 0, 0, 560, 60, Palette.Accent);

        var prizes = Section(panel, "Prizes", 340, 170);
        LabelIn(prizes, "Caption", "Prizes for the best players", 24, 0.5f, 0f, 0, 28, 540, 34, Palette.TextLight.WithA(200));
        Img(Box(prizes, "CoinIcon", 0f, 0f, 70, 82, 46, 46), UiArt.Coin);
        var prizeCoins = LabelIn(prizes, "Coins", "", 28, 0f, 0f, 340, 82, 460, 44, null, HAlign.Left);
        Img(Box(prizes, "GemIcon", 0f, 0f, 70, 134, 46, 46), UiArt.Gem);
        var prizeGems = LabelIn(prizes, "Gems", "", 28, 0f, 0f, 340, 134, 460, 44, null, HAlign.Left);

        // Join panel: the fee and the button.
        var join = Box(panel, "JoinPanel", 0.5f, 0f, 0, 590, 580, 220);
        Img(Box(join, "GemIcon", 0.5f, 0f, -90, 40, 52, 52), UiArt.Gem);
        var fee = LabelIn(join, "Fee", "", 36, 0.5f, 0f, 30, 40, 240, 56, Palette.TextLight, HAlign.Left);
        var joinButton = ButtonIn(join, "Join", "JOIN", Palette.ButtonGreen, 0.5f, 0f, 0, 140, 340, 96, 46);

        // Joined panel.
        var joined = Box(panel, "JoinedPanel", 0.5f, 0f, 0, 590, 580, 220);
        // This panel has the same place and size as the join panel, and the winners panel starts
        // at the same height, so they cover one another if shown together.
        Rounded(joined, new Color(40, 120, 60, 200), 22);
        LabelIn(joined, "Title", "You have joined!", 40, 0.5f, 0f, 0, 50, 540, 56, Palette.Accent);
        LabelIn(joined, "Hint", "Every first place counts on the Wins board", 24, 0.5f, 0f, 0, 110, 540, 36);
        var timer2 = LabelIn(joined, "Timer", "", 26, 0.5f, 0f, 0, 160, 540, 40, Palette.TextLight.WithA(220));

        var notice = LabelIn(panel, "Notice", "", 26, 0.5f, 1f, 0, -52, 580, 40, Palette.ButtonRed.Lighter());

        // Winners panel, over the others once the contest has ended.
        var winners = Box(panel, "WinnersPanel", 0.5f, 0f, 0, 590, 580, 250);
        Rounded(winners, new Color(24, 14, 56), 22);
        LabelIn(winners, "Title", "The contest has ended. Winners:", 28, 0.5f, 0f, 0, 36, 560, 44, Palette.Accent);
        var rows = new Text[3];
        // Rows stand 50 apart, at y = 96, 146 and 196, which fits the winners panel's height of
        // 250.
        for (int i = 0; i < 3; i++) rows[i] = LabelIn(winners, "Row" + i, "", 28, 0.5f, 0f, 0, 96 + i * 50, 540, 44);
        winners.SetActive(false);

        // Added to the panel after the other content, so that it lies over the buttons while it is
        // shown.
        var loading = Overlay(panel, "Loading", 200);
        Label(Box(loading, "Text", 0.5f, 0.5f, 0, 0, 500, 60), "Please wait...", 34);
        loading.SetActive(false);

        // The window is already inactive when the manager is attached, and the manager's
        // references are filled by the initializer before AddComponent sees it.
        window.SetActive(false);
        var spooky = window.AddComponent(new SpookyManager
        {
            TimerText1 = timer1, TimerText2 = timer2, FeeText = fee, PrizeCoinsText = prizeCoins, PrizeGemsText = prizeGems,
            JoinPanel = join, JoinedPanel = joined, WinnersPanel = winners, WinnerRows = rows, LoadingPanel = loading, Notice = notice,
        });
        // The listener binds to this manager instance, so it can be added only once the manager
        // exists.
        joinButton.onClick.AddListener(spooky.JoinContest);
        return window;
    }

    /// <summary>
    /// Returns the window inactive, like BuildContest. The order matters at the end: the manager
    /// needs the finished nodes and sector list, and the price label and click handlers need the
    /// manager.
    /// </summary>
    public static Node BuildWheel(Node root)
    {
        var (window, panel) = Window(root, "WheelWindow", "Fortune Wheel", 1130);
        var localPlayer = LocalPlayer.Instance();

        // The player's balances, as the server last gave them.
        var balances = Section(panel, "Balances", 134, 56);
        Img(Box(balances, "CoinIcon", 0f, 0.5f, 60, 0, 38, 38), UiArt.Coin);
        var coins = LabelIn(balances, "Coins", "", 28, 0f, 0.5f, 180, 0, 200, 44, null, HAlign.Left);
        // The function reads the balance anew on each call, so a changed balance shows without any
        // notification; 12500 appears as 12,500 in any system language.
        coins.Node.AddComponent(new LiveText { Source = () => localPlayer.myPlayerData.GetNumberOrZero(MyPlayerData.CoinsKey).ToString("N0", CultureInfo.InvariantCulture) });
        Img(Box(balances, "GemIcon", 0f, 0.5f, 350, 0, 38, 38), UiArt.Gem);
        var gems = LabelIn(balances, "Gems", "", 28, 0f, 0.5f, 470, 0, 200, 44, null, HAlign.Left);
        gems.Node.AddComponent(new LiveText { Source = () => localPlayer.myPlayerData.GetNumberOrZero(MyPlayerData.GemsKey).ToString("N0", CultureInfo.InvariantCulture) });

        // Wheel, its labels turning with it, and the pointer at the top.
        var sectors = RewardTables.WheelSectors;
        var circle = Box(panel, "Circle", 0.5f, 0f, 0, 500, 540, 540);
        Img(circle, WheelArt.Wheel(sectors.Length));
        var list = new List<FortuneWheelSector>();
        for (int k = 0; k < sectors.Length; k++)
        {
            // The holder is as large as the wheel and is turned by the centre angle of sector k.
            // The label and icon near its top edge are thereby carried round to that sector, and
            // as children of the circle they turn with it.
            float a = WheelArt.SectorCentre(k, sectors.Length);
            var holder = Box(circle, "Sector" + k, 0.5f, 0.5f, 0, 0, 540, 540);
            holder.Rotation = a;
            var label = LabelIn(holder, "Value", "", sectors[k].Gems ? 34 : 30, 0.5f, 0f, 0, 92, 150, 44, Color.White);
            label.Shadow = new Color(0, 0, 0, 190);
            Img(Box(holder, "Icon", 0.5f, 0f, 0, 140, 40, 40), sectors[k].Gems ? UiArt.Gem : UiArt.Coin);
            // The list keeps the order of the reward table, so index k means the same sector in
            // the artwork, the labels and the manager. Reward and probability are taken from the
            // table, so a change there reaches the wheel without an edit here.
            list.Add(new FortuneWheelSector { ValueTextObject = label, RewardValue = sectors[k].RewardValue, Probability = sectors[k].Probability, Gems = sectors[k].Gems });
        }
        Img(Box(panel, "Pointer", 0.5f, 0f, 0, 238, 70, 70), WheelArt.Pointer);

        // Countdown plaque above the wheel.
        var wrapper = Box(panel, "NextTurnTimer", 0.5f, 0f, 0, 196, 260, 46);
        Rounded(wrapper, Palette.PanelDark, 23);
        var nextText = LabelIn(wrapper, "Text", "", 26, 0.5f, 0.5f, 0, 0, 240, 40, Palette.Accent);

        // The wheel's counter and the change label.
        var counter = LabelIn(panel, "Counter", "", 40, 0.5f, 0f, -40, 806, 260, 54, Palette.Accent);
        var delta = LabelIn(panel, "Delta", "", 36, 0.5f, 0f, 130, 806, 160, 54, new Color(120, 255, 160));
        var counterIcon = Img(Box(panel, "CounterIcon", 0.5f, 0f, -170, 806, 44, 44), UiArt.Coin);

        // The ready text and the countdown below share one rectangle, as do the free and paid
        // buttons further down. Only one of each pair can be readable at a time, and the manager
        // gets all four to switch between them.
        var ready = Box(panel, "FreeTurnIndicator", 0.5f, 0f, 0, 870, 560, 44);
        Label(ready, "Your free spin is ready!", 30, Palette.Accent);
        var waiting = Box(panel, "TimeToFreeTurn", 0.5f, 0f, 0, 870, 560, 44);
        LabelIn(waiting, "Caption", "Next free spin in", 26, 0.5f, 0.5f, -90, 0, 280, 40, Palette.TextLight.WithA(210));
        var waitText = LabelIn(waiting, "Time", "", 28, 0.5f, 0.5f, 130, 0, 160, 40, Palette.TextLight);

        var free = ButtonIn(panel, "FreeSpin", "FREE SPIN", Palette.ButtonGreen, 0.5f, 0f, 0, 960, 380, 100, 44);
        var paid = ButtonIn(panel, "PaidSpin", "SPIN", new Color(53, 255, 197), 0.5f, 0f, 0, 960, 380, 100, 40);
        var notice = LabelIn(panel, "Notice", "", 26, 0.5f, 1f, 0, -40, 580, 40, Palette.ButtonRed.Lighter());

        window.SetActive(false);
        var manager = window.AddComponent(new FortuneWheelManager
        {
            FreeTurnIndicator = ready, TimeToFreeTurnIndicator = waiting, timeToFreeText = waitText,
            FreeTurnButton = free, PaidTurnButton = paid, Circle = circle, DeltaCoinsText = delta, CurrentCoinsText = counter,
            CounterIcon = counterIcon, CoinIcon = UiArt.Coin, GemIcon = UiArt.Gem,
            NextTurnTimerWrapper = wrapper, NextFreeTurnTimerText = nextText, Notice = notice, Sectors = list,
        });
        // ButtonIn's caption is looked up by the node name Label; renaming that child would make
        // the next line fail on null.
        var paidLabel = paid.Node.Find("Label")!;
        paidLabel.GetComponent<Text>()!.Color = Palette.TextDark;
        // Replaces the caption SPIN with the manager's current cost: 1 gives "SPIN for 1 gem", 3
        // gives "SPIN for 3 gems". It goes on the label node because LiveText writes to the Text
        // beside it.
        paidLabel.AddComponent(new LiveText { Source = () => "SPIN for " + manager.TurnCost.ToString(CultureInfo.InvariantCulture) + (manager.TurnCost == 1 ? " gem" : " gems") });
        // Both buttons call the same method without an argument, so the choice between a free and
        // a paid spin is made in the manager.
        free.onClick.AddListener(manager.TurnWheelButtonClick);
        paid.onClick.AddListener(manager.TurnWheelButtonClick);
        return window;
    }
}
