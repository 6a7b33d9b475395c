using System.Globalization;
using Brinzo.Engine;

namespace Brinzo.Game;

/// <summary>One participant of the current match: identity, record and the widgets of his seat.</summary>
public sealed class PlayerObject
{
    public Node? dice;
    public Node[] pawns = new Node[4];
    public Node? homeLockObjects;
    /// <summary>He may enter the home stretch (captured, or the rule was lifted): the board's.</summary>
    public bool canEnterHome => _board != null && _board.CanEnterHome[_participant];
    public string name;
    public Sprite? avatar;
    public string id;
    public Node? timer;
    public Node? AvatarObject;
    public Node? ChatBubble;
    public Node? ChatBubbleText;
    public Node? ChatbubbleImage;
    public MyPlayerData? data;
    public bool isBot;
    /// <summary>His pawns on the home square: the board's.</summary>
    public int finishedPawns => _board?.FinishedPawns(_participant) ?? 0;

    private LudoBoard? _board;
    private int _participant;

    /// <summary>The board of his match, where his state is kept; he is participant index there.</summary>
    public void BindBoard(LudoBoard board, int index) { _board = board; _participant = index; }

    public PlayerObject(string name, string id, Sprite? avatar)
    {
        this.name = name;
        this.id = id;
        this.avatar = avatar;
        if (id.Contains("_BOT", StringComparison.Ordinal))
        {
            isBot = true;
            var rnd = Device.Current.Random;
            string S(long v) => v.ToString(CultureInfo.InvariantCulture);
            data = new MyPlayerData(new Dictionary<string, string>
            {
                [MyPlayerData.GamesPlayedKey] = S(rnd.Range(500, 1000)),
                [MyPlayerData.TwoPlayerWinsKey] = S(rnd.Range(1, 250)),
                [MyPlayerData.FourPlayerWinsKey] = S(rnd.Range(1, 250)),
                [MyPlayerData.TotalEarningsKey] = S(100L * rnd.Range(10000, 50000)),
                [MyPlayerData.CoinsKey] = S(100L * rnd.Range(1, 10000)),
                [MyPlayerData.GemsKey] = S(100L * rnd.Range(1, 10000)),
            }, false);
        }
        else
        {
            getPlayerDataRequest(id);
        }
    }

    /// <summary>Requests a human participant's record; data stays null until it arrives.</summary>
    public void getPlayerDataRequest(string playerId) => LocalPlayer.Instance().playerRecordLoader?.Invoke(this, playerId);
}
