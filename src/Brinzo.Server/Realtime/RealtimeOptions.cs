namespace Brinzo.Server.Realtime;

/// <summary>Settings of the realtime and chat services (configuration section "Realtime").</summary>
public sealed class RealtimeOptions
{
    /// <summary>Application versions served; each is a world of its own: only equal versions meet.</summary>
    public string[] AppVersions { get; set; } = ["1.4"];
    /// <summary>Port of the silo's cluster endpoint; 0 takes a free loopback port (one-node server).</summary>
    public int SiloPort { get; set; }
    /// <summary>Seconds a new connection has to authenticate.</summary>
    public double AuthTimeoutSeconds { get; set; } = 10;
    /// <summary>Frames queued for one connection before it counts as stalled and is dropped.</summary>
    public int SendQueueLimit { get; set; } = 4096;
    /// <summary>Interval of WebSocket pings that keep idle connections and detect dead ones.</summary>
    public double KeepAliveSeconds { get; set; } = 15;
    /// <summary>Turn time of a player in seconds; the bot delays are drawn from it.</summary>
    public float PlayerTime { get; set; } = 20f;
}
