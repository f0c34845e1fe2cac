using System.Reflection;
using Mirrorbeat.Engine.Statics;

namespace Mirrorbeat.Game.Showcase;

/// <summary>
/// The gallery's pages. Adding a page is its own file in this folder: a static class with a static
/// <c>Page</c> property (name, title, builder, and a summary writer if it has figures to report).
/// The list finds every such class itself, so a new page cannot be left out of it, and two pages
/// added side by side touch no shared line.
/// </summary>
public static class GalleryPages
{
    /// <summary>The property a page class offers its page through.</summary>
    public const string PageProperty = "Page";

    /// <summary>Every page, in the order the list shows them and <c>--gallery --list</c> prints them: by class name.</summary>
    [ProcessWide("a fixed table of pages, found once")]
    public static IReadOnlyList<GalleryPage> All { get; } = Discover();

    /// <summary>The pages of the static classes of this namespace that offer one through <see cref="PageProperty"/>.</summary>
    private static GalleryPage[] Discover() =>
        typeof(GalleryPages).Assembly.GetTypes()
            .Where(t => t.Namespace == typeof(GalleryPages).Namespace && t.IsAbstract && t.IsSealed && !t.IsNested)
            .Select(t => (t.Name, Property: t.GetProperty(PageProperty, BindingFlags.Public | BindingFlags.Static)))
            .Where(p => p.Property?.PropertyType == typeof(GalleryPage))
            .OrderBy(p => p.Name, StringComparer.Ordinal)
            .Select(p => (GalleryPage)p.Property!.GetValue(null)!)
            .ToArray();

    /// <summary>The page of that name, in any case (people type names), or null.</summary>
    public static GalleryPage? Find(string name)
    {
        foreach (var page in All)
        {
            if (string.Equals(page.Name, name, StringComparison.OrdinalIgnoreCase))
            {
                return page;
            }
        }
        return null;
    }
}
