/*
 * Describes an ad request as an init-only object, built directly or through the nested Builder.
 * Neither way validates anything: AdLoader checks the code id and size when a load is requested,
 * and AdPlayback copies the user id and media extra into the reward's extra info.
 */
namespace Orvane.AdNet;

public enum AdOrientation
{
    /// <summary>
    /// Numbering starts at 1, so a zeroed value is neither orientation; AdSlot and Builder
    /// therefore both default to Vertical explicitly.
    /// </summary>
    Vertical = 1,
    Horizontal = 2,
}

/// <summary>One ad request: which slot at the ad network, for whom and in what shape.</summary>
public sealed class AdSlot
{
    public required string CodeId { get; init; }
    public bool SupportDeepLink { get; init; }
    /// <summary>
    /// Stays 0 when unset, and AdLoader requires both dimensions above 0: 1080 by 0 ends in
    /// InvalidSlot.
    /// </summary>
    public int ImageAcceptedWidth { get; init; }
    public int ImageAcceptedHeight { get; init; }
    public string UserId { get; init; } = "";
    /// <summary>Opaque text handed back with the reward (server-side verification).</summary>
    public string MediaExtra { get; init; } = "";
    public AdOrientation Orientation { get; init; } = AdOrientation.Vertical;

    /// <summary>Fluent construction, for callers that build slots step by step.</summary>
    public sealed class Builder
    {
        private string _codeId = "";
        private bool _deepLink;
        private int _width, _height;
        private string _userId = "";
        private string _mediaExtra = "";
        private AdOrientation _orientation = AdOrientation.Vertical;

        public Builder SetCodeId(string codeId) { _codeId = codeId; return this; }
        public Builder SetSupportDeepLink(bool supported) { _deepLink = supported; return this; }
        public Builder SetImageAcceptedSize(int width, int height) { _width = width; _height = height; return this; }
        public Builder SetUserId(string userId) { _userId = userId; return this; }
        public Builder SetMediaExtra(string mediaExtra) { _mediaExtra = mediaExtra; return this; }
        public Builder SetOrientation(AdOrientation orientation) { _orientation = orientation; return this; }

        /// <summary>
        /// Copies the current field values into a new slot, so later setter calls leave earlier
        /// slots unchanged. Without SetCodeId the code id is empty and the load reports
        /// InvalidSlot.
        /// </summary>
        public AdSlot Build() => new()
        {
            CodeId = _codeId,
            SupportDeepLink = _deepLink,
            ImageAcceptedWidth = _width,
            ImageAcceptedHeight = _height,
            UserId = _userId,
            MediaExtra = _mediaExtra,
            Orientation = _orientation,
        };
    }
}
