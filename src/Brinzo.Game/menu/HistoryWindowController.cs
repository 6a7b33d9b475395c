using System.Globalization;
using Brinzo.Engine;
using Brinzo.Game.Art;
using Brinzo.Game.Match;
using Brinzo.Protocol;
using Brinzo.Rules;

namespace Brinzo.Game.Menu;

/// <summary>
/// The profile's "History": the player's last matches a page at a time, newest first, each with
/// its date, mode, players' pictures, his place, his coins won or lost, whether its dice were
/// verified, his luck in it, and "Replay"; above them his luck over his last 100 matches.
/// </summary>
public sealed class HistoryWindowController : Component
{
    public const string Title = "History";
    public const string EmptyLine = "No matches yet";
    public const string LoadingLine = "Loading...";

    public sealed class Row
    {
        public Node? Node;
        public Text? Heading, Place, Coins, Dice, Luck;
        public Image?[] Pictures = new Image?[4];
        public Button? Replay;
    }

    public Row[] rows = Array.Empty<Row>();
    public Text? summary, pageText;
    public Button? newer, older;

    private HistoryFeed? _feed;
    private int _page;
    private List<HistoryEntry>? _shown;

    /// <summary>Opens the window on its first page, read afresh.</summary>
    public void Open()
    {
        // Over the profile it is opened from.
        WindowTransitionController.Of(Node).ShowScreen();
        _feed = new HistoryFeed(Device, Account.PlayFabManager.Instance?.History);
        _page = 0;
        _loading = false;
        Load();
    }

    // A page on its way takes no other press: its answer would land on the wrong page.
    private bool _loading;

    public void Older() { if (!_loading && _feed != null && _feed.HasPage(_page + 1)) { _page++; Load(); } }

    public void Newer() { if (!_loading && _page > 0) { _page--; Load(); } }

    public IReadOnlyList<HistoryEntry> Shown => _shown ?? (IReadOnlyList<HistoryEntry>)Array.Empty<HistoryEntry>();

    private void Load()
    {
        var feed = _feed!;
        if (pageText != null) pageText.Value = LoadingLine;
        _loading = true;
        feed.Page(_page, page =>
        {
            if (feed != _feed) return;
            _loading = false;
            _shown = page ?? new List<HistoryEntry>();
            Fill();
        });
    }

    private void Fill()
    {
        var page = _shown!;
        for (int i = 0; i < rows.Length; i++)
        {
            var row = rows[i];
            var e = i < page.Count ? page[i] : null;
            row.Node?.SetActive(e != null);
            if (e == null) continue;
            var r = e.Record;
            var when = DateTimeOffset.FromUnixTimeMilliseconds(r.FinishedUnixMs).ToLocalTime().ToString("d MMM HH:mm", CultureInfo.InvariantCulture);
            if (row.Heading != null) row.Heading.Value = $"{when} · {r.Mode} · {(e.Practice ? "practice" : "online")}";
            if (row.Place != null) row.Place.Value = e.Place > 0 ? ReplayController.Ordinal(e.Place) : "left";
            if (row.Coins != null)
            {
                row.Coins.Value = e.Practice ? "no stake" : (e.Coins > 0 ? "+" : "") + e.Coins.ToString(CultureInfo.InvariantCulture) + " coins";
                row.Coins.Color = e.Practice ? Palette.TextLight : e.Coins > 0 ? Palette.ButtonGreen.Lighter(0.2f) : e.Coins < 0 ? Palette.ButtonRed.Lighter(0.3f) : Palette.TextLight;
            }
            if (row.Dice != null) row.Dice.Value = e.Verified ? MatchDice.VerifiedLine : e.Practice ? "" : "Dice not verified";
            if (row.Luck != null) row.Luck.Value = GameFinishWindowController.LuckLine(e.Luck);
            for (int k = 0; k < row.Pictures.Length; k++)
            {
                var pic = row.Pictures[k];
                if (pic == null) continue;
                var who = k < r.Players.Count ? r.Players[k] : null;
                pic.Node.SetActive(who != null);
                if (who != null) pic.Sprite = MatchRecords.Picture(r, k);
            }
            if (row.Replay != null)
            {
                row.Replay.onClick.RemoveAllListeners();
                row.Replay.onClick.AddListener(() => ReplayRequest.Open(Device, r, GameScenes.MenuScene));
            }
        }
        if (pageText != null) pageText.Value = page.Count == 0 && _page == 0 ? EmptyLine : "Page " + (_page + 1).ToString(CultureInfo.InvariantCulture);
        newer?.Node.SetActive(_page > 0);
        older?.Node.SetActive(_feed!.HasPage(_page + 1));
        if (summary != null) summary.Value = SummaryLine(_feed!.Luck, _feed.Problem);
        Log.Info($"History page {_page + 1}: {page.Count} matches");
    }

    /// <summary>The player's luck over his last matches, as the server summed it.</summary>
    public static string SummaryLine(LuckFigures? f, string? problem)
    {
        if (f == null || f.Matches == 0) return problem ?? "";
        var l = new SeatLuck(f.Throws, f.Sixes, f.CapturesMade, f.CapturesSuffered);
        var over = f.Matches == 1 ? "Last online match" : $"Last {f.Matches} online matches";
        return $"{over}: {DiceLuck.Line(l)}; captures {l.CapturesMade} made, {l.CapturesSuffered} suffered";
    }
}
