/*
 * Runs one chat connection that carries one JSON object per line. JoinAsync connects, then logs in
 * and joins while reading the answers itself; after that ListenAsync is the only reader and starts
 * a separate task for each greeting or answer. Those tasks send through SendAsync, which lets one
 * writer at a time onto the stream. A voice message takes two trips: SendVoiceAsync asks for an id
 * and waits on an entry in reservations, which ListenAsync completes when the matching answer
 * arrives. DisposeAsync cancels the shared stop token, which ends reading, waiting and sending.
 */
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
using Tessel.Sdk.Audio;
using Tessel.Sdk.Relay;
using Tessel.Shell.Chat;

namespace Tiles.Server;

/// <summary>
/// A bot of the sample's chat room, a client of the play run's chat relay like any player: it
/// logs in, sits in a room, greets whoever joins it with a text message and a short voice message
/// (a tone, with its sender record as the parameter), and answers every voice message it hears
/// with one of its own.
/// </summary>
public sealed class ChatBot : IAsyncDisposable
{
    public const string Greeting = "欢迎来到世界频道";
    public const string Reply = "收到你的语音";

    private readonly TcpClient client;
    /// <summary>
    /// Stream and reader stay null until Open has run, since a TcpClient has no stream before it is
    /// connected.
    /// </summary>
    private NetworkStream stream = null!;
    private StreamReader reader = null!;
    private readonly TextWriter? log;
    /// <summary>
    /// Greetings and answers run at the same time, and without this their lines could mix on the
    /// stream.
    /// </summary>
    private readonly SemaphoreSlim writing = new(1, 1);
    private readonly CancellationTokenSource stop = new();
    /// <summary>
    /// Voice messages waiting for an id, by the seq of their request. Senders add and the listener
    /// removes on different threads, so each access takes the lock.
    /// </summary>
    private readonly Dictionary<long, TaskCompletionSource<ulong>> reservations = [];
    /// <summary>
    /// Null until the join has succeeded, which DisposeAsync relies on after a failed one.
    /// </summary>
    private Task? listening;
    /// <summary>
    /// Shared by text messages and reservations, and raised with Interlocked because several tasks
    /// may send at once.
    /// </summary>
    private long seq;

    private ChatBot(TcpClient client, string name, TextWriter? log)
    {
        this.client = client;
        this.log = log;
        Name = name;
    }

    private void Open()
    {
        stream = client.GetStream();
        reader = new StreamReader(stream, new UTF8Encoding(false));
    }

    public string Name { get; }

    /// <summary>The bot's sender record, as the game's clients write theirs.</summary>
    public string SenderRecord => new VoxCustomMessage
    {
        chatChannel = 2, accountId = Name, sendName = "机器人 " + Name, vipLv = 1, guildName = "", teamId = "",
    }.Write();

    /// <summary>Connects to the relay at HOST:PORT, logs in as <paramref name="name"/> and joins <paramref name="room"/>; returns once it sits there.</summary>
    public static async Task<ChatBot> JoinAsync(string relay, string name, string room, TextWriter? log, CancellationToken cancel)
    {
        // The last colon splits off the port, since a bracketed IPv6 host has colons of its own;
        // the brackets are trimmed before connecting. An empty host is refused.
        var at = relay.LastIndexOf(':');
        if (at <= 0 || !int.TryParse(relay[(at + 1)..], out var port)) throw new FormatException($"the chat relay \"{relay}\" is not HOST:PORT");
        var client = new TcpClient();
        var bot = new ChatBot(client, name, log);
        try
        {
            await client.ConnectAsync(relay[..at].Trim('[', ']'), port, cancel);
            bot.Open();
            await bot.SendAsync(new JsonObject { ["op"] = "login", ["user"] = name });
            await bot.ExpectAsync("login", cancel);
            await bot.SendAsync(new JsonObject { ["op"] = "join", ["room"] = room });
            await bot.ExpectAsync("join", cancel);
        }
        catch
        {
            // The caller never gets the bot when joining fails, so its socket is released here
            // before the error goes on.
            await bot.DisposeAsync();
            throw;
        }
        // Started only after both answers are read: ExpectAsync uses the same reader, which does
        // not allow two reads at once.
        bot.listening = bot.ListenAsync();
        return bot;
    }

    // Before listening starts, the login and join answers come in order.
    private async Task ExpectAsync(string op, CancellationToken cancel)
    {
        while (true)
        {
            var line = await reader.ReadLineAsync(cancel) ?? throw new IOException($"the chat relay closed before its {op} answer");
            var o = RelayLines.Parse(Encoding.UTF8.GetBytes(line));
            // Lines about anything else are dropped, so a user who joins before the bot's own join
            // answer is not greeted.
            if (RelayLines.Str(o, "op") != op) continue;
            if (RelayLines.Int(o, "code") != 0) throw new IOException($"the chat relay refused {op} of {Name} with code {RelayLines.Int(o, "code")}");
            return;
        }
    }

    private async Task ListenAsync()
    {
        try
        {
            while (await reader.ReadLineAsync(stop.Token) is { } line)
            {
                if (line.Length == 0) continue;
                var o = RelayLines.Parse(Encoding.UTF8.GetBytes(line));
                switch (RelayLines.Str(o, "op"))
                {
                    case "userJoined":
                        // Not awaited: the greeting waits for a "reserved" line that only this
                        // loop can read, so awaiting it here would block until the wait times out.
                        Act(GreetAsync(RelayLines.Str(o, "room"), RelayLines.Str(o, "user")));
                        break;
                    // The bot's own messages are skipped, or it would answer itself without end.
                    case "message" when RelayLines.Int(o, "type") == 5 && RelayLines.Str(o, "sender") != Name:
                        // With chatType 2 the answer goes where the message went, the room;
                        // otherwise it goes back to the sender.
                        var to = RelayLines.Int(o, "chatType") == 2 ? RelayLines.Str(o, "recv") : RelayLines.Str(o, "sender");
                        Act(AnswerAsync(to, RelayLines.Int(o, "chatType"), RelayLines.Str(o, "sender"), RelayLines.Id(o)));
                        break;
                    case "reserved":
                        TaskCompletionSource<ulong>? waiting;
                        lock (reservations)
                        {
                            // An unknown seq leaves waiting null and the line is ignored.
                            reservations.Remove(RelayLines.Int(o, "seq"), out waiting);
                        }
                        waiting?.TrySetResult(RelayLines.Id(o));
                        break;
                }
            }
        }
        catch (Exception e) when (e is IOException or OperationCanceledException or ObjectDisposedException or InvalidDataException or SocketException)
        {
            // Silent once stop is cancelled, because the broken read is then the bot's own doing.
            if (!stop.IsCancellationRequested) log?.WriteLine($"chat bot {Name} left the relay: {e.Message}");
        }
    }

    // What the bot does runs beside its listening; a failure is the bot's own and goes to the log.
    private void Act(Task act) => act.ContinueWith(t =>
    {
        // Reading t.Exception also marks the failure as observed. It wraps the real error, hence
        // InnerException, and is null for a task that succeeded or was cancelled.
        if (t.Exception is { } e && !stop.IsCancellationRequested) log?.WriteLine($"chat bot {Name} failed: {e.InnerException?.Message}");
    }, TaskScheduler.Default);

    private async Task GreetAsync(string room, string user)
    {
        await SendAsync(new JsonObject { ["op"] = "text", ["seq"] = Interlocked.Increment(ref seq), ["recv"] = room, ["chatType"] = 2, ["text"] = Greeting + ", " + user });
        await SendVoiceAsync(room, 2, Greeting, Tone(660, 0.6));
        log?.WriteLine($"chat bot {Name} greeted {user} in {room}");
    }

    private async Task AnswerAsync(string to, int chatType, string sender, ulong id)
    {
        await SendVoiceAsync(to, chatType, Reply, Tone(880, 0.4));
        log?.WriteLine($"chat bot {Name} answered {sender}'s voice message {id}");
    }

    // A voice message goes under an id the relay reserved for this bot.
    private async Task SendVoiceAsync(string to, int chatType, string text, byte[] wav)
    {
        // This number ties the relay's answer to this call, so several voice messages can wait at
        // once.
        var number = Interlocked.Increment(ref seq);
        // Completing the source must not run the rest of this method inside the listening loop,
        // which would hold up its reading.
        var reserved = new TaskCompletionSource<ulong>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Registered before the request is sent, since the answer could otherwise arrive before
        // there is an entry to complete.
        lock (reservations) reservations[number] = reserved;
        await SendAsync(new JsonObject { ["op"] = "reserve", ["seq"] = number });
        // No answer within 30 seconds throws a TimeoutException, which Act writes to the log.
        var id = await reserved.Task.WaitAsync(TimeSpan.FromSeconds(30), stop.Token);
        await SendAsync(new JsonObject
        {
            ["op"] = "voice", ["id"] = id, ["recv"] = to, ["chatType"] = chatType, ["text"] = text, ["param"] = SenderRecord,
            ["duration"] = 1, ["data"] = Convert.ToBase64String(wav),
        });
    }

    private async Task SendAsync(JsonObject o)
    {
        var line = RelayLines.Encode(o);
        // Stands outside the try, so a cancelled wait does not release a semaphore it never took.
        await writing.WaitAsync(stop.Token);
        // A failed write is not reported to the caller; a lost connection shows on the reading
        // side, in ExpectAsync or ListenAsync.
        try { await stream.WriteAsync(line, stop.Token); }
        catch (Exception e) when (e is IOException or ObjectDisposedException or OperationCanceledException) { }
        finally { writing.Release(); }
    }

    private static byte[] Tone(double frequency, double seconds)
    {
        var samples = new short[(int)(WavFile.SampleRate * seconds)];
        new ToneMicrophone(frequency, 6000).Read(samples);
        return WavFile.Encode(samples);
    }

    public async ValueTask DisposeAsync()
    {
        // Cancelling comes first so that the errors caused by closing the socket are not logged.
        stop.Cancel();
        client.Dispose();
        // The listener must have ended before stop is disposed, because it takes stop.Token for
        // each read.
        if (listening is not null) await listening;
        stop.Dispose();
        writing.Dispose();
    }
}
