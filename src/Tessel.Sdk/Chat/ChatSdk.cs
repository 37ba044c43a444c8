using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
using Tessel.Engine;
using Tessel.Sdk.Audio;
using Tessel.Sdk.Relay;
using static Tessel.Sdk.Relay.RelayLines;

namespace Tessel.Sdk.Chat;

/// <summary>
/// Stand-in for the voice-and-text chat SDK, one per engine host, talking to a <see cref="ChatRelay"/>.
/// Every operation answers a code at once; results and incoming messages reach the registered
/// listeners on the main thread at the end of a frame. Recording takes samples from the
/// microphone at real-time pace into 16 kHz mono PCM16 WAV files; playback feeds the
/// <see cref="Speaker"/> at real-time pace. Test controls force the next code of an operation
/// and inject received messages.
/// </summary>
public sealed class ChatSdk : IDisposable
{
    private readonly EngineHost host;
    private readonly MainThreadQueue events;
    private readonly ConcurrentDictionary<string, ChatErrorCode> forced = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<ulong, ChatMessage> received = new();
    private readonly ConcurrentDictionary<ulong, (string Text, string Path, int Duration)> sent = new();
    private readonly ConcurrentDictionary<ulong, ConcurrentQueue<string>> downloads = new();
    private readonly ConcurrentDictionary<int, TaskCompletionSource<ulong>> reserves = new();
    // The relay's token of each user's last session here: a new connection that presents it takes
    // over a session the relay still holds (one whose connection died without its noticing).
    private readonly ConcurrentDictionary<string, string> sessionTokens = new(StringComparer.Ordinal);
    private readonly object writeGate = new();
    private TcpClient? connection;
    private Stream? stream;
    private int seq;
    private Recording? recording;
    private volatile string? userId;
    private volatile bool connecting;

    private IChatLoginListener? loginListener;
    private IChatMessageListener? messageListener;
    private IChatRoomListener? roomListener;
    private IAudioPlayListener? playListener;
    private IChatLocationListener? locationListener;
    private IChatDownloadListener? downloadListener;

    public ChatSdk(EngineHost host, ChatSdkOptions? options = null)
    {
        this.host = host;
        Options = options ?? new ChatSdkOptions();
        events = new MainThreadQueue(host);
        // The connection and the audio threads end with the host, as the app's process would end them.
        host.Stopped += Dispose;
    }

    public ChatSdkOptions Options { get; }

    /// <summary>The playback sink; tests read what it played.</summary>
    public Speaker Speaker { get; } = new();

    public bool IsInitialised { get; private set; }
    public string? AppKey { get; private set; }
    public int ServerZone { get; private set; }

    /// <summary>The logged-in user, or null.</summary>
    public string? UserId => userId;

    public bool IsRecording => recording is not null;

    /// <summary>Events waiting for the end of the frame.</summary>
    public int PendingEvents => events.Count;

    // ---- listeners ----

    public void SetLoginListener(IChatLoginListener? l) => loginListener = l;
    public void SetMessageListener(IChatMessageListener? l) => messageListener = l;
    public void SetChatRoomListener(IChatRoomListener? l) => roomListener = l;
    public void SetAudioPlayListener(IAudioPlayListener? l) => playListener = l;
    public void SetLocationListener(IChatLocationListener? l) => locationListener = l;
    public void SetDownloadListener(IChatDownloadListener? l) => downloadListener = l;

    /// <summary>Unregisters <paramref name="owner"/> from every kind it is registered for; events already queued no longer reach it.</summary>
    public void RemoveListeners(object owner)
    {
        // Compares by reference, so an owner that overrides Equals cannot remove another object's
        // registration.
        if (ReferenceEquals(loginListener, owner)) loginListener = null;
        if (ReferenceEquals(messageListener, owner)) messageListener = null;
        if (ReferenceEquals(roomListener, owner)) roomListener = null;
        if (ReferenceEquals(playListener, owner)) playListener = null;
        if (ReferenceEquals(locationListener, owner)) locationListener = null;
        if (ReferenceEquals(downloadListener, owner)) downloadListener = null;
    }

    public bool IsRegistered(object owner) =>
        ReferenceEquals(loginListener, owner) || ReferenceEquals(messageListener, owner) || ReferenceEquals(roomListener, owner)
        || ReferenceEquals(playListener, owner) || ReferenceEquals(locationListener, owner) || ReferenceEquals(downloadListener, owner);

    // ---- operations ----

    public ChatErrorCode Init(string appKey, string secret, int serverZone)
    {
        // A forced code comes before the other checks and leaves the state as it was, so a forced
        // Success here does not initialise the SDK.
        if (Forced(nameof(Init)) is { } f) return f;
        if (string.IsNullOrEmpty(appKey)) return ChatErrorCode.InvalidParam;
        AppKey = appKey;
        ServerZone = serverZone;
        IsInitialised = true;
        return ChatErrorCode.Success;
    }

    public ChatErrorCode Login(string user, string password, string token)
    {
        if (Forced(nameof(Login)) is { } f) return f;
        if (!IsInitialised) return ChatErrorCode.EngineNotInit;
        if (userId is not null) return ChatErrorCode.AlreadyLogin;
        if (connecting) return ChatErrorCode.StatusError;
        if (string.IsNullOrEmpty(user)) return ChatErrorCode.InvalidParam;
        connecting = true;
        var relay = Options.Relay ?? ChatSdkOptions.ParseRelay(host.Settings.Get(ChatSdkOptions.RelaySetting));
        var session = string.IsNullOrEmpty(token) ? sessionTokens.GetValueOrDefault(user) ?? "" : token;
        _ = Task.Run(() => ConnectAsync(relay, user, session));
        return ChatErrorCode.Success;
    }

    /// <summary>
    /// The user stays logged in until the relay answers; Handle then clears the id and closes the
    /// connection.
    /// </summary>
    public ChatErrorCode Logout()
    {
        if (Forced(nameof(Logout)) is { } f) return f;
        if (userId is null) return ChatErrorCode.NotLogin;
        return Send(new JsonObject { ["op"] = "logout" });
    }

    public ChatErrorCode JoinChatRoom(string roomId)
    {
        if (Forced(nameof(JoinChatRoom)) is { } f) return f;
        if (userId is null) return ChatErrorCode.NotLogin;
        if (string.IsNullOrEmpty(roomId)) return ChatErrorCode.InvalidParam;
        return Send(new JsonObject { ["op"] = "join", ["room"] = roomId });
    }

    public ChatErrorCode SendTextMessage(string recvId, ChatType chatType, string text)
    {
        if (Forced(nameof(SendTextMessage)) is { } f) return f;
        if (userId is null) return ChatErrorCode.NotLogin;
        return Send(new JsonObject { ["op"] = "text", ["seq"] = Interlocked.Increment(ref seq), ["recv"] = recvId, ["chatType"] = (int)chatType, ["text"] = text });
    }

    /// <summary>Starts recording a voice message; the relay assigns its request id before this returns (0 on failure).</summary>
    public ChatErrorCode StartRecordAudioMessage(string recvId, ChatType chatType, out ulong requestId)
    {
        requestId = 0;
        if (Forced(nameof(StartRecordAudioMessage)) is { } f) return f;
        if (userId is null) return ChatErrorCode.NotLogin;
        if (recording is not null) return ChatErrorCode.StatusError;
        if (string.IsNullOrEmpty(recvId) || chatType is not (ChatType.PrivateChat or ChatType.RoomChat)) return ChatErrorCode.InvalidParam;
        var s = Interlocked.Increment(ref seq);
        var answer = new TaskCompletionSource<ulong>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Registered before the request goes out, or a quick answer would find nobody waiting.
        reserves[s] = answer;
        var code = Send(new JsonObject { ["op"] = "reserve", ["seq"] = s });
        if (code != ChatErrorCode.Success) { reserves.TryRemove(s, out _); return code; }
        // Blocks the caller for up to AnswerTimeout milliseconds. This works on the main thread
        // because the receiving task completes the answer directly, not through the event queue.
        // After a timeout the entry is removed, so a late answer is dropped.
        if (!answer.Task.Wait(Options.AnswerTimeout)) { reserves.TryRemove(s, out _); return ChatErrorCode.TimeOut; }
        requestId = answer.Task.Result;
        IMicrophone mic;
        try { mic = Options.Microphone(); }
        catch (Exception e) when (e is IOException or InvalidDataException) { host.Log.Warning("chat microphone failed: " + e.Message); return ChatErrorCode.RecordFailed; }
        // The Recorder starts sampling in its constructor, so the wait for the relay is not part
        // of the recording.
        recording = new Recording(requestId, recvId, chatType, new Recorder(mic));
        return ChatErrorCode.Success;
    }

    public ChatErrorCode CancelAudioMessage()
    {
        if (Forced(nameof(CancelAudioMessage)) is { } f) return f;
        var r = Interlocked.Exchange(ref recording, null);
        if (r is null) return ChatErrorCode.StatusError;
        // Waits for the recording thread to end and drops its samples; the relay is not told.
        r.Recorder.Stop();
        return ChatErrorCode.Success;
    }

    /// <summary>Stops the recording and sends it with <paramref name="param"/> as its extra text.</summary>
    public ChatErrorCode StopAndSendAudioMessage(string param)
    {
        if (Forced(nameof(StopAndSendAudioMessage)) is { } f) return f;
        var r = Interlocked.Exchange(ref recording, null);
        if (r is null) return ChatErrorCode.StatusError;
        // Returns once the recording thread has taken its last samples, normally within one 20 ms
        // pause. Writing and encoding the file are left to a background task so the caller does
        // not wait for them.
        var samples = r.Recorder.Stop();
        _ = Task.Run(() => Upload(r, samples, param ?? ""));
        return ChatErrorCode.Success;
    }

    public ChatErrorCode DownloadAudioFile(ulong requestId, string savePath)
    {
        if (Forced(nameof(DownloadAudioFile)) is { } f) return f;
        if (userId is null) return ChatErrorCode.NotLogin;
        if (string.IsNullOrEmpty(savePath)) return ChatErrorCode.InvalidParam;
        // Queued before the request is sent, so that the answer finds its path.
        downloads.GetOrAdd(requestId, _ => new ConcurrentQueue<string>()).Enqueue(savePath);
        return Send(new JsonObject { ["op"] = "download", ["id"] = requestId });
    }

    public ChatErrorCode StartPlayAudio(string path)
    {
        if (Forced(nameof(StartPlayAudio)) is { } f) return f;
        if (!File.Exists(path)) return ChatErrorCode.FileNotExist;
        short[] samples;
        // A file that exists but is not 16 kHz mono PCM16 ends here as PlayFailed.
        try { samples = WavFile.Read(path); }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException) { return ChatErrorCode.PlayFailed; }
        // The completion callback runs on the speaker's thread, so it is posted. Play first stops
        // a sound still running, whose PlayStopped is therefore queued before the new sound
        // starts.
        Speaker.Play(samples, done => Post(() => playListener?.OnPlayCompletion(done ? ChatErrorCode.Success : ChatErrorCode.PlayStopped, path)));
        return ChatErrorCode.Success;
    }

    public ChatErrorCode StopPlayAudio()
    {
        if (Forced(nameof(StopPlayAudio)) is { } f) return f;
        // Waits for the playing thread, which queues its completion event before it ends. With
        // nothing playing there is no event, and the answer is still Success.
        Speaker.Stop();
        return ChatErrorCode.Success;
    }

    public void SetVolume(float volume) => Speaker.Volume = volume;

    public ChatErrorCode GetForbiddenSpeakInfo()
    {
        if (Forced(nameof(GetForbiddenSpeakInfo)) is { } f) return f;
        if (userId is null) return ChatErrorCode.NotLogin;
        // Copied now, so later changes to the options' list do not alter the event in the queue.
        var list = Options.ForbiddenList.ToList();
        Post(() => messageListener?.OnGetForbiddenSpeakInfo(ChatErrorCode.Success, list));
        return ChatErrorCode.Success;
    }

    // ---- test controls ----

    /// <summary>The next call of <paramref name="operation"/> (a method name of this class) answers <paramref name="code"/> and does nothing else.</summary>
    public void ForceNextResult(string operation, ChatErrorCode code) => forced[operation] = code;

    /// <summary>Delivers <paramref name="message"/> as if the relay had sent it.</summary>
    public void InjectMessage(ChatMessage message)
    {
        // Stored as Handle does for a relay message, so a later download can find it.
        received[message.RequestId] = message;
        Post(() => messageListener?.OnRecvMessage(message));
    }

    // ---- inside ----

    private ChatErrorCode? Forced(string operation) => forced.TryRemove(operation, out var c) ? c : null;

    /// <summary>
    /// The actions passed here read the listener field when they run, not when they are queued. A
    /// listener replaced or removed before the end of the frame therefore misses the event.
    /// </summary>
    private void Post(Action a) => events.Post(a);

    private ChatErrorCode Send(JsonObject o)
    {
        // Read once into a local, because the receiving task may set the field to null between the
        // check and the write.
        var s = stream;
        if (s is null) return ChatErrorCode.NetworkError;
        var bytes = Encode(o);
        try
        {
            lock (writeGate) s.Write(bytes);
            return ChatErrorCode.Success;
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            // Only the code is returned here; clearing the login state is left to the end of
            // ReceiveAsync.
            return ChatErrorCode.NetworkError;
        }
    }

    private async Task ConnectAsync(IPEndPoint relay, string user, string token)
    {
        var client = new TcpClient(relay.AddressFamily);
        try
        {
            await client.ConnectAsync(relay).WaitAsync(TimeSpan.FromMilliseconds(Options.AnswerTimeout));
            client.NoDelay = true;
            connection = client;
            stream = client.GetStream();
            _ = Task.Run(() => ReceiveAsync(client, user));
            var login = new JsonObject { ["op"] = "login", ["user"] = user };
            if (token.Length > 0) login["token"] = token;
            if (Send(login) != ChatErrorCode.Success) throw new IOException("relay closed");
        }
        catch (Exception e) when (e is SocketException or IOException or TimeoutException)
        {
            client.Dispose();
            connection = null;
            stream = null;
            connecting = false;
            host.Log.Warning("chat relay unreachable address=" + relay + " e=" + e.Message);
            Post(() => loginListener?.OnLogin(ChatErrorCode.NetworkError, user));
        }
    }

    private async Task ReceiveAsync(TcpClient client, string user)
    {
        try
        {
            var reader = new RelayLineReader(client.GetStream(), RelayLines.MaxLine, host.Clock);
            while (await reader.ReadLineAsync(CancellationToken.None) is { } line)
            {
                if (line.IsEmpty) continue;
                try { Handle(Parse(line.Span), user); }
                catch (Exception e) when (e is InvalidDataException or InvalidOperationException or FormatException)
                {
                    host.Log.Warning("chat relay sent a bad line: " + e.Message);
                }
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidDataException or SocketException)
        {
            if (ReferenceEquals(connection, client)) host.Log.Warning("chat relay connection ended: " + e.Message);
        }
        finally
        {
            if (ReferenceEquals(connection, client))
            {
                var wasIn = userId is not null;
                userId = null;
                connecting = false;
                stream = null;
                connection = null;
                if (wasIn) Post(() => loginListener?.OnKickOff());
            }
            client.Dispose();
            foreach (var r in reserves.Values) r.TrySetResult(0);
        }
    }

    private void Handle(JsonObject o, string user)
    {
        var code = (ChatErrorCode)Int(o, "code");
        switch (Str(o, "op"))
        {
            case "login":
                if (code == ChatErrorCode.Success)
                {
                    userId = user;
                    if (Str(o, "token") is { Length: > 0 } token) sessionTokens[user] = token;
                }
                else
                {
                    // Refused (the name is another session's): this connection is done, a later login opens its own.
                    var refused = connection;
                    connection = null;
                    stream = null;
                    refused?.Dispose();
                }
                connecting = false;
                Post(() => loginListener?.OnLogin(code, user));
                break;
            case "kicked":
                // Another connection took this session over with its token; the relay closes this one.
                sessionTokens.TryRemove(user, out _);
                host.Log.Warning("chat session taken over by another connection user=" + user);
                break;
            case "error":
                host.Log.Warning("chat relay refused a line code=" + code + " text=" + Str(o, "text"));
                break;
            case "logout":
                userId = null;
                sessionTokens.TryRemove(user, out _);
                var c = connection;
                connection = null;
                stream = null;
                c?.Dispose();
                Post(() => loginListener?.OnLogout());
                break;
            case "join":
                var room = Str(o, "room");
                Post(() => roomListener?.OnJoinRoom(code, room));
                break;
            case "userJoined":
                var (joinedRoom, joined) = (Str(o, "room"), Str(o, "user"));
                Post(() => roomListener?.OnUserJoinChatRoom(joinedRoom, joined));
                break;
            case "reserved":
                if (reserves.TryRemove(Int(o, "seq"), out var answer)) answer.TrySetResult(Id(o));
                break;
            case "textStatus":
                var textId = Id(o);
                Post(() => messageListener?.OnSendMessageStatus(textId, code, false, 0, 0));
                break;
            case "voiceStatus":
                var id = Id(o);
                var time = (uint)(o["time"]?.GetValue<long>() ?? 0);
                sent.TryRemove(id, out var s);
                Post(() => messageListener?.OnSendAudioMessageStatus(id, code, s.Text ?? "", s.Path ?? "", s.Duration, time, false, 0, 0));
                break;
            case "message":
                var m = ToMessage(o);
                received[m.RequestId] = m;
                Post(() => messageListener?.OnRecvMessage(m));
                break;
            case "download":
                Downloaded(Id(o), code, o["data"]?.GetValue<string>());
                break;
        }
    }

    private static ChatMessage ToMessage(JsonObject o)
    {
        var type = (MessageBodyType)Int(o, "type");
        MessageBody body = type switch
        {
            MessageBodyType.Voice => new VoiceBody(Str(o, "text"), Str(o, "param"), Int(o, "duration"), o["size"]?.GetValue<long>() ?? 0),
            MessageBodyType.Text => new TextBody(Str(o, "text")),
            MessageBodyType.File => new FileBody(Str(o, "text"), o["size"]?.GetValue<long>() ?? 0),
            _ => new CustomBody(Str(o, "text")),
        };
        return new ChatMessage(Id(o), (ChatType)Int(o, "chatType"), Str(o, "sender"), Str(o, "recv"), (uint)(o["time"]?.GetValue<long>() ?? 0), body);
    }

    private void Downloaded(ulong id, ChatErrorCode code, string? data)
    {
        // An answer for which no path is waiting is ignored.
        if (!downloads.TryGetValue(id, out var paths) || !paths.TryDequeue(out var path)) return;
        received.TryGetValue(id, out var message);
        // Success without data falls through to the branch below and becomes DownloadFailed.
        if (code == ChatErrorCode.Success && data is not null)
        {
            try
            {
                // Writing a file does not create its folder, so that is done first.
                if (Path.GetDirectoryName(Path.GetFullPath(path)) is { } dir) Directory.CreateDirectory(dir);
                File.WriteAllBytes(path, Convert.FromBase64String(data));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
            {
                host.Log.Warning("chat download could not be saved path=" + path + " e=" + e.Message);
                code = ChatErrorCode.DownloadFailed;
            }
        }
        else if (code == ChatErrorCode.Success) code = ChatErrorCode.DownloadFailed;
        // Posted after the write, so the file is in place when the listener hears Success.
        Post(() => downloadListener?.OnDownload(code, message, path));
    }

    /// <summary>
    /// Writes the recording to disk, announces it, then sends the whole file as base64. The
    /// duration rounds halves to the even second: 8000 samples are 0.5 s, which rounds to 0 and is
    /// raised to 1, while 40000 samples are 2.5 s and count as 2.
    /// </summary>
    private void Upload(Recording r, short[] samples, string param)
    {
        var dir = Options.CacheDirectory ?? Path.Join(Path.GetTempPath(), "tessel-chat");
        // Named after the request id, so message 42 is saved as 42.wav.
        var path = Path.Join(dir, r.RequestId + ".wav");
        // Whole seconds, as the service reports them; a recording of any length counts as one at least.
        var duration = Math.Max(1, (int)Math.Round(samples.Length / (double)WavFile.SampleRate));
        var text = Options.RecognizedText;
        try
        {
            Directory.CreateDirectory(dir);
            WavFile.Write(path, samples);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            host.Log.Warning("chat recording could not be written path=" + path + " e=" + e.Message);
            Post(() => messageListener?.OnStartSendAudioMessage(r.RequestId, ChatErrorCode.RecordFailed, text, path, duration));
            return;
        }
        // Stored before sending, because the relay's status may arrive before Send returns here.
        sent[r.RequestId] = (text, path, duration);
        // Queued before the send, so the listener hears of the start ahead of the final status.
        Post(() => messageListener?.OnStartSendAudioMessage(r.RequestId, ChatErrorCode.Success, text, path, duration));
        var code = Send(new JsonObject
        {
            ["op"] = "voice", ["id"] = r.RequestId, ["recv"] = r.RecvId, ["chatType"] = (int)r.ChatType, ["text"] = text,
            ["param"] = param, ["duration"] = duration, ["data"] = Convert.ToBase64String(File.ReadAllBytes(path)),
        });
        if (code != ChatErrorCode.Success)
        {
            // No status is expected for an unsent message, so the entry is dropped and the failure
            // reported from here.
            sent.TryRemove(r.RequestId, out _);
            Post(() => messageListener?.OnSendAudioMessageStatus(r.RequestId, code, text, path, duration, 0, false, 0, 0));
        }
    }

    /// <summary>
    /// Fixes the recipient and chat type when recording starts; Upload uses these after the
    /// recording has been taken out of the field.
    /// </summary>
    private sealed record Recording(ulong RequestId, string RecvId, ChatType ChatType, Recorder Recorder);

    public void Dispose()
    {
        Interlocked.Exchange(ref recording, null)?.Recorder.Stop();
        // Stopping a sound makes its thread post a completion, so the event queue is disposed
        // after this.
        Speaker.Stop();
        // Closing the connection also ends the read that ReceiveAsync is waiting in.
        connection?.Dispose();
        connection = null;
        stream = null;
        events.Dispose();
        host.Stopped -= Dispose;
    }
}
