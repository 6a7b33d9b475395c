using System.Globalization;
using Brinzo.Engine;
using Brinzo.Game.Account;
using Brinzo.Platform.Backend;
using Brinzo.Protocol;

namespace Brinzo.Game.Menu;

/// <summary>
/// The seasonal contest window: time left until the end date, the gem fee, the prizes, and the
/// join, joined and winners panels. Joining is one call to the server, which takes the fee and
/// records the entry together and refuses a join after the end.
/// </summary>
public sealed class SpookyManager : Component
{
    // ---- scene fields ----
    public Text? TimerText1;
    public Text? TimerText2;
    public Text? FeeText;
    public Text? PrizeCoinsText;
    public Text? PrizeGemsText;
    public Node? JoinPanel;
    public Node? JoinedPanel;
    public Node? WinnersPanel;
    /// <summary>Rows of the winners panel, filled from the top of the wins board.</summary>
    public Text[] WinnerRows = Array.Empty<Text>();
    public Node? LoadingPanel;
    /// <summary>What the window says when something went wrong (a refusal, no connection).</summary>
    public Text? Notice;

    public DateTime EndDate = new(2021, 10, 31, 0, 0, 0, DateTimeKind.Utc);


    protected override bool WantsUpdate => false;

    /// <summary>The end date: the title data's year, else this year, with its month and day.</summary>
    public static DateTime ComputeEndDate(DateTime utcNow) =>
        RewardTables.ContestEnd(StaticStrings.EndYear ?? utcNow.Year, StaticStrings.EndMonth, StaticStrings.EndDate);

    protected override void Awake() => Refresh();

    // The title data may arrive after the window was built; showing it takes the current values.
    private void Refresh()
    {
        EndDate = ComputeEndDate(DateTime.UtcNow);
        if (PrizeCoinsText != null) PrizeCoinsText.Value = PrizeText(StaticStrings.PrizeCoins);
        if (PrizeGemsText != null) PrizeGemsText.Value = PrizeText(StaticStrings.PrizeGems);
    }

    private static string PrizeText(string s) => s.Length > 0 ? s : "To be announced";

    protected override void OnEnable()
    {
        Refresh();
        var remaining = EndDate - DateTime.UtcNow;
        var text = string.Format(CultureInfo.InvariantCulture, "Remaining: {0:00} days {1:00} hours", remaining.Days, remaining.Hours);
        if (TimerText1 != null) TimerText1.Value = text;
        if (TimerText2 != null) TimerText2.Value = text;
        if (Notice != null) Notice.Value = "";
        LoadingPanel?.SetActive(false);
        if (EndDate < DateTime.UtcNow) ShowWinners();
        else WinnersPanel?.SetActive(false);
        SetupUI();
        Log.Info("Contest window shown: " + (WinnersPanel is { ActiveSelf: true } ? "winners" : LocalPlayer.Instance().Spooky == 1 ? "joined" : "join"));
    }

    protected override void OnDisable() => Log.Info("Contest window closed");

    public void SetupUI()
    {
        if (LocalPlayer.Instance().Spooky == 1) { JoinPanel?.SetActive(false); JoinedPanel?.SetActive(true); }
        else if (LocalPlayer.Instance().Spooky == 0) { JoinPanel?.SetActive(true); JoinedPanel?.SetActive(false); }
        if (FeeText != null) FeeText.Value = "Fee: " + StaticStrings.EntryFee.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The join button.</summary>
    public void JoinContest()
    {
        if (LocalPlayer.Instance().myPlayerData.GetGems() < StaticStrings.EntryFee)
        {
            ShowNotEnough();
            return;
        }
        GetSpooky();
    }

    private void ShowNotEnough()
    {
        if (NotEnoughGems.Current != null) NotEnoughGems.Show(StaticStrings.EntryFee);
        else Say(NotEnoughGems.Title);
    }

    public void GetSpooky()
    {
        if (PlayFabManager.Instance is not { } manager) { Say("Not connected to the game server"); return; }
        LoadingPanel?.SetActive(true);
        manager.JoinContest(_ =>
        {
            Log.Info("You got spooky");
            manager.UpdateWins(0);
            SetupUI();
            LoadingPanel?.SetActive(false);
        }, e =>
        {
            // Nothing was taken: the player stays as he was, except where the server knows better.
            Log.Error("Data add error " + e.ErrorMessage);
            LoadingPanel?.SetActive(false);
            switch (e.Code)
            {
                case BackendErrorCode.AlreadyJoined: LocalPlayer.Instance().Spooky = 1; SetupUI(); break;
                case BackendErrorCode.ContestOver: Say("The contest has ended"); ShowWinners(); break;
                case BackendErrorCode.NotEnoughGems: ShowNotEnough(); break;
                default: Say("Could not join: " + (e.NoAnswer ? "no connection" : e.ErrorMessage)); break;
            }
        });
    }

    private void Say(string text) { if (Notice != null) Notice.Value = text; }

    private void ShowWinners()
    {
        if (WinnersPanel == null) return;
        WinnersPanel.SetActive(true);
        foreach (var row in WinnerRows) row.Value = "";
        if (WinnerRows.Length > 0) WinnerRows[0].Value = "...";
        PlayFabManager.Instance?.GetLeaderboard(WinnerRows.Length, rows =>
        {
            if (Destroyed) return;
            for (int i = 0; i < WinnerRows.Length; i++)
                WinnerRows[i].Value = i < rows.Count
                    ? $"{i + 1}. {rows[i].DisplayName}  {rows[i].StatValue.ToString(CultureInfo.InvariantCulture)} wins"
                    : i == 0 ? "No winners yet" : "";
        }, _ => { if (!Destroyed && WinnerRows.Length > 0) WinnerRows[0].Value = "The winners could not be loaded"; });
    }
}
