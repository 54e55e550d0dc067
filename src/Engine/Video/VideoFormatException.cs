namespace Engine.Video;

/// <summary>Why a video cannot be played.</summary>
public enum VideoProblem
{
    /// <summary>The file is there but its boxes, tables or frames do not hold together.</summary>
    Damaged,
    /// <summary>The file ends before what its boxes promise (an interrupted copy or download).</summary>
    Truncated,
    /// <summary>A well-formed file in a format the player does not decode (H.264 and every other non-JPEG codec).</summary>
    Unsupported,
}

/// <summary>A video file that cannot be played, with a message that says why in a line.</summary>
public sealed class VideoFormatException(VideoProblem problem, string message) : Exception(message)
{
    public VideoProblem Problem { get; } = problem;
}
