namespace Tessel.Sdk.Chat;

/// <summary>The chat service's result codes; logs print their names.</summary>
public enum ChatErrorCode
{
    Success = 0,
    EngineNotInit = 1,
    ReloginError = 2,
    InvalidParam = 3,
    TimeOut = 4,
    StatusError = 5,
    NotLogin = 6,
    AlreadyLogin = 7,
    AlreadyInRoom = 8,
    NotInRoom = 9,
    NetworkError = 10,
    RecordFailed = 11,
    PlayFailed = 12,
    PlayStopped = 13,
    DownloadFailed = 14,
    FileNotExist = 15,
    Forbidden = 16,
    UnknownRequest = 17,
    ServerError = 18,
}

public enum ChatType
{
    Unknown = 0,
    PrivateChat = 1,
    RoomChat = 2,
}

public enum MessageBodyType
{
    Unknown = 0,
    Text = 1,
    Custom = 2,
    Emotion = 3,
    Image = 4,
    Voice = 5,
    File = 6,
    Gift = 7,
}

public enum UserStatus
{
    Online = 0,
    Offline = 1,
}

public enum AudioDeviceStatus
{
    Available = 0,
    NoAuthority = 1,
    Muted = 2,
    Unavailable = 3,
}

/// <summary>The body of a message; its kind is <see cref="Type"/>.</summary>
public abstract record MessageBody(MessageBodyType Type);

public sealed record TextBody(string Text) : MessageBody(MessageBodyType.Text);

public sealed record CustomBody(string Data) : MessageBody(MessageBodyType.Custom);

public sealed record FileBody(string FileName, long Size) : MessageBody(MessageBodyType.File);

/// <summary>A voice message: the recognised text, the sender's extra parameter, its length in seconds and bytes.</summary>
public sealed record VoiceBody(string Text, string Param, int Duration, long Size) : MessageBody(MessageBodyType.Voice);

/// <summary>A message as the chat service delivers it.</summary>
public sealed record ChatMessage(ulong RequestId, ChatType ChatType, string SenderId, string ReceiverId, uint CreateTime, MessageBody Body)
{
    public MessageBodyType MessageType => Body.Type;
}

/// <summary>One entry of the forbidden-speech list: a channel, whether the whole room is silenced, why, and until when.</summary>
public sealed record ForbidInfo(string ChannelId, bool IsForbidRoom, int ReasonType, ulong EndTime);

/// <summary>A user's public profile.</summary>
public sealed record ChatUserInfo(string UserId, string NickName, int Level, string Vip)
{
    /// <summary>The profile in the service's JSON form.</summary>
    public string ToJson() => System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, object>
    {
        ["UserID"] = UserId,
        ["NickName"] = NickName,
        ["Level"] = Level,
        ["VIP"] = Vip,
    });
}

/// <summary>A nearby player of the location service.</summary>
public sealed record RelativeLocation(string UserId, uint Distance);
