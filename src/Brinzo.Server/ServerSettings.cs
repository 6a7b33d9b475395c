namespace Brinzo.Server;

/// <summary>Tunable limits and costs of the backend. Tests and the benchmark raise the rate limits;
/// only tests that register many accounts lower the hash cost.</summary>
public sealed class ServerSettings
{
    /// <summary>The title id clients must send with logins and registrations.</summary>
    public string TitleId { get; set; } = "LB7K2";
    /// <summary>The address recovery mails link to, e.g. https://play.example.com. Unset, the
    /// address the server is bound to. Never taken from the request, whose Host header the caller chooses.</summary>
    public string? PublicBaseUrl { get; set; }
    /// <summary>PBKDF2-HMAC-SHA256 iterations for new password hashes; stored hashes keep their own count.</summary>
    public int PasswordIterations { get; set; } = 600_000;
    public TimeSpan SessionLifetime { get; set; } = TimeSpan.FromHours(24);
    public TimeSpan DeviceLoginTokenLifetime { get; set; } = TimeSpan.FromDays(60);
    public TimeSpan RealtimeTokenLifetime { get; set; } = TimeSpan.FromHours(12);
    public TimeSpan ResetTokenLifetime { get; set; } = TimeSpan.FromHours(1);
    public TimeSpan SocialTokenLifetime { get; set; } = TimeSpan.FromDays(60);
    /// <summary>How long an authorization code of the sign-in page may wait for its exchange.</summary>
    public TimeSpan SocialCodeLifetime { get; set; } = TimeSpan.FromMinutes(2);
    /// <summary>How long the consent step may wait after the name and password were checked.</summary>
    public TimeSpan SocialConsentLifetime { get; set; } = TimeSpan.FromMinutes(10);
    /// <summary>How often expired sessions and tokens are dropped from the database.</summary>
    public TimeSpan PruneInterval { get; set; } = TimeSpan.FromHours(1);

    /// <summary>Who takes the money for coin and gem orders: "sandbox" (a test checkout, nothing charged,
    /// every order credited) or unset, no provider: orders are refused and the store says the shop is closed.</summary>
    public string? PaymentProvider { get; set; }

    /// <summary>This node's name in the metrics; unset, the host name and a short random suffix.</summary>
    public string? NodeName { get; set; }
    /// <summary>/metrics answers loopback callers, and others only with "Authorization: Bearer" and
    /// this value; unset, only loopback. Give it from the environment, not a file in the repository.</summary>
    public string? MetricsToken { get; set; }

    /// <summary>Operator console logins per minute, per remote address and per operator name.</summary>
    public int ConsoleLoginsPerMinute { get; set; } = 10;
    public TimeSpan ConsoleSessionLifetime { get; set; } = TimeSpan.FromHours(8);

    /// <summary>Largest accepted request body, in bytes.</summary>
    public int MaxRequestBytes { get; set; } = 64 * 1024;

    /// <summary>Per remote address, per minute.</summary>
    public int LoginsPerMinute { get; set; } = 60;
    public int RegistrationsPerMinute { get; set; } = 10;
    public int RecoveryMailsPerMinute { get; set; } = 5;
    /// <summary>Posts of the password reset form.</summary>
    public int PasswordResetsPerMinute { get; set; } = 10;
    /// <summary>Per session ticket, per minute, for every call made with it.</summary>
    public int CallsPerMinutePerTicket { get; set; } = 1200;

    /// <summary>How long a house offer's card stays open before its reward can be claimed.</summary>
    public int HouseOfferSeconds { get; set; } = 5;

    public int MaxUserDataKeys { get; set; } = 300;
    public int MaxUserDataKeyLength { get; set; } = 64;
    public int MaxUserDataValueLength { get; set; } = 10_000;

    /// <summary>Settings with every rate limit lifted out of the way, for load tests and the benchmark.</summary>
    public ServerSettings WithRaisedLimits()
    {
        LoginsPerMinute = RegistrationsPerMinute = RecoveryMailsPerMinute = PasswordResetsPerMinute = CallsPerMinutePerTicket = 10_000_000;
        return this;
    }
}
