using Brinzo.Engine;
using Brinzo.Protocol;

namespace Brinzo.Game.Match;

/// <summary>
/// The match against bots the server issued and will replay: its id, the seed the local
/// player's throws come from, and his throws, moves and ended turns in order, as the server
/// needs them to reach the same placing.
/// </summary>
public sealed class IssuedMatch
{
    public static IssuedMatch Of(Device d) => d.Global<IssuedMatch>();

    public string? MatchId { get; private set; }
    public long Seed { get; private set; }
    public int Stake { get; private set; }
    public List<string> Choices { get; } = new();
    private int _throws;

    public bool Active => MatchId != null;

    public void Begin(StartOfflineMatchResult issue)
    {
        MatchId = issue.MatchId; Seed = issue.Seed; Stake = issue.Stake;
        Choices.Clear();
        _throws = 0;
    }

    public void End()
    {
        MatchId = null;
        Choices.Clear();
        _throws = 0;
    }

    /// <summary>The local player's next throw; it counts once the turn engine has taken it.</summary>
    public int NextThrow => SeededThrows.Of(Seed, _throws);

    public void Threw(int participant, int value)
    {
        _throws++;
        Choices.Add(ChoiceLog.Throw(participant, value));
    }

    public void Moved(int participant, int pawn) => Choices.Add(ChoiceLog.Move(participant, pawn));
    public void Passed(int participant) => Choices.Add(ChoiceLog.Pass(participant));
}
