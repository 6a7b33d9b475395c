using System.Buffers.Binary;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Brinzo.Protocol;

/// <summary>
/// Names of the realtime messages. Control messages travel as JSON text frames; match events
/// travel as small binary frames (<see cref="RealtimeEventFrame"/>) because they are the hot path.
/// </summary>
public static class RealtimeOps
{
    // client → server
    public const string Auth = "auth";
    public const string JoinLobby = "joinLobby";
    public const string LeaveLobby = "leaveLobby";
    public const string GetRoomList = "getRoomList";
    public const string CreateRoom = "createRoom";
    public const string JoinRoom = "joinRoom";
    public const string JoinRandomRoom = "joinRandomRoom";
    public const string LeaveRoom = "leaveRoom";
    public const string SetRoomFlags = "setRoomFlags";
    /// <summary>Watch the match the player named by userId plays in: no seat, nothing sent to it.</summary>
    public const string WatchRoom = "watchRoom";

    // server → client
    public const string AuthOk = "authOk";
    public const string AuthFailed = "authFailed";
    public const string JoinedLobby = "joinedLobby";
    public const string LeftLobby = "leftLobby";
    public const string RoomList = "roomList";
    public const string CreatedRoom = "createdRoom";
    public const string JoinedRoom = "joinedRoom";
    public const string OperationFailed = "opFailed";
    public const string LeftRoom = "leftRoom";
    public const string PlayerEntered = "playerEntered";
    public const string PlayerLeft = "playerLeft";
    public const string MasterSwitched = "masterSwitched";
    public const string RoomFlags = "roomFlags";
    /// <summary>The server that hosted the player's room is gone, and the match with it; the connection closes after it.</summary>
    public const string RoomLost = "roomLost";
    /// <summary>On a match connection (an auth that names a room): the room now sends to it.</summary>
    public const string AttachedRoom = "attachedRoom";
    /// <summary>The last message of the room on the connection the player met it through: what follows comes on his match connection.</summary>
    public const string RoomMoved = "roomMoved";
    /// <summary>The operation a refused match connection names in its failure.</summary>
    public const string AttachRoom = "attachRoom";
    /// <summary>The answer to watchRoom: the room's players and properties (no name); the room's
    /// position and every event after it follow.</summary>
    public const string WatchingRoom = "watchingRoom";
    /// <summary>How many watch the room's match now (field watchers), to its players and watchers.</summary>
    public const string Watchers = "watchers";

    /// <summary>The only authentication kind the services accept: the backend's realtime token.</summary>
    public const string AuthTypeCustom = "custom";
    public const string UsernameParameter = "username";
    public const string TokenParameter = "Token";

    public const string RealtimePath = "/realtime";
    public const string ChatPath = "/chat";
}

/// <summary>Error codes of failed operations and refused connections (the values the game's
/// realtime library used, so logs read the same).</summary>
public enum RealtimeErrorCode
{
    Ok = 0,
    InvalidOperation = -2,
    OperationNotAllowedInCurrentState = -3,
    InvalidAppVersion = 32756,
    CustomAuthenticationFailed = 32755,
    JoinFailedPeerAlreadyJoined = 32750,
    GameIdAlreadyExists = 32766,
    GameFull = 32765,
    GameClosed = 32764,
    NoRandomMatchFound = 32760,
    GameDoesNotExist = 32758,
    InvalidRoomOptions = 32747,
    /// <summary>The player (or his address) made too many such requests; wait and try again.</summary>
    TooManyRequests = 32742,
}

/// <summary>
/// One control message, either way. A flat record keeps the JSON small and lets one source
/// generated serializer handle every message; each op uses the fields it names.
/// </summary>
public sealed class RealtimeMessage
{
    [JsonPropertyName("op")] public string Op { get; set; } = "";
    /// <summary>For <see cref="RealtimeOps.OperationFailed"/>: the op that failed.</summary>
    [JsonPropertyName("for")] public string? For { get; set; }
    [JsonPropertyName("code")] public int Code { get; set; }
    [JsonPropertyName("msg")] public string? Message { get; set; }

    // auth
    [JsonPropertyName("appVersion")] public string? AppVersion { get; set; }
    [JsonPropertyName("authType")] public string? AuthType { get; set; }
    [JsonPropertyName("authParams")] public Dictionary<string, string>? AuthParameters { get; set; }
    [JsonPropertyName("userId")] public string? UserId { get; set; }

    // rooms
    [JsonPropertyName("room")] public string? Room { get; set; }
    [JsonPropertyName("maxPlayers")] public int MaxPlayers { get; set; }
    [JsonPropertyName("open")] public bool? IsOpen { get; set; }
    [JsonPropertyName("visible")] public bool? IsVisible { get; set; }
    [JsonPropertyName("props")] public Dictionary<string, JsonElement>? Properties { get; set; }
    [JsonPropertyName("lobbyProps")] public string[]? LobbyProperties { get; set; }
    [JsonPropertyName("actor")] public int Actor { get; set; }
    [JsonPropertyName("master")] public int Master { get; set; }
    [JsonPropertyName("players")] public RealtimePlayerInfo[]? Players { get; set; }
    [JsonPropertyName("player")] public RealtimePlayerInfo? Player { get; set; }
    [JsonPropertyName("rooms")] public RealtimeRoomInfo[]? Rooms { get; set; }
    /// <summary>Room list paging: the first room asked for; in a list, where the next page starts (0 after the last).</summary>
    [JsonPropertyName("start")] public int Start { get; set; }
    [JsonPropertyName("next")] public int Next { get; set; }
    /// <summary>In joinedRoom: the base address of the room's node, when the player reached it through another one.</summary>
    [JsonPropertyName("node")] public string? Node { get; set; }
    [JsonPropertyName("watchers")] public int Watchers { get; set; }
}

public sealed class RealtimePlayerInfo
{
    [JsonPropertyName("actor")] public int Actor { get; set; }
    [JsonPropertyName("userId")] public string UserId { get; set; } = "";
}

/// <summary>A room as the lobby lists it: only the properties named as lobby keys.</summary>
public sealed class RealtimeRoomInfo
{
    [JsonPropertyName("name")] public string Name { get; set; } = "";
    [JsonPropertyName("players")] public int PlayerCount { get; set; }
    [JsonPropertyName("maxPlayers")] public int MaxPlayers { get; set; }
    [JsonPropertyName("open")] public bool IsOpen { get; set; }
    [JsonPropertyName("props")] public Dictionary<string, JsonElement>? Properties { get; set; }
}

[JsonSerializable(typeof(RealtimeMessage))]
[JsonSourceGenerationOptions(DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingDefault)]
public sealed partial class RealtimeJson : JsonSerializerContext;

/// <summary>
/// Room property values are text or 32-bit integers, the two kinds the game stores in a room.
/// </summary>
public static class RoomProperties
{
    public const int MaxCount = 16;
    public const int MaxKeyLength = 32;
    public const int MaxTextLength = 4096;

    public static bool TryFromJson(JsonElement e, out object value)
    {
        value = "";
        switch (e.ValueKind)
        {
            case JsonValueKind.String: value = e.GetString()!; return ((string)value).Length <= MaxTextLength;
            case JsonValueKind.Number when e.TryGetInt32(out var i): value = i; return true;
            default: return false;
        }
    }

    public static JsonElement ToJson(object value) => value switch
    {
        string s => JsonSerializer.SerializeToElement(s, PropertyJson.Default.String),
        int i => JsonSerializer.SerializeToElement(i, PropertyJson.Default.Int32),
        _ => throw new ArgumentException($"A room property is text or a 32-bit integer, not {value.GetType().Name}"),
    };

    public static Dictionary<string, JsonElement> ToJson(IReadOnlyDictionary<string, object> props)
    {
        var d = new Dictionary<string, JsonElement>(props.Count);
        foreach (var (k, v) in props) d[k] = ToJson(v);
        return d;
    }

    /// <summary>Converts wire properties; false when a key or value is not allowed.</summary>
    public static bool TryFromJson(Dictionary<string, JsonElement>? json, out Dictionary<string, object> props)
    {
        props = new Dictionary<string, object>();
        if (json == null) return true;
        if (json.Count > MaxCount) return false;
        foreach (var (k, v) in json)
        {
            if (k.Length == 0 || k.Length > MaxKeyLength || !TryFromJson(v, out var o)) return false;
            props[k] = o;
        }
        return true;
    }
}

[JsonSerializable(typeof(string))]
[JsonSerializable(typeof(int))]
internal sealed partial class PropertyJson : JsonSerializerContext;

/// <summary>Kinds of event content: none, a 32-bit integer, or text.</summary>
public enum EventContentKind : byte { None = 0, Int = 1, Text = 2 }

/// <summary>
/// A match event in one binary frame, the same shape both ways:
/// code (1 byte), sender actor number (4 bytes, little endian), content kind (1 byte), then the
/// content (nothing, a 4-byte integer, or UTF-8 text). A client's sender field is ignored: the
/// server writes the sender's actor number over it.
/// </summary>
public static class RealtimeEventFrame
{
    public const int HeaderSize = 6;
    public const int SenderOffset = 1;
    public const int MaxTextBytes = 8192;
    public const int MaxFrameSize = HeaderSize + MaxTextBytes;

    private static readonly UTF8Encoding StrictUtf8 = new(false, true);

    public static byte[] Encode(byte code, int sender, object? content)
    {
        switch (content)
        {
            case null:
            {
                var b = new byte[HeaderSize];
                WriteHeader(b, code, sender, EventContentKind.None);
                return b;
            }
            case int i:
            {
                var b = new byte[HeaderSize + 4];
                WriteHeader(b, code, sender, EventContentKind.Int);
                BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(HeaderSize), i);
                return b;
            }
            case string s:
            {
                int n = Encoding.UTF8.GetByteCount(s);
                if (n > MaxTextBytes) throw new ArgumentException($"Event text of {n} bytes is over {MaxTextBytes}");
                var b = new byte[HeaderSize + n];
                WriteHeader(b, code, sender, EventContentKind.Text);
                Encoding.UTF8.GetBytes(s, b.AsSpan(HeaderSize));
                return b;
            }
            default:
                throw new ArgumentException($"Event content is none, a 32-bit integer or text, not {content.GetType().Name}");
        }
    }

    private static void WriteHeader(Span<byte> b, byte code, int sender, EventContentKind kind)
    {
        b[0] = code;
        BinaryPrimitives.WriteInt32LittleEndian(b[SenderOffset..], sender);
        b[5] = (byte)kind;
    }

    public static void StampSender(Span<byte> frame, int sender) => BinaryPrimitives.WriteInt32LittleEndian(frame[SenderOffset..], sender);

    /// <summary>Checks a frame's shape without decoding it: the right length for its kind, valid UTF-8 text.</summary>
    public static bool IsWellFormed(ReadOnlySpan<byte> frame)
    {
        if (frame.Length < HeaderSize || frame.Length > MaxFrameSize) return false;
        switch ((EventContentKind)frame[5])
        {
            case EventContentKind.None: return frame.Length == HeaderSize;
            case EventContentKind.Int: return frame.Length == HeaderSize + 4;
            case EventContentKind.Text:
                try { StrictUtf8.GetCharCount(frame[HeaderSize..]); return true; }
                catch (DecoderFallbackException) { return false; }
            default: return false;
        }
    }

    public static bool TryDecode(ReadOnlySpan<byte> frame, out byte code, out int sender, out object? content)
    {
        code = 0; sender = 0; content = null;
        if (!IsWellFormed(frame)) return false;
        code = frame[0];
        sender = BinaryPrimitives.ReadInt32LittleEndian(frame[SenderOffset..]);
        content = (EventContentKind)frame[5] switch
        {
            EventContentKind.Int => BinaryPrimitives.ReadInt32LittleEndian(frame[HeaderSize..]),
            EventContentKind.Text => Encoding.UTF8.GetString(frame[HeaderSize..]),
            _ => null,
        };
        return true;
    }
}
