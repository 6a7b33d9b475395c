using System.Text.Json;

namespace Brinzo.Game;

/// <summary>
/// Deployment values read from "ludo-brinzo.settings.json" (the config folder first, then the
/// program's folder); any value missing from the file keeps its default.
/// </summary>
public sealed class GameSettings
{
    public const string FileName = "ludo-brinzo.settings.json";

    public string PlayFabTitleID { get; set; } = "LB7K2";
    public string PhotonAppID { get; set; } = "4b6e0f3a-9c21-4d7e-8a55-2f1b7c9d0e63";
    public string PhotonChatID { get; set; } = "a83d5c17-2e6b-4f09-b1c4-7d9e3a6f2b58";
    public string AndroidPackageName { get; set; } = "com.brinzo.ludo";
    /// <summary>A nickname that credits a million coins; empty (off) unless a tester sets it.</summary>
    public string addCoinsHackString { get; set; } = "";
    /// <summary>The page the rate window opens when the server's title data has none (or there is no server).</summary>
    public string RatePageUrl { get; set; } = "";
    /// <summary>Where the game is downloaded: the link shared with the match result.</summary>
    public string DownloadPageUrl { get; set; } = "https://ludo-brinzo.example/download";
    /// <summary>The privacy-policy page when the server's title data has none (or there is no server).</summary>
    public string PrivacyPolicyUrl { get; set; } = "";

    public static GameSettings Load(string? configDir, Action<string>? warn = null)
    {
        foreach (var dir in new[] { configDir, AppContext.BaseDirectory })
        {
            if (dir == null) continue;
            var path = Path.Combine(dir, FileName);
            if (!File.Exists(path)) continue;
            try
            {
                return JsonSerializer.Deserialize<GameSettings>(File.ReadAllText(path), new JsonSerializerOptions { PropertyNameCaseInsensitive = true }) ?? new GameSettings();
            }
            catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
            {
                warn?.Invoke($"Settings file {path} could not be read ({e.Message}); using defaults");
            }
        }
        return new GameSettings();
    }
}
