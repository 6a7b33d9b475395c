using Brinzo.Engine;

namespace Brinzo.Game.Match;

/// <summary>
/// What happens in this device's match, as it happens: throws, the moves started, placings and
/// the end. The simulation prints it and the tests compare devices by it; nothing in play reads it.
/// </summary>
public sealed class MatchTrace
{
    public static MatchTrace Of(Device d) => d.Global<MatchTrace>();

    /// <summary>(participant index, die value)</summary>
    public event Action<int, int>? Throw;
    /// <summary>(participant index, pawn index) when a pawn's move starts</summary>
    public event Action<int, int>? Move;
    /// <summary>(place, participant index)</summary>
    public event Action<int, int>? Place;
    public event Action? End;

    public void Threw(int participant, int value) => Throw?.Invoke(participant, value);
    public void Moved(int participant, int pawn) => Move?.Invoke(participant, pawn);
    public void Placed(int place, int participant) => Place?.Invoke(place, participant);
    public void Ended() => End?.Invoke();
}
