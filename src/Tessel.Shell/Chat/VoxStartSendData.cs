namespace Tessel.Shell.Chat;

/// <summary>The chat service's answer to starting to send a voice message, as the scripts receive it.</summary>
public sealed class VoxStartSendData
{
    public ulong requestID { get; set; }
    public int errorcode { get; set; }
    public string? strText { get; set; }
    public string? strAudioPath { get; set; }
    public int duration { get; set; }
}
