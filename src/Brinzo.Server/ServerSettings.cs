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
    /// <summary>Friends added by code, per player and minute.</summary>
    public int FriendCodesPerMinute { get; set; } = 10;

    /// <summary>How long a house offer's card stays open before its reward can be claimed.</summary>
    public int HouseOfferSeconds { get; set; } = 5;

    /// <summary>The mail server recovery mails go out through; without a host they stay in the outbox.</summary>
    public SmtpSettings Smtp { get; set; } = new();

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

public enum SmtpTls
{
    /// <summary>Plain SMTP upgraded with STARTTLS; a server that does not offer it is refused.</summary>
    StartTls,
    /// <summary>TLS from the first byte (SMTPS, usually port 465).</summary>
    Implicit,
    /// <summary>No encryption: only for a relay on this machine, and never with credentials.</summary>
    None,
}

/// <summary>The "Smtp" part of the settings (Brinzo:Smtp:Host, Brinzo__Smtp__Password, ...).</summary>
public sealed class SmtpSettings
{
    public string? Host { get; set; }
    public int Port { get; set; } = 587;
    public SmtpTls Tls { get; set; } = SmtpTls.StartTls;
    /// <summary>The sender of the mails, e.g. "Ludo Brinzo &lt;no-reply@example.com&gt;".</summary>
    public string? From { get; set; }
    public string? UserName { get; set; }
    /// <summary>A secret: give it from the environment (Brinzo__Smtp__Password), never in a file
    /// of the repository. It is never logged or shown.</summary>
    public string? Password { get; set; }
    /// <summary>Attempts per mail before it is given up as failed.</summary>
    public int MaxAttempts { get; set; } = 8;
    /// <summary>The wait after the first failed attempt; it doubles after each one, up to <see cref="LongestRetry"/>.</summary>
    public TimeSpan FirstRetry { get; set; } = TimeSpan.FromSeconds(30);
    public TimeSpan LongestRetry { get; set; } = TimeSpan.FromMinutes(30);
    /// <summary>How often the outbox is looked at for mails due again (a new mail is sent at once).</summary>
    public TimeSpan PollInterval { get; set; } = TimeSpan.FromSeconds(5);
    /// <summary>How long one attempt (connect, hand over, quit) may take.</summary>
    public TimeSpan Timeout { get; set; } = TimeSpan.FromSeconds(30);

    public bool Enabled => !string.IsNullOrWhiteSpace(Host);

    /// <summary>What is wrong with settings that name a host; null when they can be used.</summary>
    public string? Problem()
    {
        if (!Enabled) return null;
        if (Port is < 1 or > 65535) return "Smtp:Port must be 1 to 65535";
        if (string.IsNullOrWhiteSpace(From) || !MimeKit.MailboxAddress.TryParse(From, out _)) return "Smtp:From must be a mail address";
        if (string.IsNullOrEmpty(UserName) != string.IsNullOrEmpty(Password)) return "Smtp:UserName and Smtp:Password go together";
        // The password would cross the network readable by anyone on the way.
        if (!string.IsNullOrEmpty(Password) && Tls == SmtpTls.None) return "Smtp credentials are sent only over TLS (Smtp:Tls StartTls or Implicit)";
        // The mails carry reset links, which log into accounts: in the clear only to this machine.
        if (Tls == SmtpTls.None && !OnThisMachine(Host!)) return "Smtp:Tls None is only for a mail server on this machine (localhost)";
        if (MaxAttempts < 1) return "Smtp:MaxAttempts must be at least 1";
        return null;
    }

    private static bool OnThisMachine(string host) =>
        host.Equals("localhost", StringComparison.OrdinalIgnoreCase) || System.Net.IPAddress.TryParse(host.Trim('[', ']'), out var a) && System.Net.IPAddress.IsLoopback(a);
}
