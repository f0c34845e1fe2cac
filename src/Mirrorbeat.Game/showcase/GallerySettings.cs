namespace Mirrorbeat.Game.Showcase;

/// <summary>What the host was started with that a page uses: the gallery's share of the command line and settings.json.</summary>
public sealed record GallerySettings
{
    /// <summary>The time server the start-up page's date check asks; null or empty keeps the toolkit's placeholder.</summary>
    public string? TimeServerUrl { get; init; }
}
