using Brinzo.Server.Auth;

namespace Brinzo.Server.Realtime;

/// <summary>Settings of the realtime and chat services (configuration section "Realtime").</summary>
public sealed class RealtimeOptions
{
    /// <summary>Application versions served; each is a world of its own: only equal versions meet.</summary>
    public string[] AppVersions { get; set; } = ["1.4"];
    /// <summary>Port of the silo's cluster endpoint; 0 takes a free port.</summary>
    public int SiloPort { get; set; }
    /// <summary>Port of the silo's client gateway; 0 opens none (this process's web server is the only caller).</summary>
    public int GatewayPort { get; set; }
    /// <summary>The address other nodes reach this one at. On loopback the silo listens there only;
    /// any other address makes it listen on every interface.</summary>
    public string AdvertisedAddress { get; set; } = "127.0.0.1";
    /// <summary>Nodes on one PostgreSQL database with the same cluster and service ids form one cluster.</summary>
    public string ClusterId { get; set; } = "brinzo";
    public string ServiceId { get; set; } = "brinzo";
    /// <summary>How a silo that stopped answering is found dead: probes of this timeout, so many missed
    /// in a row; the membership table is read again at this interval (and at once on every change).</summary>
    public double ProbeTimeoutSeconds { get; set; } = 5;
    public int MissedProbesLimit { get; set; } = 3;
    public double TableRefreshSeconds { get; set; } = 60;
    /// <summary>Silos write that they are alive at this interval; a silo silent for long is voted out.</summary>
    public double IAmAliveSeconds { get; set; } = 30;
    public double DeathVoteExpirationSeconds { get; set; } = 120;
    /// <summary>The base address devices reach this node at directly (http or https, e.g.
    /// https://node-2.play.example.com), past the load balancer; matchmaking hands it to the players
    /// of the rooms placed here. Unset: the address the server is bound to.</summary>
    public string? NodeAddress { get; set; }
    /// <summary>Seconds between this node's reports of its rooms and connections to the placement of new rooms.</summary>
    public double LoadReportSeconds { get; set; } = 1;
    /// <summary>Seconds a draining node waits for its matches to end before it stops and their stakes go back.</summary>
    public double DrainSeconds { get; set; } = 900;
    /// <summary>Seconds another node has to answer a page that shows every node's rooms.</summary>
    public double NodeAnswerSeconds { get; set; } = 2;
    /// <summary>Seconds a new connection has to authenticate.</summary>
    public double AuthTimeoutSeconds { get; set; } = 10;
    /// <summary>Bytes queued for one connection before it counts as stalled and is dropped.</summary>
    public long SendQueueBytes { get; set; } = 1 << 20;
    /// <summary>Interval of WebSocket pings that keep idle connections and detect dead ones.</summary>
    public double KeepAliveSeconds { get; set; } = 15;
    /// <summary>Seconds the seat of a player whose connection dropped in a paid match waits for him
    /// to come back; 0 makes a drop a departure.</summary>
    public double SeatHoldSeconds { get; set; } = 60;
    /// <summary>Turn time of a player in seconds; the bot delays are drawn from it.</summary>
    public float PlayerTime { get; set; } = 20f;

    /// <summary>Watchers one room's match takes at most, beside its players.</summary>
    public int MaxWatchers { get; set; } = 20;

    /// <summary>Rooms in one page of the lobby's room list, and the most property text one page carries.</summary>
    public int RoomListPageSize { get; set; } = 50;
    public int RoomListPageChars { get; set; } = 64 * 1024;

    // Per player, whichever connection he uses. A match uses a few joins and a few hundred events
    // over many minutes; these sit far above that and far below what hurts the server.
    /// <summary>Room creations, joins and random joins.</summary>
    public Rate Joins { get; set; } = Rate.Of(60, 20);
    /// <summary>Joins by name that found no room (or one closed or full), per player: eight-digit
    /// codes of 1,000 open rooms take on average 100,000 guesses, over a year at this rate.</summary>
    public Rate FailedJoins { get; set; } = Rate.Of(10.0 / 60, 10);
    /// <summary>The same failures per address, whichever accounts make them. Several times one
    /// player's budget, so one player's wrong codes never lock out the others behind the same
    /// address (a carrier's NAT); many accounts on one address still share it: 60 codes an hour,
    /// about ten weeks on average to hit one of 1,000 open rooms, where a private room lives for minutes.</summary>
    public Rate FailedJoinsPerAddress { get; set; } = Rate.Of(1, 30);
    public Rate RoomLists { get; set; } = Rate.Of(30, 10);
    /// <summary>Open and visible flag changes of a room.</summary>
    public Rate RoomFlags { get; set; } = Rate.Of(60, 20);
    /// <summary>Match events; a connection past it is dropped, since events are never answered.</summary>
    public Rate Events { get; set; } = Rate.Of(1200, 400);
    /// <summary>Chat operations: status, friend lists, channel changes and private messages.</summary>
    public Rate ChatMessages { get; set; } = Rate.Of(120, 60);
}
