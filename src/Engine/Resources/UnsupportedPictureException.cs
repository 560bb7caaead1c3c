namespace Engine;

/// <summary>A well-formed picture in a variant the decoders do not read (interlaced or 16-bit PNG, progressive JPEG …).</summary>
public sealed class UnsupportedPictureException(string message) : NotSupportedException(message);
