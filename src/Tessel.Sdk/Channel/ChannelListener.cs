using Tessel.Engine;

namespace Tessel.Sdk.Channel;

/// <summary>
/// The channel SDK's listener component. The SDK calls these on the main thread once the
/// component is registered with <see cref="ChannelSdk.SetListener"/>; their order is the SDK's.
/// </summary>
public abstract class ChannelListener : Component
{
    public virtual void onInitSuccess() { }
    public virtual void onInitFailed(ChannelError error) { }
    public virtual void onLoginSuccess(ChannelUser user) { }
    public virtual void onSwitchAccountSuccess(ChannelUser user) { }
    public virtual void onLoginFailed(ChannelError error) { }
    public virtual void onLogoutSuccess() { }
    public virtual void onSucceed(string infos) { }
    public virtual void onFailed(string message) { }
    public virtual void onExitSuccess() { }
}
