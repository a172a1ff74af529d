using System.Text;

namespace Velkoran.RoomService;

/// <summary>Message kinds sent by a client; the first byte of every client message.</summary>
public enum ClientOp : byte
{
    JoinLobby = 1,
    LeaveLobby = 2,
    CreateRoom = 3,
    JoinRoom = 4,
    LeaveRoom = 5,
    SetRoomProperties = 6,
    SetPlayerProperties = 7,
    SetRoomFlags = 8,
    Kick = 9,
    RaiseEvent = 10,
    SetNickname = 11,
    /// <summary>Clock exchange: the client's local send time, echoed back with the server's time.</summary>
    TimeRequest = 12,
    /// <summary>Host only: every member loads the named scene.</summary>
    LoadScene = 13,
    /// <summary>View updates: scene number, send time, then each view's id and values.</summary>
    Stream = 14,
    // 15..31 are free.
}

/// <summary>Message kinds sent by the server; the first byte of every server message.</summary>
public enum ServerOp : byte
{
    LobbyJoined = 1,
    LobbyLeft = 2,
    RoomList = 3,
    RoomJoined = 4,
    CreateFailed = 5,
    JoinFailed = 6,
    RoomLeft = 7,
    PlayerEntered = 8,
    PlayerLeft = 9,
    HostChanged = 10,
    RoomProperties = 11,
    PlayerProperties = 12,
    RoomFlags = 13,
    Event = 14,
    PlayerNickname = 15,
    Refused = 16,
    TimeReply = 17,
    /// <summary>The room's scene changed: its number and name.</summary>
    SceneLoad = 18,
    /// <summary>View updates relayed from their owner, in the client's layout.</summary>
    Stream = 19,
    /// <summary>The stream messages of several room mates for one receiver: a count, then each one's length and body.</summary>
    StreamBatch = 20,
    /// <summary>The reliable events of one poll for one receiver: a count, then each one's length and body.</summary>
    EventBatch = 21,
}

/// <summary>Why a room could not be created or joined.</summary>
public enum RoomErrorCode
{
    None = 0,
    NotConnected = 1,
    AlreadyInRoom = 2,
    InvalidName = 3,
    NameTaken = 4,
    RoomNotFound = 5,
    RoomClosed = 6,
    RoomFull = 7,
    WrongPassword = 8,
    InvalidOptions = 9,
    /// <summary>Never sent by the server: the client gave up waiting for the answer.</summary>
    NoAnswer = 10,
    /// <summary>Too many wrong passwords from this address or for this room; joins wait for the window to pass.</summary>
    TooManyAttempts = 11,
}

/// <summary>Why the server left a client's room for it.</summary>
public enum RoomLeaveReason : byte { Left = 0, Kicked = 1 }

[Flags]
public enum RoomFlagMask : byte { None = 0, Open = 1, Visible = 2 }

/// <summary>Reasons a connection is refused or closed by the server, sent as text.</summary>
public static class ServerReasons
{
    public const string InvalidApplicationId = "InvalidApplicationId";
    public const string ProtocolMismatch = "ProtocolMismatch";
    public const string MalformedHello = "MalformedHello";
    public const string ServerFull = "ServerFull";
    public const string TooManyFromAddress = "TooManyConnectionsFromAddress";
    public const string Garbage = "TooManyMalformedMessages";
    public const string Shutdown = "ServerShutdown";
}

/// <summary>Wire constants and input limits that client and server share.</summary>
public static class Limits
{
    public const int ProtocolVersion = 1;
    public const int MaxNicknameLength = 24;
    public const int MaxRoomNameLength = 64;
    public const int MaxKeyLength = 32;
    public const int MaxLobbyKeys = 16;
    public const int MaxEventContentBytes = 4 * 1024;
    public const int MaxPropertyBytes = 8 * 1024;
    public const int MaxMessageBytes = 16 * 1024;
    public const int MaxPasswordLength = 64;
    public const int MaxPlayers = 4;
    public const byte MaxEventCode = 199;

    public static byte ClampPlayers(int requested) => (byte)Math.Clamp(requested, 1, MaxPlayers);

    /// <summary>Drops control characters and cuts to the length limit.</summary>
    public static string SanitizeNickname(string? nickname)
    {
        if (string.IsNullOrEmpty(nickname)) return "";
        var sb = new StringBuilder(Math.Min(nickname.Length, MaxNicknameLength));
        foreach (var c in nickname)
        {
            if (char.IsControl(c)) continue;
            if (sb.Length >= MaxNicknameLength) break;
            sb.Append(c);
        }
        // Do not leave half of a surrogate pair at the cut.
        if (sb.Length > 0 && char.IsHighSurrogate(sb[^1])) sb.Length--;
        return sb.ToString();
    }

    public static bool IsValidRoomName(string? name) =>
        !string.IsNullOrWhiteSpace(name) && name.Length <= MaxRoomNameLength && !name.Any(char.IsControl);

    public const int MaxSceneNameLength = 64;
    /// <summary>A stream message fits one datagram; more views go into several messages.</summary>
    public const int MaxStreamMessageBytes = 1024;
    public const int MaxViewStateBytes = 256;
    /// <summary>A batch of stream messages for one receiver stays within one datagram of the smallest MTU the transport tries.</summary>
    public const int MaxStreamBatchBytes = 1100;
    /// <summary>A batch of events for one receiver stays within one datagram too; a larger event goes alone.</summary>
    public const int MaxEventBatchBytes = 1100;

    public static bool IsValidSceneName(string? name) =>
        !string.IsNullOrWhiteSpace(name) && name.Length <= MaxSceneNameLength && !name.Any(char.IsControl);

    public static bool IsValidKey(string? key) =>
        !string.IsNullOrEmpty(key) && key.Length <= MaxKeyLength && !key.Any(char.IsControl);

    public static string ErrorText(RoomErrorCode code) => code switch
    {
        RoomErrorCode.NotConnected => "Not connected",
        RoomErrorCode.AlreadyInRoom => "Already in a room",
        RoomErrorCode.InvalidName => "Invalid room name",
        RoomErrorCode.NameTaken => "A room with this name already exists",
        RoomErrorCode.RoomNotFound => "Room does not exist",
        RoomErrorCode.RoomClosed => "Room is closed",
        RoomErrorCode.RoomFull => "Room is full",
        RoomErrorCode.WrongPassword => "Wrong password!",
        RoomErrorCode.InvalidOptions => "Invalid room options",
        RoomErrorCode.NoAnswer => "The server did not answer",
        RoomErrorCode.TooManyAttempts => "Too many wrong passwords; try again in a minute",
        _ => "",
    };
}

/// <summary>Room property keys that only the server writes or that never leave it.</summary>
public static class ReservedKeys
{
    /// <summary>Whether the room has a password; set by the server from the password given at creation.</summary>
    public const string HasPassword = "hpw";
    /// <summary>Never stored in properties: a password given under this key is taken as the room password.</summary>
    public const string Password = "pwd";

    public static bool IsReserved(string key) => key == HasPassword || key == Password;
}
