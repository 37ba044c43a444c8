using Tessel.Engine;
using Tessel.Scripting.Engine;
using Tessel.Sdk.Channel;
using Tessel.Sdk.Chat;
using Tessel.Shell.Net;
using Tessel.Shell.Update;

namespace Tessel.Shell.Boot;

/// <summary>What whoever builds a host's shell may choose; everything else follows from the host.</summary>
public sealed record ShellChoices
{
    /// <summary>The installer's pacing and bounds, which the on-demand downloads and the channel retries share.</summary>
    public InstallerOptions Installer { get; init; } = InstallerOptions.Default;

    /// <summary>The durable file steps every download ends with.</summary>
    public IDurableFiles Durable { get; init; } = DurableFiles.System;

    /// <summary>How long one read of a resumable download's body may wait for bytes.</summary>
    public TimeSpan WebIdleTimeout { get; init; } = TimeSpan.FromSeconds(10);

    public ChatSdkOptions Chat { get; init; } = new();

    public ChannelSdkOptions Channel { get; init; } = new();

    /// <summary>What the process does about scripts that run away; none, and the script watchdog only logs.</summary>
    public RunawayScripts? Runaways { get; init; }
}
