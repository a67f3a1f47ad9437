namespace TBNetwork;

/// <summary>What a picture request delivered: the body, and the picture when the body was one.</summary>
public sealed class TBNUDownloadHandler(byte[]? data, TBNUTexture? texture)
{
    /// <summary>The downloaded bytes; none when the request failed.</summary>
    public byte[]? Data { get; } = data;

    /// <summary>The decoded picture; none when the request failed or the body was not a picture.</summary>
    public TBNUTexture? Texture { get; } = texture;
}
