using Tessel.Engine;
using Tessel.Scripting;
using Tessel.Shell.Boot;
using Tessel.Sdk.Chat;
using Tessel.Shell.Chat;
using Tessel.Shell.Files;
using Tessel.Shell.Platform;

namespace Tessel.Shell.Bindings;

/// <summary>
/// The platform bridges under the names the scripts use: PortalSDKMediator (the channel
/// account), VoxChat with its two records, and the callback classes of the shapes they take.
/// </summary>
public static class BridgeBindings
{
    public static void Declare(LuaBinder b, ShellServices shell)
    {
        var host = shell.Host;
        var portal = shell.Portal;
        b.StaticClass("PortalSDKMediator").AllowNew()
            .Static("onLogin", portal.onLogin)
            .Static("onRoleCreateSuccess", (string json) => RoleReport(json, portal.onRoleCreateSuccess))
            .Static("onEnterGame", (string json) => RoleReport(json, portal.onEnterGame))
            .Static("onRoleUpGrade", (string json) => RoleReport(json, portal.onRoleUpGrade))
            .Static("logout", portal.logout)
            .Static("onExitGame", portal.onExitGame);

        DeclareChat(b, shell.FileRoots);
        DeclareRecords(b);
        DeclareCallbacks(b);
    }

    // A report that is not JSON is the script's mistake, said in the binding's words, not the parser's.
    private static void RoleReport(string json, Action<string> report)
    {
        try
        {
            report(json);
        }
        catch (System.Text.Json.JsonException e)
        {
            var where = e.LineNumber is { } line ? $" (line {line + 1}, byte {e.BytePositionInLine + 1})" : "";
            throw new ArgumentException("json is not a JSON object of a role report" + where, nameof(json), e);
        }
    }

    private static void DeclareChat(LuaBinder b, ScriptFileRoots roots) => b.Class<VoxChat>("VoxChat")
        .Property("loginCb", c => c.loginCb, (c, v) => c.loginCb = v)
        .Property("logoutCb", c => c.logoutCb, (c, v) => c.logoutCb = v)
        .Property("enterRoomCb", c => c.enterRoomCb, (c, v) => c.enterRoomCb = v)
        .Property("readySendAudioCb", c => c.readySendAudioCb, (c, v) => c.readySendAudioCb = v)
        .Property("beginSendAudioCb", c => c.beginSendAudioCb, (c, v) => c.beginSendAudioCb = v)
        .Property("sendAudioStatusCb", c => c.sendAudioStatusCb, (c, v) => c.sendAudioStatusCb = v)
        .Property("recvMsgCb", c => c.recvMsgCb, (c, v) => c.recvMsgCb = v)
        .Property("downAudioCb", c => c.downAudioCb, (c, v) => c.downAudioCb = v)
        .Property("playAudioComplete", c => c.playAudioComplete, (c, v) => c.playAudioComplete = v)
        .Method("VoxInit", (VoxChat c, string appKey, string strSecrect) => c.VoxInit(appKey, strSecrect))
        .Method("VoxLoginChat", (VoxChat c, string account, string password) => c.VoxLoginChat(account, password))
        .Method("VoxEnterRoom", (VoxChat c, string roomId) => c.VoxEnterRoom(roomId))
        .Method("VoxReadySendAudioMsg", (VoxChat c, string recvId, int chatType) => c.VoxReadySendAudioMsg(recvId, chatType))
        .Method("VoxCancleAudioMessage", c => c.VoxCancleAudioMessage())
        .Method("VoxBeginSendAudioMsg", (VoxChat c, string param) => c.VoxBeginSendAudioMsg(param))
        // The saved file is another player's bytes: only inside the storage roots.
        .Method("VoxDownloadAudioFile", (VoxChat c, ulong iRequestID, string strSavePath) =>
            roots.Allows("VoxChat.VoxDownloadAudioFile", strSavePath) ? c.VoxDownloadAudioFile(iRequestID, strSavePath) : (int)ChatErrorCode.InvalidParam)
        .Method("VoxStartPlayAudio", (VoxChat c, string audioPath) => c.VoxStartPlayAudio(audioPath))
        .Method("VoxStopPlayAudio", c => c.VoxStopPlayAudio())
        .Method("VoxSetVolume", (VoxChat c, float volume) => c.VoxSetVolume(volume))
        .Method("VoxLogout", c => c.VoxLogout())
        // The listener methods, callable by scripts as by the SDK.
        .Method("OnLogin", (VoxChat c, ChatErrorCode code, string userId) => c.OnLogin(code, userId))
        .Method("OnLogout", c => c.OnLogout())
        .Method("OnKickOff", c => c.OnKickOff())
        .Method("OnSendMessageStatus", (VoxChat c, ulong id, ChatErrorCode code, bool forbidRoom, int reason, ulong until) => c.OnSendMessageStatus(id, code, forbidRoom, reason, until))
        .Method("OnRecvMessage", (VoxChat c, ChatMessage message) => c.OnRecvMessage(message))
        .Method("OnStartSendAudioMessage", (VoxChat c, ulong id, ChatErrorCode code, string text, string path, int duration) => c.OnStartSendAudioMessage(id, code, text, path, duration))
        .Raw("OnSendAudioMessageStatus", call =>
        {
            call.Get<VoxChat>(1).OnSendAudioMessageStatus(call.Get<ulong>(2), call.Get<ChatErrorCode>(3), call.Get<string>(4), call.Get<string>(5),
                call.Get<int>(6), call.Get<uint>(7), call.Get<bool>(8), call.Get<int>(9), call.Get<ulong>(10));
            return 0;
        })
        .Method("OnQueryHistoryMessage", (VoxChat c, ChatErrorCode code, int remain, List<ChatMessage> messages) => c.OnQueryHistoryMessage(code, remain, messages))
        .Method("OnQueryRoomHistoryMessageFromServer", (VoxChat c, ChatErrorCode code, string roomId, int remain, List<ChatMessage> messages) => c.OnQueryRoomHistoryMessageFromServer(code, roomId, remain, messages))
        .Method("OnStopAudioSpeechStatus", (VoxChat c, ChatErrorCode code, ulong id, string path, int duration) => c.OnStopAudioSpeechStatus(code, id, path, duration))
        .Method("OnRecvNewMessage", (VoxChat c, ChatType chatType, string targetId) => c.OnRecvNewMessage(chatType, targetId))
        .Method("OnAccusationResultNotify", (VoxChat c, int result, string userId, uint time) => c.OnAccusationResultNotify(result, userId, time))
        .Method("OnGetForbiddenSpeakInfo", (VoxChat c, ChatErrorCode code, List<ForbidInfo> list) => c.OnGetForbiddenSpeakInfo(code, list))
        .Method("OnGetRecognizeSpeechText", (VoxChat c, ulong id, ChatErrorCode code, string text) => c.OnGetRecognizeSpeechText(id, code, text))
        .Method("OnBlockUser", (VoxChat c, ChatErrorCode code, string userId, bool block) => c.OnBlockUser(code, userId, block))
        .Method("OnUnBlockAllUser", (VoxChat c, ChatErrorCode code) => c.OnUnBlockAllUser(code))
        .Method("OnGetBlockUsers", (VoxChat c, ChatErrorCode code, List<string> users) => c.OnGetBlockUsers(code, users))
        .Method("OnRecordVolumeChange", (VoxChat c, ulong id, int volume) => c.OnRecordVolumeChange(id, volume))
        .Method("OnJoinRoom", (VoxChat c, ChatErrorCode code, string roomId) => c.OnJoinRoom(code, roomId))
        .Method("OnLeaveRoom", (VoxChat c, ChatErrorCode code, string roomId) => c.OnLeaveRoom(code, roomId))
        .Method("OnLeaveAllRooms", (VoxChat c, ChatErrorCode code) => c.OnLeaveAllRooms(code))
        .Method("OnUserJoinChatRoom", (VoxChat c, string roomId, string userId) => c.OnUserJoinChatRoom(roomId, userId))
        .Method("OnUserLeaveChatRoom", (VoxChat c, string roomId, string userId) => c.OnUserLeaveChatRoom(roomId, userId))
        .Method("OnGetRoomMemberCount", (VoxChat c, ChatErrorCode code, string roomId, uint count) => c.OnGetRoomMemberCount(code, roomId, count))
        .Method("OnPlayCompletion", (VoxChat c, ChatErrorCode code, string path) => c.OnPlayCompletion(code, path))
        .Method("OnGetMicrophoneStatus", (VoxChat c, AudioDeviceStatus status) => c.OnGetMicrophoneStatus(status))
        .Method("OnUpdateLocation", (VoxChat c, ChatErrorCode code) => c.OnUpdateLocation(code))
        .Method("OnGetNearbyObjects", (VoxChat c, ChatErrorCode code, List<RelativeLocation> near, int start, int end) => c.OnGetNearbyObjects(code, near, start, end))
        .Method("OnGetDistance", (VoxChat c, ChatErrorCode code, uint distance) => c.OnGetDistance(code, distance))
        .Method("OnDownload", (VoxChat c, ChatErrorCode code, ChatMessage? message, string savePath) => c.OnDownload(code, message, savePath))
        .Method("OnDownloadByUrl", (VoxChat c, ChatErrorCode code, string url, string path) => c.OnDownloadByUrl(code, url, path))
        .Method("OnGetContact", (VoxChat c, ChatErrorCode code, List<string> contacts) => c.OnGetContact(code, contacts))
        .Method("OnGetUserInfo", (VoxChat c, ChatErrorCode code, string userId, ChatUserInfo info) => c.OnGetUserInfo(code, userId, info))
        .Method("OnQueryUserStatus", (VoxChat c, ChatErrorCode code, string userId, UserStatus status) => c.OnQueryUserStatus(code, userId, status))
        .Method("OnTranslateTextComplete", (VoxChat c, ChatErrorCode code, uint id, string text, string language) => c.OnTranslateTextComplete(code, id, text, language));

    private static void DeclareRecords(LuaBinder b)
    {
        // The constructor runs for each script-side creation, so messages do not share state. Read
        // takes its data as a string, while getBytes hands back what the message's own method
        // returns, with no conversion at this level.
        b.Class<VoxCustomMessage>("VoxCustomMessage")
            .Constructor(() => new VoxCustomMessage())
            .Property("chatChannel", m => m.chatChannel, (m, v) => m.chatChannel = v)
            .Property("accountId", m => m.accountId, (m, v) => m.accountId = v)
            .Property("sendName", m => m.sendName, (m, v) => m.sendName = v)
            .Property("vipLv", m => m.vipLv, (m, v) => m.vipLv = v)
            .Property("guildName", m => m.guildName, (m, v) => m.guildName = v)
            .Property("teamId", m => m.teamId, (m, v) => m.teamId = v)
            .Property("errorState", m => m.errorState, (m, v) => m.errorState = v)
            .Property("bw", m => m.bw, (m, v) => m.bw = v)
            .Method("Write", m => m.Write())
            .Method("getBytes", m => m.getBytes())
            .Method("Read", (VoxCustomMessage m, string data) => m.Read(data));

        // This is also the argument type of the last callback class in DeclareCallbacks, so a Lua
        // function taking that shape reads its result through these property names. Renaming one
        // here would leave such a function reading a missing member.
        b.Class<VoxStartSendData>("VoxStartSendData")
            .Constructor(() => new VoxStartSendData())
            .Property("requestID", d => d.requestID, (d, v) => d.requestID = v)
            .Property("errorcode", d => d.errorcode, (d, v) => d.errorcode = v)
            .Property("strText", d => d.strText, (d, v) => d.strText = v)
            .Property("strAudioPath", d => d.strAudioPath, (d, v) => d.strAudioPath = v)
            .Property("duration", d => d.duration, (d, v) => d.duration = v);

        // Declared by name only: with no constructor or methods, this declaration lets a script
        // hold and pass on a writer but gives it nothing to call.
        b.Class<BinaryWriter>("System.IO.BinaryWriter");
        // Gives 64-bit ids a script type of their own. A Lua number stored as a double is exact
        // for whole numbers only up to 9007199254740992, so larger ids could lose their last
        // digits. ToString writes plain decimal digits whatever the machine's culture:
        // 18446744073709551615 comes out as those twenty digits, with no separators.
        b.Class<ulong>("System.UInt64")
            .Constructor((ulong v) => v)
            .Method("ToString", v => v.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    // The shapes of the callbacks the shell takes, each constructible from a Lua function.
    private static void DeclareCallbacks(LuaBinder b)
    {
        // Each closed delegate type needs its own declaration, because no line here covers
        // another. All are Action types, so a Lua function's return value has no way back to C#
        // through them.
        LuaCallbackClasses.Declare<Action>(b);
        LuaCallbackClasses.Declare<Action<int>>(b);
        // Also the type of the progress parameter of WebDownload.Download, so it serves more than
        // the chat.
        LuaCallbackClasses.Declare<Action<int, int>>(b);
        LuaCallbackClasses.Declare<Action<int, string>>(b);
        // Not interchangeable with the int-first shape above, as argument order is part of the
        // type. It matches the complete parameter of WebDownload.Download too: the nullable mark
        // on that string does not make a different runtime type.
        LuaCallbackClasses.Declare<Action<string, int>>(b);
        LuaCallbackClasses.Declare<Action<int, long>>(b);
        // Separate from the long shape although both are 64 bits wide: to the runtime Action<int,
        // long> and Action<int, ulong> are unrelated types.
        LuaCallbackClasses.Declare<Action<int, ulong>>(b);
        LuaCallbackClasses.Declare<Action<int, ulong, string>>(b);
        LuaCallbackClasses.Declare<Action<ulong, string, string, int>>(b);
        // Passes one record instead of separate values, so the function reads named properties and
        // adding a property does not change the shape.
        LuaCallbackClasses.Declare<Action<VoxStartSendData>>(b);
    }
}
