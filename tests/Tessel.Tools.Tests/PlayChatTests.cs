/*
 * Runs the play command headless on the tour sample, writing to a text writer that ends the run
 * once the bot's last reply appears, then checks the captured text for exit code, relay address
 * and the order of the chat's steps.
 */
using Tessel.Testing;
using Tessel.Tools.Commands;

namespace Tessel.Tools.Tests;

[Collection(PlayerCollection.Name)]
public sealed class PlayChatTests(PlayerFixture player) : IDisposable
{
    private readonly TempDir temp = new();

    public void Dispose() => temp.Dispose();

    [Fact]
    public async Task Play_starts_the_relay_and_the_sample_chats_with_its_bot_after_the_channel_login()
    {
        Assert.True(File.Exists(player.Dll));
        using var stop = new CancellationTokenSource(TimeSpan.FromMinutes(3));
        // The player's answer to the bot's greeting is the last thing the sample does.
        var output = new StopWhenSeen("chat [机器人 bot1] 收到你的语音", stop);
        var code = await new PlayCommand().RunAsync(["--work", temp.Sub("work"), "--data-dir", temp.Sub("data"), "--headless", "--fresh", "--rate", "0", "--set", "sample=tour"], output, output, stop.Token);
        var text = output.ToString();
        // The time limit and the awaited line share one token source, so Seen is what tells a
        // finished chat from a timeout.
        Assert.True(output.Seen, "the chat did not finish in time:\n" + text);
        Assert.Equal(143, code);
        Assert.Matches(@"chat relay at 127\.0\.0\.1:\d+", text);
        string[] story =
        [
            "portal sdk start", "登录成功", "onExternalInterface callback=loginCallBack",
            "chat [机器人 bot1] 欢迎来到世界频道", "chat [机器人 bot1] 语音 1s 下载中", "chat [player1] 语音 1s 发送中",
        ];
        var at = story.Select(line => text.IndexOf(line, StringComparison.Ordinal)).ToList();
        // A missing line gives -1, which could still sort into place at the front, so presence is
        // checked apart from order.
        Assert.True(at.All(i => i >= 0) && at.SequenceEqual(at.Order()), "out of order or missing:\n" + text);
        Assert.DoesNotContain("[Error]", text);
    }
}
