/*
 * Checks that the account a ChannelSdk exposes follows the host's settings: without an entry it is
 * player1 with token-10001, and a given name is used as it stands, with token- plus that name as
 * its token.
 */
using Tessel.Engine;
using Tessel.Sdk.Channel;

namespace Tessel.Sdk.Tests;

public sealed class ChannelAccountTests
{
    [Theory]
    [InlineData(null, "player1", "token-10001")]
    [InlineData("player2", "player2", "token-player2")]
    public void The_account_setting_names_who_the_channel_logs_in(string? setting, string name, string token)
    {
        var settings = setting is null ? new Dictionary<string, string>() : new() { [ChannelSdkOptions.AccountSetting] = setting };
        using var host = new EngineHost(new EngineOptions { Clock = new ManualClock(), Settings = settings });
        using var sdk = new ChannelSdk(host);
        Assert.Equal(name, sdk.Account.userName);
        Assert.Equal(token, sdk.Account.token);
    }
}
