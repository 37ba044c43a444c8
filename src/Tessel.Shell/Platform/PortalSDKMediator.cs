using System.Text.Json;
using Tessel.Engine;
using Tessel.Sdk.Channel;

namespace Tessel.Shell.Platform;

/// <summary>The scripts' side of the channel account SDK: login, logout, role reports and quit. One per host.</summary>
/// <param name="sdk">The host's SDK, made when first called: it starts initialising when it is made.</param>
/// <param name="toScripts">Hands a user message to the scripts' onExternalInterface.</param>
public sealed class PortalSDKMediator(Log log, Lazy<ChannelSdk> sdk, Action<PortalUserMessage> toScripts)
{
    private ChannelSdk Sdk => sdk.Value;
    private Log Log => log;

    public void onLogin()
    {
        Log.Info("sdk 登录");
        Sdk.Login();
    }

    public void onRoleCreateSuccess(string json)
    {
        Log.Info("sdk 创建角色上报");
        Sdk.ReportRoleCreated(jsonToGameRoleInfo(json));
    }

    public void onEnterGame(string json)
    {
        Log.Info("sdk 进入游戏上报");
        Sdk.ReportEnterGame(jsonToGameRoleInfo(json));
    }

    public void onRoleUpGrade(string json)
    {
        Log.Info("sdk 角色升级时上报");
        Sdk.ReportRoleLevelUp(jsonToGameRoleInfo(json));
    }

    public void logout()
    {
        Log.Info("sdk 注销账号");
        Sdk.Logout();
    }

    public void onExitGame()
    {
        Log.Info("sdk 退出游戏");
        if (Sdk.HasExitDialog()) Sdk.ShowExitDialog();
        else toScripts(new PortalUserMessage { callback = "QuitGame" });
    }

    /// <summary>A role report (a JSON object of strings; others ignored, missing ones null) as the SDK's record.</summary>
    public static GameRoleInfo jsonToGameRoleInfo(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        return JsonSerializer.Deserialize<GameRoleInfo>(json)
            ?? throw new JsonException("a role report is a JSON object, not null");
    }
}
