using System.Globalization;
using Brinzo.Engine;
using Brinzo.Game.Account;
using Brinzo.Protocol;

namespace Brinzo.Game.Menu;

/// <summary>One row of the leaderboard: name, wins and the rank as an icon (top three) or a number.</summary>
public sealed class LeaderboardPlayer : Component
{
    public Text? Name, Wins, RankText;
    public Image? RankImage;
    public Sprite?[] RankIcons = new Sprite?[3];
    protected override bool WantsUpdate => false;

    public void SetPlayer(PlayerLeaderboardEntry entry)
    {
        if (Name != null) Name.Value = entry.DisplayName ?? "";
        if (Wins != null) Wins.Value = entry.StatValue.ToString(CultureInfo.InvariantCulture);
        bool icon = entry.Position is >= 0 and <= 2;
        RankText?.Node.SetActive(!icon);
        RankImage?.Node.SetActive(icon);
        if (icon && RankImage != null) RankImage.Sprite = RankIcons[entry.Position];
        if (!icon && RankText != null) RankText.Value = (entry.Position + 1).ToString(CultureInfo.InvariantCulture);
    }
}

/// <summary>The leaderboard window: the first 3 (Winner) or 100 players by wins, fetched each time
/// it is shown, behind the loading overlay; a failed request says so and offers to try again.</summary>
public sealed class LeaderboardListing : Component
{
    /// <summary>Makes an empty row under the panel (the scene's row template).</summary>
    public Func<Node, LeaderboardPlayer>? LeaderboardPlayer;
    /// <summary>The rows' container; its first two children are fixed parts of the window.</summary>
    public Node? Panel;
    public Sprite?[] RankIcons = new Sprite?[3];
    public bool Winner;
    public Node? LoadingPanel;
    public Node? ErrorPanel;
    public Text? ErrorText;
    /// <summary>Lays the rows out once they are in (the scroll content's size).</summary>
    public Action<int>? RowsChanged;
    public const int FixedChildren = 2;
    public const string FailedText = "Could not load the leaderboard. Check your connection and try again.";
    protected override bool WantsUpdate => false;
    private int _request;

    public static LeaderboardListing? Instance => Device.Current.TryGlobal<LeaderboardListing>(out var l) && l is { Destroyed: false } ? l : null;

    protected override void Awake() => Device.SetGlobal(this);

    protected override void OnDestroy()
    {
        if (Device.TryGlobal<LeaderboardListing>(out var l) && l == this) Device.SetGlobal<LeaderboardListing>(null);
    }

    protected override void OnEnable() => GetLeaderboard(Winner ? 3 : 100);

    public void GetLeaderboard(int count)
    {
        int request = ++_request;
        LoadingPanel?.SetActive(true);
        ErrorPanel?.SetActive(false);
        if (Panel != null)
            for (int i = Panel.Children.Count - 1; i >= FixedChildren; i--) Panel.Children[i].Destroy();
        RowsChanged?.Invoke(0);
        void Failed(string message)
        {
            if (request != _request || Destroyed) return;
            Log.Error(message);
            LoadingPanel?.SetActive(false);
            if (ErrorText != null) ErrorText.Value = FailedText;
            ErrorPanel?.SetActive(true);
            RowsChanged?.Invoke(0);
        }
        if (PlayFabManager.Instance is not { } manager) { Failed("Leaderboard: no connection to the game server"); return; }
        manager.GetLeaderboard(count, rows =>
        {
            // An answer to an earlier showing (closed and opened again) is not added twice.
            if (request != _request || Destroyed) return;
            int n = 0;
            if (Panel != null && LeaderboardPlayer != null)
                foreach (var entry in rows)
                {
                    var row = LeaderboardPlayer(Panel);
                    row.RankIcons = RankIcons;
                    row.SetPlayer(entry);
                    row.Node.Scale = System.Numerics.Vector2.One;
                    row.Node.SetActive(true);
                    n++;
                }
            LoadingPanel?.SetActive(false);
            RowsChanged?.Invoke(n);
            Log.Info("Leaderboard rows: " + n.ToString(CultureInfo.InvariantCulture));
        }, e => Failed(e.ErrorMessage));
    }
}
