/*
 * Checks the finished layout of gallery pages by geometry: a card against its caption, words
 * against the band behind them, journal rows against their box. Boot comes first in each test,
 * because it resets the shared game state with a fixed seed, loads the page as a scene and runs it
 * for a while. Rect and IndexIn then look objects up by name in that live scene, so what they
 * measure is a page that has already started and placed its objects.
 */
using System.Numerics;
using Mirrorbeat.Engine.Rendering;
using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Engine.UI;
using Mirrorbeat.Game.Showcase;

namespace Mirrorbeat.Game.Tests.Showcase;

/// <summary>What must stay readable on the pages: nothing that moves covers a label, and a journal stays in its box.</summary>
public sealed class PageLayoutTests
{
    [Fact]
    public void A_card_turned_any_way_never_reaches_its_caption()
    {
        Boot(OverlaysPage.Name);
        var camera = Camera.Main!;
        // A turned square reaches half its diagonal from its centre.
        float reach = OverlaysPage.CardSize * MathF.Sqrt(2) / 2;

        foreach (string card in new[] { "CardUp", "CardRight", "CardReverse" })
        {
            var centre = SceneObject.Find(card)!.Transform.Position;
            // The rightmost point the card can reach is projected to screen pixels, because the
            // caption's rectangle it is compared with is in pixels too.
            float right = camera.WorldToScreenPoint(centre + new Vector3(reach, 0, 0)).X;
            var caption = Rect(card + "Caption");
            Assert.True(right < caption.X, $"{card} reaches {right}, its caption starts at {caption.X}");
            Assert.True(caption.X + caption.Width <= 1280, $"{card}'s caption runs off the screen");
        }
    }

    [Fact]
    public void The_pan_and_zoom_words_stand_on_bands_drawn_before_them()
    {
        Boot(PanAndZoomPage.Name);

        foreach (var (band, words) in new[] { ("TopBand", "Title"), ("TopBand", "CameraPosition"), ("BottomBand", "Caption") })
        {
            var b = Rect(band);
            var w = Rect(words);
            Assert.True(b.X <= w.X && b.Y <= w.Y && b.XMax >= w.XMax && b.YMax >= w.YMax, $"{words} is not inside {band}");
            var canvas = SceneObject.Find(PageFrame.CanvasName)!.Transform;
            // Child order stands for draw order here: the lower index is painted first and so lies
            // behind the words.
            Assert.True(IndexIn(canvas, band) < IndexIn(canvas, words), $"{band} is drawn after {words}");
            Assert.True(SceneObject.Find(band)!.GetComponent<Image>()!.Color.a >= 0.8f);
        }
    }

    /// <summary>
    /// The store journal is filled by pressing buttons, while the date check page writes enough
    /// lines during its start-up and needs no presses.
    /// </summary>
    [Theory]
    [InlineData("StorePanel", "Journal", new[] { "FailPurchasingUnavailable", "FailRestore", "StoreChoice", "StoreChoice" })]
    [InlineData("MenuLoadScript", "Journal", new string[0])]
    public void A_journal_wraps_its_long_lines_and_keeps_to_its_box(string page, string journal, string[] buttons)
    {
        Boot(page);
        foreach (string button in buttons)
        {
            PageRig.Press(button);
            GameTestState.Host.Frame();
        }

        var text = SceneObject.Find(journal)!.GetComponent<Text>()!;
        var box = Rect(journal);
        // The trailing newline goes first, or the split would yield an empty last row that counts
        // towards the height.
        var rows = text.Value.TrimEnd('\n').Split('\n');
        Assert.True(rows.Length > 1);
        Assert.All(rows, row => Assert.True(FontAtlas.Current.LineWidthPerSize(row) * text.FontSize <= box.Width + 0.01f, $"'{row}' is wider than {box.Width}"));
        // The first row takes one font size and each further row adds one line spacing. With 3
        // rows, size 20 and a spacing of 1.2 that would be 20 * (1 + 2.4) = 68.
        Assert.True(text.FontSize * (1 + (FontAtlas.LineSpacing * (rows.Length - 1))) <= box.Height + 0.01f, $"{rows.Length} rows are taller than {box.Height}");
    }

    private static void Boot(string page)
    {
        GameTestState.Reset(seed: 5);
        var gallery = Mirrorbeat.Game.Showcase.Gallery.RegisterScenes();
        GameTestState.Host.Boot(gallery.SceneOf(page));
        // 90 frames are 1.5 s at 60 frames a second.
        for (int i = 0; i < 90; i++)
        {
            GameTestState.Host.Frame();
        }
    }

    private static Rect Rect(string name) => SceneObject.Find(name)!.GetComponent<RectTransform>()!.Rect;

    private static int IndexIn(Transform parent, string name)
    {
        for (int i = 0; i < parent.ChildCount; i++)
        {
            if (parent.GetChild(i).SceneObject.Name == name)
            {
                return i;
            }
        }
        return -1;
    }
}
