using System.Globalization;
using Brinzo.Engine;
using Brinzo.Game.Art;
using Brinzo.Game.Match;
using static Brinzo.Game.Scenes.Ui;

namespace Brinzo.Game.Scenes;

/// <summary>
/// The first screen: a match against bots on this device. The player picks two or four players,
/// the mode and the stake, and starts; the free seats are taken by bots.
/// </summary>
public static class MenuSceneBuilder
{
    public static void Build(Node root)
    {
        var gm = GameManager.Instance();
        OfflineMatch.EnsureLocalPlayer(gm);
        var state = new OfflineMatchOptions { Players = gm.requiredPlayers == 2 ? 2 : 4, Mode = gm.mode };
        int bid = Math.Max(0, Array.IndexOf(StaticStrings.bidValues, gm.payoutCoins));
        state.Stake = StaticStrings.bidValues[bid];

        Img(Child(root, "Background").Stretch(), null, Palette.Background);
        var title = LabelIn(root, "Title", "Ludo Brinzo", 92, 0.5f, 0f, 0, 150, 660, 130, Palette.Accent);
        title.Shadow = new Color(0, 0, 0, 150);
        LabelIn(root, "Subtitle", "Play against bots", 36, 0.5f, 0f, 0, 245, 600, 50);

        var coinsRow = Box(root, "Coins", 0.5f, 0f, 0, 320, 360, 60);
        Rounded(coinsRow, Palette.PanelDark, 30);
        Img(Box(coinsRow, "Icon", 0f, 0.5f, 40, 0, 40, 40), UiArt.Coin);
        var coins = LabelIn(coinsRow, "Value", "", 32, 0.5f, 0.5f, 20, 0, 260, 50);

        var panel = Box(root, "Setup", 0.5f, 0f, 0, 700, 640, 640);
        Img(panel, UiArt.Panel(Palette.Panel));

        // Players
        LabelIn(panel, "PlayersLabel", "Players", 30, 0.5f, 0f, 0, 60, 560, 44);
        var two = Choice(panel, "TwoPlayers", "2 players", -140, 120);
        var four = Choice(panel, "FourPlayers", "4 players", 140, 120);

        // Mode
        LabelIn(panel, "ModeLabel", "Mode", 30, 0.5f, 0f, 0, 200, 560, 44);
        var modes = new[] { (MyGameMode.Classic, "Classic"), (MyGameMode.Quick, "Quick"), (MyGameMode.Master, "Master") };
        var modeButtons = new Button[3];
        for (int i = 0; i < 3; i++) modeButtons[i] = Choice(panel, modes[i].Item2, modes[i].Item2, -200 + i * 200, 260, 184);
        var modeHint = LabelIn(panel, "ModeHint", "", 22, 0.5f, 0f, 0, 318, 580, 34, Palette.TextLight.WithA(200));

        // Stake
        LabelIn(panel, "StakeLabel", "Stake", 30, 0.5f, 0f, 0, 380, 560, 44);
        var minus = ButtonIn(panel, "StakeDown", "-", Palette.ButtonBlue, 0.5f, 0f, -200, 440, 90, 74, 44);
        var plus = ButtonIn(panel, "StakeUp", "+", Palette.ButtonBlue, 0.5f, 0f, 200, 440, 90, 74, 44);
        var stakeBox = Box(panel, "Stake", 0.5f, 0f, 0, 440, 260, 74);
        Rounded(stakeBox, Palette.PanelDark, 20);
        var stakeText = LabelIn(stakeBox, "Value", "", 36, 0.5f, 0.5f, 0, 0, 240, 60, Palette.Accent);
        var prizeText = LabelIn(panel, "PrizeHint", "", 22, 0.5f, 0f, 0, 500, 580, 34, Palette.TextLight.WithA(200));

        var play = ButtonIn(panel, "Play", "PLAY", Palette.ButtonGreen, 0.5f, 1f, 0, -60, 360, 96, 48);
        var notice = LabelIn(root, "Notice", "", 28, 0.5f, 1f, 0, -70, 640, 50, Palette.ButtonRed.Lighter());
        LabelIn(root, "Keys", "Space throws the die; 1-4 or the arrows and Enter choose a pawn", 20, 0.5f, 1f, 0, -24, 680, 30, Palette.TextLight.WithA(150));

        void Refresh()
        {
            coins.Value = gm.myPlayerData.GetNumberOrZero(MyPlayerData.CoinsKey).ToString("N0", CultureInfo.InvariantCulture);
            Mark(two, state.Players == 2); Mark(four, state.Players == 4);
            for (int i = 0; i < 3; i++) Mark(modeButtons[i], state.Mode == modes[i].Item1);
            modeHint.Value = state.Mode switch
            {
                MyGameMode.Quick => "The first pawn home wins; capture before entering home",
                MyGameMode.Master => "Capture before entering home; two pawns make a blocking joint",
                _ => "Bring all four pawns home",
            };
            stakeText.Value = StaticStrings.bidValuesStrings[bid];
            minus.Interactable = bid > 0;
            plus.Interactable = bid < StaticStrings.bidValues.Length - 1;
            var (first, second) = MatchRules.Prizes(state.Players, state.Stake);
            prizeText.Value = second > 0
                ? $"1st wins {first.ToString("N0", CultureInfo.InvariantCulture)}, 2nd wins {second.ToString("N0", CultureInfo.InvariantCulture)}"
                : $"The winner takes {first.ToString("N0", CultureInfo.InvariantCulture)}";
        }

        two.onClick.AddListener(() => { state.Players = 2; Refresh(); });
        four.onClick.AddListener(() => { state.Players = 4; Refresh(); });
        for (int i = 0; i < 3; i++) { var m = modes[i].Item1; modeButtons[i].onClick.AddListener(() => { state.Mode = m; Refresh(); }); }
        minus.onClick.AddListener(() => { if (bid > 0) bid--; state.Stake = StaticStrings.bidValues[bid]; Refresh(); });
        plus.onClick.AddListener(() => { if (bid < StaticStrings.bidValues.Length - 1) bid++; state.Stake = StaticStrings.bidValues[bid]; Refresh(); });
        play.onClick.AddListener(() =>
        {
            if (gm.myPlayerData.GetNumberOrZero(MyPlayerData.CoinsKey) < state.Stake)
            {
                notice.Value = "Not enough coins for this stake";
                return;
            }
            notice.Value = "";
            OfflineMatch.Start(state);
        });
        Refresh();
        WaitingRoomBuilder.AddOnlineButtons(root, () => (state.Players, state.Mode, state.Stake), notice);
        RewardWindowsBuilder.AddTo(root);
        StoreWindowBuilder.AddStoreButton(root, 270, 320);
    }

    private static Button Choice(Node parent, string name, string label, float x, float y, float w = 250)
    {
        var b = ButtonIn(parent, name, label, Palette.PanelDark, 0.5f, 0f, x, y, w, 70, 30);
        return b;
    }

    private static void Mark(Button b, bool on)
    {
        if (b.Node.GetComponent<Image>() is { } img) img.Sprite = UiArt.Button(on ? Palette.Accent : Palette.PanelDark);
        if (b.Node.Find("Label")?.GetComponent<Text>() is { } t) t.Color = on ? Palette.TextDark : Palette.TextLight;
    }
}
