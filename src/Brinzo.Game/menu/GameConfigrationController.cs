/*
 * Sets up a match before it starts, writing the player's choices into the shared MatchChoice,
 * which startGame later reads back. MatchChoice.type must be set before Show runs, since the
 * title, button label and prize text depend on it. Toggle events pass through ChangeGameMode and
 * then ExclusiveOn, while the stake buttons move currentBidIndex and UpdateBid publishes the
 * stake. HideThisScreen detaches the toggle listeners and puts the controls back to their first
 * positions.
 */
using Brinzo.Engine;
using Brinzo.Game.Account;

namespace Brinzo.Game.Menu;

/// <summary>
/// The game configuration screen: the title of the chosen type, three mode toggles, the stake
/// stepper over the stake table, and the start of the match (random room, or a private room
/// created here).
/// </summary>
public sealed class GameConfigrationController : Component
{
    public Text? TitleText;
    public Text? bidText;
    public Button? MinusButton, PlusButton;
    public Toggle?[] Toggles = new Toggle?[3];
    public int currentBidIndex;
    /// <summary>
    /// Parallel to Toggles: entry i is the mode that toggle i selects. Show lights toggle 0 and
    /// stores Classic, so Classic has to stay first.
    /// </summary>
    public MyGameMode[] modes = { MyGameMode.Classic, MyGameMode.Quick, MyGameMode.Master };
    public Node? privateRoomJoin;
    /// <summary>The start button's label: "Play" for a random room, "Create room" for a private one.</summary>
    public Text? startLabel;
    /// <summary>What each mode means, under the toggles.</summary>
    public Text? modeHint;
    public Text? prizeText;
    /// <summary>The chip behind each toggle, lit for the chosen mode.</summary>
    public Image?[] chips = new Image?[3];

    /// <summary>
    /// Keeps the delegates added in Show, because RemoveListener needs the same instance to detach
    /// it. Its length must cover that of Toggles.
    /// </summary>
    private readonly Action<bool>?[] _listeners = new Action<bool>?[3];

    protected override bool WantsUpdate => false;

    /// <summary>Shows the screen set up for the global game type.</summary>
    public void Show()
    {
        var choice = MatchChoice.Instance();
        for (int i = 0; i < Toggles.Length; i++)
        {
            // Each listener needs its own copy of the index; capturing i would leave them all
            // reading its value after the loop, past the end of modes.
            int k = i;
            _listeners[i] = on => { ChangeGameMode(on, modes[k]); ExclusiveOn(k, on); };
            Toggles[i]?.onValueChanged.AddListener(_listeners[i]!);
        }
        currentBidIndex = 0;
        UpdateBid(true);
        if (Toggles[0] != null) Toggles[0]!.isOn = true;
        // Stored directly, so the mode is Classic even when toggle 0 is missing and no listener
        // could set it.
        choice.mode = MyGameMode.Classic;
        ShowHint();
        switch (choice.type)
        {
            case MyGameType.TwoPlayer: SetTitle("Two Players"); break;
            case MyGameType.FourPlayer: SetTitle("Four Players"); break;
            case MyGameType.Private: SetTitle("Private Room"); privateRoomJoin?.SetActive(true); break;
        }
        if (startLabel != null) startLabel.Value = choice.type == MyGameType.Private ? "Create room" : "Play";
        UpdatePrize();
        WindowTransitionController.Of(Node).ShowScreen();
    }

    private void SetTitle(string t) { if (TitleText != null) TitleText.Value = t; }

    /// <summary>Only one mode is on at a time; switching the lit one off turns it back on.</summary>
    private void ExclusiveOn(int k, bool on)
    {
        if (on)
        {
            for (int j = 0; j < Toggles.Length; j++) if (j != k) Toggles[j]?.SetIsOnWithoutNotify(false);
        }
        else if (Toggles.All(t => t == null || !t.isOn)) Toggles[k]?.SetIsOnWithoutNotify(true);
        ShowHint();
    }

    public void HideThisScreen()
    {
        for (int i = 0; i < Toggles.Length; i++) if (_listeners[i] != null) Toggles[i]?.onValueChanged.RemoveListener(_listeners[i]!);
        privateRoomJoin?.SetActive(false);
        currentBidIndex = 0;
        // Passing false resets only the display: payoutCoins and lastChosenStake keep the stake
        // the player chose.
        UpdateBid(false);
        for (int i = 0; i < Toggles.Length; i++) Toggles[i]?.SetIsOnWithoutNotify(i == 0);
        ShowHint();
        Node.SetActive(false);
    }

    public void IncreaseBid()
    {
        if (currentBidIndex < StaticStrings.bidValues.Length - 1) { currentBidIndex++; UpdateBid(true); }
    }

    public void DecreaseBid()
    {
        if (currentBidIndex - 1 >= 0) { currentBidIndex--; UpdateBid(true); }
    }

    /// <summary>
    /// Redraws the stake, step buttons and prize for currentBidIndex, which must be valid in both
    /// bidValues and bidValuesStrings. With changeBidInGM the stake is also published to
    /// MatchChoice, where startGame reads it.
    /// </summary>
    public void UpdateBid(bool changeBidInGM)
    {
        if (bidText != null) bidText.Value = StaticStrings.bidValuesStrings[currentBidIndex];
        if (changeBidInGM)
        {
            MatchChoice.Instance().payoutCoins = StaticStrings.bidValues[currentBidIndex];
            MatchChoice.Instance().lastChosenStake = MatchChoice.Instance().payoutCoins;
            Log.Info("Stake chosen: " + StaticStrings.bidValuesStrings[currentBidIndex]);
        }
        if (MinusButton != null) MinusButton.Interactable = currentBidIndex != 0;
        if (PlusButton != null) PlusButton.Interactable = currentBidIndex != StaticStrings.bidValues.Length - 1;
        UpdatePrize();
    }

    public void ChangeGameMode(bool isActive, MyGameMode mode)
    {
        if (isActive) MatchChoice.Instance().mode = mode;
    }

    public void setCreatedProvateRoom() => MatchChoice.Instance().JoinedByID = false;

    /// <summary>
    /// The chips follow the toggles, but the text follows MatchChoice.mode, so the mode must be
    /// stored before this is called.
    /// </summary>
    private void ShowHint()
    {
        for (int i = 0; i < chips.Length && i < Toggles.Length; i++)
            if (chips[i] is { } chip) chip.Sprite = Art.UiArt.Button(Toggles[i]?.isOn == true ? Art.Palette.Accent.Darker() : Art.Palette.PanelDark);
        if (modeHint == null) return;
        modeHint.Value = MatchChoice.Instance().mode switch
        {
            MyGameMode.Quick => "The first pawn home wins; capture before entering home",
            MyGameMode.Master => "Capture before entering home; two pawns make a blocking joint",
            _ => "Bring all four pawns home",
        };
    }

    private void UpdatePrize()
    {
        if (prizeText == null) return;
        var choice = MatchChoice.Instance();
        int stake = StaticStrings.bidValues[currentBidIndex];
        if (choice.type == MyGameType.Private) { prizeText.Value = "Every player stakes " + AbbrevationUtility.FormatNumber(stake); return; }
        // Any type other than FourPlayer is priced as two players. A second prize of zero selects
        // the single-winner wording.
        var (first, second) = Match.MatchRules.Prizes(choice.type == MyGameType.FourPlayer ? 4 : 2, stake);
        prizeText.Value = second > 0
            ? $"1st wins {AbbrevationUtility.FormatNumber(first)}, 2nd wins {AbbrevationUtility.FormatNumber(second)}"
            : $"The winner takes {AbbrevationUtility.FormatNumber(first)}";
    }

    /// <summary>Starts the configured match once the coins cover the stake.</summary>
    public void startGame()
    {
        var choice = MatchChoice.Instance();
        var shared = SharedComponents.Instance();
        if (!NotEnoughCoins.Check(choice.payoutCoins)) return;
        var pm = PlayFabManager.Instance;
        // && binds tighter than ||, so the online check applies only when initMenuScript is an
        // InitMenuScript; otherwise a non-null manager is enough.
        if (pm == null || shared.initMenuScript is InitMenuScript menu && !menu.RequireOnline()) return;
        if (choice.type != MyGameType.Private)
        {
            // A false result leaves the screen open with the choices intact.
            if (!Social.FacebookManager.Ensure(Device).startRandomGame(choice.type == MyGameType.FourPlayer ? 4 : 2, choice.payoutCoins)) return;
            Node.SetActive(false);
            return;
        }
        // With JoinedByID set, no room is created and the screen just closes;
        // setCreatedProvateRoom clears the flag to select the creating branch.
        if (choice.JoinedByID) Log.Info("Joined by id!");
        else
        {
            Log.Info("Joined and created");
            (shared.controlAvatars as ControlAvatars)?.reset();
            pm.CreatePrivateRoom();
        }
        Node.SetActive(false);
    }
}
