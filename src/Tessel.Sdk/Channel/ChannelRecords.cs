namespace Tessel.Sdk.Channel;

/// <summary>A channel account as the SDK reports it at login and account switch.</summary>
public sealed class ChannelUser
{
    public string? uid { get; set; }
    public string? userName { get; set; }
    public string? token { get; set; }

    /// <summary>A message the SDK attached to the event, if any.</summary>
    public string? errMsg { get; set; }
}

/// <summary>Why an initialisation or a login failed.</summary>
public sealed record ChannelError(int Code, string Message);

/// <summary>The role record the three role reports carry.</summary>
public sealed class GameRoleInfo
{
    public string? serverName { get; set; }
    public string? serverID { get; set; }
    public string? gameRoleName { get; set; }
    public string? gameRoleID { get; set; }
    public string? gameRoleBalance { get; set; }
    public string? vipLevel { get; set; }
    public string? gameRoleLevel { get; set; }
    public string? partyName { get; set; }
    public string? roleCreateTime { get; set; }
    public string? gameRoleGender { get; set; }
    public string? gameRolePower { get; set; }
    public string? partyId { get; set; }
    public string? professionId { get; set; }
    public string? profession { get; set; }
    public string? partyRoleId { get; set; }
    public string? partyRoleName { get; set; }
    public string? friendlist { get; set; }
}

/// <summary>One call the game made into the SDK, for assertions.</summary>
public sealed record ChannelCall(string Name, object? Argument = null);
