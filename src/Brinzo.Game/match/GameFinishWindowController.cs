using System.Globalization;
using Brinzo.Engine;

namespace Brinzo.Game.Match;

/// <summary>The finish window: one row per rank with picture, name and place, the local
/// player's row highlighted, and the prizes of the first two places.</summary>
public sealed class GameFinishWindowController : Component
{
    public Node? Window;
    public Node?[] AvatarsMain = new Node?[4];
    public Image?[] AvatarsImage = new Image?[4];
    public Text?[] Names = new Text?[4];
    /// <summary>Under each name: his sixes against chance's, and his captures.</summary>
    public Text?[] LuckTexts = new Text?[4];
    /// <summary>The dice and captures of a participant in this match (set by the match controller).</summary>
    public Func<PlayerObject, Brinzo.Rules.SeatLuck?>? luckOf;
    public Node?[] Backgrounds = new Node?[4];
    public Node?[] placeIndicators = new Node?[4];
    public Node?[] PrizeMainObjects = new Node?[2];
    public Text?[] prizeText = new Text?[2];
    /// <summary>Why the match ended early, and the notice of a refused "Play again".</summary>
    public Text? reasonText;
    public Node? playAgainButton;
    /// <summary>Shown in place of the prizes after a match with bots.</summary>
    public Text? practiceText;
    /// <summary>Whether the room's dice checked out ("Dice verified"), or what did not match.</summary>
    public Text? diceText;
    public const string PracticeLine = "Practice match: no coins staked or won";
    /// <summary>Names of the opponents who left before the end (set by the match controller).</summary>
    public List<string> departed = new();

    protected override void Start()
    {
        foreach (var row in AvatarsMain) row?.SetActive(false);
    }

    public void showWindow(List<PlayerObject> finished, List<PlayerObject> others, int firstPrize, int secondPrize, bool practice = false)
    {
        foreach (var row in AvatarsMain) row?.SetActive(false);
        foreach (var bg in Backgrounds) bg?.SetActive(false);
        if (secondPrize == 0) PrizeMainObjects[1]?.SetActive(false);
        if (prizeText[0] != null) prizeText[0]!.Value = firstPrize.ToString(CultureInfo.InvariantCulture);
        if (prizeText[1] != null) prizeText[1]!.Value = secondPrize.ToString(CultureInfo.InvariantCulture);
        if (practice) foreach (var prize in PrizeMainObjects) prize?.SetActive(false);
        if (practiceText != null) practiceText.Value = practice ? PracticeLine : "";
        Window?.SetActive(true);
        if (reasonText != null) reasonText.Value = Reason(departed);
        playAgainButton?.SetActive(PlayAgain.Available);
        var me = MatchIdentity.LocalPlayerId();
        for (int i = 0; i < finished.Count && i < AvatarsMain.Length; i++)
        {
            Fill(i, finished[i], me);
            placeIndicators[i]?.SetActive(true);
        }
        for (int j = 0; j < others.Count; j++)
        {
            int r = finished.Count + j;
            if (r >= AvatarsMain.Length) break;
            if (r == 1) PrizeMainObjects[1]?.SetActive(false);
            Fill(r, others[j], me);
            // Several unfinished players share no rank between them.
            placeIndicators[r]?.SetActive(others.Count < 2);
        }
        // The panel holds as many rows as there were participants, so two players leave no gap.
        if (Window?.Find("Panel") is { } panel)
        {
            int rows = Math.Min(finished.Count + others.Count, AvatarsMain.Length);
            // 590: the title above the rows, and the notices, the share row and the two buttons below them.
            panel.SizeDelta = new System.Numerics.Vector2(panel.SizeDelta.X, 590 + Math.Max(rows, 2) * 130);
        }
    }

    private void Fill(int row, PlayerObject p, string me)
    {
        AvatarsMain[row]?.SetActive(true);
        if (AvatarsImage[row] != null) AvatarsImage[row]!.Sprite = p.avatar;
        if (Names[row] != null) Names[row]!.Value = p.name;
        if (LuckTexts[row] != null) LuckTexts[row]!.Value = luckOf?.Invoke(p) is { } l ? LuckLine(l) : "";
        Backgrounds[row]?.SetActive(p.id == me);
    }

    /// <summary>Two short lines: the sixes against what chance gives, then the captures.</summary>
    public static string LuckLine(Brinzo.Rules.SeatLuck l) =>
        $"{Brinzo.Rules.DiceLuck.Line(l)}\nCaptures: {l.CapturesMade} made, {l.CapturesSuffered} suffered";

    public bool IsShown => Window?.ActiveSelf == true;

    public void SetDiceLine(string? line)
    {
        if (diceText == null) return;
        diceText.Value = line ?? "";
        // What did not match is said loudly.
        diceText.Color = line == null || line == MatchDice.VerifiedLine || line == MatchDice.AwaitingLine ? Brinzo.Game.Art.Palette.Accent : new Color(235, 60, 60);
    }

    /// <summary>"NAME left the match." naming the opponents who left.</summary>
    public static string Reason(IReadOnlyList<string> departed)
    {
        if (departed.Count == 0) return "";
        var who = departed.Count == 1 ? departed[0] : string.Join(", ", departed.Take(departed.Count - 1)) + " and " + departed[^1];
        return who + " left the match.";
    }

    public void PlayAgainClick(GameGUIController gui)
    {
        if (!PlayAgain.Start(gui) && reasonText != null) reasonText.Value = PlayAgain.NotEnoughCoins;
    }
}
