namespace ArmoryDash.Platform.Web;

/// <summary>
/// The largest reply a request reads into memory, by what the reply carries. A request that is
/// not given one uses <see cref="List"/>, so that only a download that asks for it may be large.
/// A reply over its limit ends the request as a data-processing error and nothing of it is kept.
/// </summary>
public static class ReplyLimits
{
    /// <summary>One record: a project record, a region answer.</summary>
    public const long Record = 64 * 1024;

    /// <summary>A list reply: placements, ad ids, the house-ad catalogue and its links.</summary>
    public const long List = 512 * 1024;

    /// <summary>A creative file: an icon, an image or a video of a house ad.</summary>
    public const long Creative = 64L * 1024 * 1024;
}
