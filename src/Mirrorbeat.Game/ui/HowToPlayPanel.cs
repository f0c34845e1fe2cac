using Mirrorbeat.Engine.Logging;
using Mirrorbeat.Engine.Rendering;
using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Engine.UI;

namespace Mirrorbeat.Game.UI;

/// <summary>
/// Pages through illustrated help pages, one picture per page; the number of pictures is the
/// number of pages. The base shows each page's picture; titles and descriptions are for a game's
/// subclass (<see cref="SetHowToPlayPageText"/>). Unlike the high-score panel it keeps its page
/// when enabled again. Hooks: start (page 0).
/// </summary>
public class HowToPlayPanel : Component
{
    /// <summary>The page title, for subclasses; the base never writes it.</summary>
    public Text? howToPlayPageTitleText;

    /// <summary>Shows the current page's picture; may be left out.</summary>
    public Image? howToPlayPageImage;

    /// <summary>Page descriptions, for subclasses; the base never writes them.</summary>
    public List<Text> howToPlayPageDescriptionText = new();

    /// <summary>One picture per page: at least one.</summary>
    public List<Sprite> howToPlayImages = new();

    /// <summary>The page shown.</summary>
    protected int currentHowToPlayPageIndex;

    public virtual void NextHowToPlayPage()
    {
        currentHowToPlayPageIndex++;
        if (currentHowToPlayPageIndex >= howToPlayImages.Count)
        {
            currentHowToPlayPageIndex = 0;
        }
        OnHowToPlayPageChanged();
    }

    public virtual void PrevHowToPlayPage()
    {
        currentHowToPlayPageIndex--;
        if (currentHowToPlayPageIndex < 0)
        {
            currentHowToPlayPageIndex = howToPlayImages.Count - 1;
        }
        OnHowToPlayPageChanged();
    }

    /// <summary>The base: the page's text, then its picture.</summary>
    protected virtual void OnHowToPlayPageChanged()
    {
        SetHowToPlayPageText();
        SetHowToPlayPageImage();
    }

    /// <summary>Writes the page's title and descriptions. The base: nothing.</summary>
    protected virtual void SetHowToPlayPageText()
    {
    }

    /// <summary>The base: the page image, if set, shows the current page's picture.</summary>
    protected virtual void SetHowToPlayPageImage()
    {
        if (howToPlayPageImage is null)
        {
            return;
        }
        if ((uint)currentHowToPlayPageIndex >= (uint)howToPlayImages.Count)
        {
            // No pictures at all: the image keeps what it showed.
            Log.Error("The how-to-play panel has no pictures to show");
            return;
        }
        howToPlayPageImage.Sprite = howToPlayImages[currentHowToPlayPageIndex];
    }

    protected override void Start()
    {
        currentHowToPlayPageIndex = 0;
        OnHowToPlayPageChanged();
    }
}
