using Brinzo.Engine;
using Brinzo.Game.Match;

namespace Brinzo.Game.Menu;

/// <summary>
/// The seats of a match on this screen: each of four seats a person (his name typed, or left as
/// "Player n"), a bot, or empty; the first seat is always a person. Start needs two seats at least.
/// </summary>
public sealed class PassAndPlaySetup : Component
{
    public enum SeatKind { Person, Bot, Empty }

    public const string PersonLabel = "Person", BotLabel = "Bot", EmptyLabel = "Empty";

    public InputField?[] names = new InputField?[4];
    public Button?[] kindButtons = new Button?[4];
    public Text? hint;
    public MyGameMode mode = MyGameMode.Classic;
    public readonly SeatKind[] kinds = { SeatKind.Person, SeatKind.Person, SeatKind.Empty, SeatKind.Empty };

    protected override bool WantsUpdate => false;

    public void Show()
    {
        Node.SetActive(true);
        Node.SetAsLastSibling();
        Refresh();
        Log.Info("Pass-and-play set-up shown");
    }

    public void Hide() => Node.SetActive(false);

    public void SetMode(MyGameMode m)
    {
        mode = m;
        Log.Info("Play on this screen, mode " + m);
    }

    /// <summary>The seat's next kind: person, bot, empty (the first seat stays a person).</summary>
    public void Cycle(int seat)
    {
        if (seat <= 0) return;
        kinds[seat] = kinds[seat] switch
        {
            SeatKind.Person => SeatKind.Bot,
            SeatKind.Bot => seat >= 2 ? SeatKind.Empty : SeatKind.Person,
            _ => SeatKind.Person,
        };
        Log.Info($"Seat {seat + 1}: {kinds[seat]}");
        Refresh();
    }

    public IReadOnlyList<PassAndPlaySeat> Seats() =>
        Enumerable.Range(0, 4).Where(s => kinds[s] != SeatKind.Empty)
            .Select(s => new PassAndPlaySeat(kinds[s] == SeatKind.Bot ? "" : names[s]?.text ?? "", kinds[s] == SeatKind.Bot)).ToList();

    public void Play()
    {
        var seats = Seats();
        if (PassAndPlay.Normalize(seats) is null) return;
        Log.Info("Play on this screen: " + string.Join(", ", PassAndPlay.Normalize(seats)!.Select(s => s.Bot ? "bot" : s.Name)) + " (" + mode + ")");
        Hide();
        PassAndPlay.Start(seats, mode);
    }

    private void Refresh()
    {
        for (int s = 0; s < 4; s++)
        {
            var label = kinds[s] switch { SeatKind.Person => PersonLabel, SeatKind.Bot => BotLabel, _ => EmptyLabel };
            if (kindButtons[s]?.Node.Find("Label")?.GetComponent<Text>() is { } t) t.Value = label;
            names[s]?.Node.SetActive(kinds[s] == SeatKind.Person);
        }
        int people = kinds.Count(k => k == SeatKind.Person), seated = kinds.Count(k => k != SeatKind.Empty);
        if (hint != null) hint.Value = $"{seated} seats: {people} {(people == 1 ? "person" : "people")}, {seated - people} {(seated - people == 1 ? "bot" : "bots")}. No coins at stake.";
    }
}
