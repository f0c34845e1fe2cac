namespace Mirrorbeat.Game.Showcase;

/// <summary>
/// One page of the gallery: a scene that shows one toolkit component at work, which a developer
/// clicks through in the window and the tests and headless runs drive. <see cref="Name"/> is what
/// <c>--gallery NAME</c> takes and the name of the page's scene; <see cref="Title"/> is what the
/// list shows. <see cref="Build"/> makes the page's objects (its own camera and canvas included);
/// the gallery adds its way back to the list on top.
/// </summary>
public sealed record GalleryPage(string Name, string Title, Action Build)
{
    /// <summary>Adds the page's own lines to a headless run's summary: what it did, in figures a test can compare.</summary>
    public Action<List<KeyValuePair<string, string>>>? Summary { get; init; }

    /// <summary>
    /// True when the page's own panels answer the Back control (closing what they opened). Back
    /// then leaves the page only when the page calls <see cref="Gallery.ReturnToList"/>; otherwise
    /// Back on the page always returns to the list.
    /// </summary>
    public bool HandlesBack { get; init; }
}
