namespace TBUtilities;

/// <summary>A registration token for push messages. It identifies this device: treat it as a secret.</summary>
public sealed class TBPushTokenEventArgs(string token) : EventArgs
{
    public string Token { get; } = token ?? "";

    public override string ToString() => $"{nameof(TBPushTokenEventArgs)} ({Token.Length} characters)";
}
