/*
 * Defines the chat wire format: the op names, limits, status codes and the one message class that
 * both directions share. A sender sets the op and the fields that op needs, and the
 * source-generated ChatJson context turns the object into JSON and back. Fields still at their
 * type's default are left out of the text, so a reader gets them back from the property defaults,
 * not from the wire.
 */
using System.Text.Json.Serialization;

namespace Brinzo.Protocol;

/// <summary>Names of the chat messages, JSON text frames both ways.</summary>
public static class ChatOps
{
    // client → server (auth as in RealtimeOps.Auth)
    public const string Subscribe = "subscribe";
    public const string Unsubscribe = "unsubscribe";
    public const string SetStatus = "setStatus";
    public const string AddFriends = "addFriends";
    public const string RemoveFriends = "removeFriends";
    public const string SendPrivate = "sendPrivate";

    // server → client
    public const string Subscribed = "subscribed";
    public const string Unsubscribed = "unsubscribed";
    public const string StatusUpdate = "statusUpdate";
    public const string PrivateMessage = "privateMessage";
    public const string Error = "error";

    /// <summary>
    /// Being const, these numbers are compiled into each assembly that uses them, so a change takes
    /// effect there only after a rebuild.
    /// </summary>
    public const int MaxChannels = 16;
    public const int MaxFriends = 1024;
    public const int MaxMessageLength = 4096;
    public const int MaxIdLength = 64;
}

/// <summary>Online status codes, passed on unchanged.</summary>
public static class ChatUserStatus
{
    /// <summary>
    /// Zero is also the int default, so a message with this status carries no "status" key and the
    /// reader's Status stays 0.
    /// </summary>
    public const int Offline = 0;
    public const int Invisible = 1;
    public const int Online = 2;
    public const int Away = 3;
    public const int DND = 4;
    public const int LFG = 5;
    public const int Playing = 6;
}

/// <summary>
/// The JSON names in the attributes are the contract between the two ends; renaming a C# property
/// leaves the wire unchanged.
/// </summary>
public sealed class ChatMessage
{
    /// <summary>
    /// Starts as empty text rather than null, so a frame without "op" reads as "", which matches no
    /// ChatOps name.
    /// </summary>
    [JsonPropertyName("op")] public string Op { get; set; } = "";
    [JsonPropertyName("code")] public int Code { get; set; }
    [JsonPropertyName("msg")] public string? Message { get; set; }

    // auth
    [JsonPropertyName("appVersion")] public string? AppVersion { get; set; }
    [JsonPropertyName("authType")] public string? AuthType { get; set; }
    [JsonPropertyName("authParams")] public Dictionary<string, string>? AuthParameters { get; set; }
    [JsonPropertyName("userId")] public string? UserId { get; set; }

    /// <summary>
    /// Null leaves the key out, while an empty array is written as [], so the two stay distinct for
    /// the reader.
    /// </summary>
    [JsonPropertyName("channels")] public string[]? Channels { get; set; }
    [JsonPropertyName("results")] public bool[]? Results { get; set; }
    [JsonPropertyName("ids")] public string[]? Ids { get; set; }
    /// <summary>The other party of a private message: the target when sending, the sender when received.</summary>
    [JsonPropertyName("user")] public string? User { get; set; }
    [JsonPropertyName("status")] public int Status { get; set; }
    /// <summary>
    /// Only true is ever written; false arrives as a missing key.
    /// </summary>
    [JsonPropertyName("gotMessage")] public bool GotMessage { get; set; }
    [JsonPropertyName("text")] public string? Text { get; set; }
}

[JsonSerializable(typeof(ChatMessage))]
[JsonSourceGenerationOptions(DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingDefault)]
public sealed partial class ChatJson : JsonSerializerContext;
