using Tessel.Engine;
using Tessel.Scripting;
using Tessel.Sdk.Chat;

namespace Tessel.Shell.Chat;

/// <summary>
/// The scripts' bridge to the voice-and-text chat SDK. Each operation makes one SDK request; the
/// SDK's events arrive on the listener methods (on the main thread) and a few of them become calls
/// of the Lua callbacks the scripts stored in the callback fields.
/// </summary>
public sealed class VoxChat : Component,
    IChatLoginListener, IChatMessageListener, IChatRoomListener, IAudioPlayListener, IChatLocationListener, IChatDownloadListener
{
    /// <summary>The chat SDK's server zone for China, the one this game's service runs in.</summary>
    private const int ChinaZone = 0;

    private ChatSdk? sdk;

    public Action<int, string>? loginCb { get; set; }
    public Action? logoutCb { get; set; }
    public Action<int, string>? enterRoomCb { get; set; }
    public Action<int, ulong>? readySendAudioCb { get; set; }
    public Action<VoxStartSendData>? beginSendAudioCb { get; set; }
    public Action<int, ulong>? sendAudioStatusCb { get; set; }
    public Action<ulong, string, string, int>? recvMsgCb { get; set; }
    public Action<int, ulong, string>? downAudioCb { get; set; }

    /// <summary>Settable by the scripts; no event calls it (the end of playback is only logged).</summary>
    public Action? playAudioComplete { get; set; }

    private ChatSdk Sdk => sdk ??= Host.Shell().Chat;

    // ---- operations ----

    public void VoxInit(string appKey, string strSecrect)
    {
        var s = Sdk;
        s.SetLoginListener(this);
        s.SetMessageListener(this);
        s.SetChatRoomListener(this);
        s.SetAudioPlayListener(this);
        s.SetLocationListener(this);
        s.SetDownloadListener(this);
        s.Init(appKey, strSecrect, ChinaZone);
    }

    public void VoxLoginChat(string account, string password)
    {
        if (Sdk.Login(account, password, "") == ChatErrorCode.AlreadyLogin) OnLogin(ChatErrorCode.Success, account);
    }

    public void VoxEnterRoom(string roomId) => Sdk.JoinChatRoom(roomId);

    public void VoxReadySendAudioMsg(string recvId, int chatType)
    {
        var code = Sdk.StartRecordAudioMessage(recvId, (ChatType)chatType, out var requestId);
        if (Callback(readySendAudioCb, nameof(readySendAudioCb), nameof(VoxReadySendAudioMsg)) is { } cb) cb((int)code, requestId);
    }

    public void VoxCancleAudioMessage() => Sdk.CancelAudioMessage();

    public int VoxBeginSendAudioMsg(string param) => (int)Sdk.StopAndSendAudioMessage(param);

    public int VoxDownloadAudioFile(ulong iRequestID, string strSavePath) => (int)Sdk.DownloadAudioFile(iRequestID, strSavePath);

    public void VoxStartPlayAudio(string audioPath) => Sdk.StartPlayAudio(audioPath);

    public void VoxStopPlayAudio() => Sdk.StopPlayAudio();

    public void VoxSetVolume(float volume) => Sdk.SetVolume(volume);

    public void VoxLogout() => Sdk.Logout();

    // ---- login listener ----

    public void OnLogin(ChatErrorCode code, string userId)
    {
        if (Callback(loginCb, nameof(loginCb), nameof(OnLogin)) is { } cb) cb((int)code, userId);
    }

    public void OnLogout() => logoutCb?.Invoke();

    public void OnKickOff() { }

    // ---- message listener ----

    public void OnSendMessageStatus(ulong requestId, ChatErrorCode code, bool isForbidRoom, int reasonType, ulong forbidEndTime) { }

    public void OnRecvMessage(ChatMessage message)
    {
        if (message is not { Body: VoiceBody voice }) return;
        if (Callback(recvMsgCb, nameof(recvMsgCb), nameof(OnRecvMessage)) is { } cb) cb(message.RequestId, voice.Text, voice.Param, voice.Duration);
    }

    public void OnStartSendAudioMessage(ulong requestId, ChatErrorCode code, string strText, string strAudioPath, int duration)
    {
        if (Callback(beginSendAudioCb, nameof(beginSendAudioCb), nameof(OnStartSendAudioMessage)) is not { } cb) return;
        cb(new VoxStartSendData { requestID = requestId, errorcode = (int)code, strText = strText, strAudioPath = strAudioPath, duration = duration });
    }

    public void OnSendAudioMessageStatus(ulong requestId, ChatErrorCode code, string strText, string strAudioPath, int duration, uint sendTime,
        bool isForbidRoom, int reasonType, ulong forbidEndTime)
    {
        if (Callback(sendAudioStatusCb, nameof(sendAudioStatusCb), nameof(OnSendAudioMessageStatus)) is { } cb) cb((int)code, requestId);
    }

    public void OnQueryHistoryMessage(ChatErrorCode code, int remain, List<ChatMessage> messages) { }
    public void OnQueryRoomHistoryMessageFromServer(ChatErrorCode code, string roomId, int remain, List<ChatMessage> messages) { }
    public void OnStopAudioSpeechStatus(ChatErrorCode code, ulong requestId, string downloadPath, int duration) { }
    public void OnRecvNewMessage(ChatType chatType, string targetId) { }
    public void OnAccusationResultNotify(int result, string userId, uint accusationTime) { }

    public void OnGetForbiddenSpeakInfo(ChatErrorCode code, List<ForbidInfo> forbidList)
    {
        var list = forbidList ?? [];
        Log.Info("OnGetForbiddenSpeakInfo:" + code + "," + list.Count);
        foreach (var f in list)
            Log.Info("jinyan:" + f.ChannelId + "," + (f.IsForbidRoom ? "True" : "False") + "," + f.ReasonType + "," + f.EndTime);
    }

    public void OnGetRecognizeSpeechText(ulong requestId, ChatErrorCode code, string text) { }
    public void OnBlockUser(ChatErrorCode code, string userId, bool block) { }
    public void OnUnBlockAllUser(ChatErrorCode code) { }
    public void OnGetBlockUsers(ChatErrorCode code, List<string> userList) { }
    public void OnRecordVolumeChange(ulong requestId, int volume) { }

    // ---- chat room listener ----

    public void OnJoinRoom(ChatErrorCode code, string roomId) => enterRoomCb?.Invoke((int)code, roomId);

    public void OnLeaveRoom(ChatErrorCode code, string roomId) { }
    public void OnLeaveAllRooms(ChatErrorCode code) { }
    public void OnUserJoinChatRoom(string roomId, string userId) { }
    public void OnUserLeaveChatRoom(string roomId, string userId) { }
    public void OnGetRoomMemberCount(ChatErrorCode code, string roomId, uint count) { }

    // ---- audio playback listener ----

    public void OnPlayCompletion(ChatErrorCode code, string path) => Log.Detail("play audio done errorcode:" + code);

    public void OnGetMicrophoneStatus(AudioDeviceStatus status) { }

    // ---- location listener ----

    public void OnUpdateLocation(ChatErrorCode code) { }
    public void OnGetNearbyObjects(ChatErrorCode code, List<RelativeLocation> neighbours, int startDistance, int endDistance) { }
    public void OnGetDistance(ChatErrorCode code, uint distance) { }

    // ---- download listener ----

    // A failed download of a message the SDK does not hold comes without one: its id is then 0.
    public void OnDownload(ChatErrorCode code, ChatMessage? message, string savePath)
    {
        if (Callback(downAudioCb, nameof(downAudioCb), nameof(OnDownload)) is { } cb) cb((int)code, message?.RequestId ?? 0, savePath);
    }

    public void OnDownloadByUrl(ChatErrorCode code, string strUrl, string filePath) { }

    // ---- members no registered listener calls ----

    public void OnGetContact(ChatErrorCode code, List<string> contactList) { }

    public void OnGetUserInfo(ChatErrorCode code, string userId, ChatUserInfo userInfo) =>
        Log.Info("OnGetUserInfo code:" + code + " userInfo: " + userInfo?.ToJson());

    public void OnQueryUserStatus(ChatErrorCode code, string userId, UserStatus status) =>
        Log.Info("OnQueryUserStatus code:" + code + " userID: " + userId + " status:" + status);

    public void OnTranslateTextComplete(ChatErrorCode code, uint requestId, string text, string language) { }

    // ---- inside ----

    // The scripts must set a callback before the operation that leads to it; an event that finds
    // none is dropped with a warning rather than raising into the SDK's delivery.
    private T? Callback<T>(T? cb, string field, string evt) where T : Delegate
    {
        if (cb is null) Log.Warning("VoxChat " + field + " is not set, " + evt + " dropped");
        return cb;
    }

    // The SDK holds this component as its listener until told otherwise; the callbacks hold Lua
    // functions of a state that may be gone after us.
    protected override void OnDestroy()
    {
        sdk?.RemoveListeners(this);
        sdk = null;
        LuaDelegates.Release(loginCb);
        LuaDelegates.Release(logoutCb);
        LuaDelegates.Release(enterRoomCb);
        LuaDelegates.Release(readySendAudioCb);
        LuaDelegates.Release(beginSendAudioCb);
        LuaDelegates.Release(sendAudioStatusCb);
        LuaDelegates.Release(recvMsgCb);
        LuaDelegates.Release(downAudioCb);
        LuaDelegates.Release(playAudioComplete);
        loginCb = null;
        logoutCb = null;
        enterRoomCb = null;
        readySendAudioCb = null;
        beginSendAudioCb = null;
        sendAudioStatusCb = null;
        recvMsgCb = null;
        downAudioCb = null;
        playAudioComplete = null;
    }
}
