/*
 * Declares the callbacks through which ChatSdk reports what became of an operation after the call
 * itself has returned a code. A result is matched to its call by the request id, room, user or
 * path it carries. One object may implement several of these interfaces, but each has to be
 * registered through its own setter.
 */
namespace Tessel.Sdk.Chat;

// The six listener kinds of the chat service. The game registers one object per kind; the
// service calls them on the main thread.

public interface IChatLoginListener
{
    /// <summary>
    /// Also reports a relay that could not be reached, as NetworkError with the name that tried to
    /// log in.
    /// </summary>
    void OnLogin(ChatErrorCode code, string userId);
    void OnLogout();
    /// <summary>
    /// Raised when the connection ends with a user still logged in; an answered logout clears the
    /// user first and so raises OnLogout alone.
    /// </summary>
    void OnKickOff();
}

public interface IChatMessageListener
{
    void OnSendMessageStatus(ulong requestId, ChatErrorCode code, bool isForbidRoom, int reasonType, ulong forbidEndTime);
    void OnRecvMessage(ChatMessage message);
    /// <summary>
    /// Comes before the upload. With RecordFailed the file could not be written, and no
    /// OnSendAudioMessageStatus follows.
    /// </summary>
    void OnStartSendAudioMessage(ulong requestId, ChatErrorCode code, string strText, string strAudioPath, int duration);
    /// <summary>
    /// The send time is the relay's, or 0 when the message could not be sent.
    /// </summary>
    void OnSendAudioMessageStatus(ulong requestId, ChatErrorCode code, string strText, string strAudioPath, int duration, uint sendTime, bool isForbidRoom, int reasonType, ulong forbidEndTime);
    void OnQueryHistoryMessage(ChatErrorCode code, int remain, List<ChatMessage> messages);
    void OnQueryRoomHistoryMessageFromServer(ChatErrorCode code, string roomId, int remain, List<ChatMessage> messages);
    void OnStopAudioSpeechStatus(ChatErrorCode code, ulong requestId, string downloadPath, int duration);
    void OnRecvNewMessage(ChatType chatType, string targetId);
    void OnAccusationResultNotify(int result, string userId, uint accusationTime);
    void OnGetForbiddenSpeakInfo(ChatErrorCode code, List<ForbidInfo> forbidList);
    void OnGetRecognizeSpeechText(ulong requestId, ChatErrorCode code, string text);
    void OnBlockUser(ChatErrorCode code, string userId, bool block);
    void OnUnBlockAllUser(ChatErrorCode code);
    void OnGetBlockUsers(ChatErrorCode code, List<string> userList);
    void OnRecordVolumeChange(ulong requestId, int volume);
}

public interface IChatRoomListener
{
    void OnJoinRoom(ChatErrorCode code, string roomId);
    void OnLeaveRoom(ChatErrorCode code, string roomId);
    void OnLeaveAllRooms(ChatErrorCode code);
    void OnUserJoinChatRoom(string roomId, string userId);
    void OnUserLeaveChatRoom(string roomId, string userId);
    void OnGetRoomMemberCount(ChatErrorCode code, string roomId, uint count);
}

public interface IAudioPlayListener
{
    /// <summary>
    /// Success means the sound played to its end, PlayStopped that it was cut short.
    /// </summary>
    void OnPlayCompletion(ChatErrorCode code, string path);
    void OnGetMicrophoneStatus(AudioDeviceStatus status);
}

public interface IChatLocationListener
{
    void OnUpdateLocation(ChatErrorCode code);
    void OnGetNearbyObjects(ChatErrorCode code, List<RelativeLocation> neighbours, int startDistance, int endDistance);
    void OnGetDistance(ChatErrorCode code, uint distance);
}

public interface IChatDownloadListener
{
    /// <summary>The audio of a received voice message was downloaded (or not); <paramref name="message"/> is null when the service holds no such message.</summary>
    void OnDownload(ChatErrorCode code, ChatMessage? message, string savePath);
    void OnDownloadByUrl(ChatErrorCode code, string strUrl, string filePath);
}
