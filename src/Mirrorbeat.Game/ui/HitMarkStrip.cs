using System.Numerics;
using Mirrorbeat.Engine.Rendering;
using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Engine.UI;

namespace Mirrorbeat.Game.UI;

/// <summary>
/// The red marks of a practice run's hits along the progress bar. Every hit is marked where the
/// song stood; hits that fall on one column of the bar (a canvas unit, a pixel of a 1280-wide
/// window) share one mark, so a pass has at most one mark a column however many hits it takes.
/// Marks are made up front for a run's usual share and in small blocks when a run needs more.
/// </summary>
public sealed class HitMarkStrip
{
    /// <summary>Marks made with the bar.</summary>
    public const int MarksUpFront = 48;

    /// <summary>Marks made at once when the ones there are all in use.</summary>
    private const int BlockSize = 64;

    private static readonly Color HitColor = new(1f, 0.35f, 0.3f, 1f);

    private readonly Transform track;
    private readonly bool[] marked;
    private readonly List<RectTransform> marks = new(MarksUpFront);
    private int used;

    /// <summary>A strip along <paramref name="track"/>, <paramref name="columns"/> canvas units wide.</summary>
    public HitMarkStrip(Transform track, int columns)
    {
        this.track = track;
        marked = new bool[Math.Max(1, columns)];
        AddMarks(MarksUpFront);
    }

    /// <summary>Marks shown, one per column hit.</summary>
    public int Shown => used;

    /// <summary>The marks shown, left to right as the song went (for tests and the window's checks).</summary>
    public IEnumerable<RectTransform> ShownMarks => marks.Take(used);

    /// <summary>A hit where the bar has reached <paramref name="x"/> canvas units: a mark there, unless that column has one.</summary>
    public void Mark(float x)
    {
        int column = Math.Clamp((int)MathF.Floor(x), 0, marked.Length - 1);
        if (marked[column])
        {
            return;
        }
        marked[column] = true;
        if (used == marks.Count)
        {
            AddMarks(BlockSize);
        }
        var mark = marks[used++];
        mark.AnchoredPosition = new Vector2(column, mark.AnchoredPosition.Y);
        mark.SceneObject.SetActive(true);
    }

    /// <summary>No marks: a run begins.</summary>
    public void Clear()
    {
        for (int i = 0; i < used; i++)
        {
            marks[i].SceneObject.SetActive(false);
        }
        used = 0;
        Array.Clear(marked);
    }

    private void AddMarks(int count)
    {
        for (int i = 0; i < count; i++)
        {
            var hit = UiKit.Node(track, "HitMark", new Vector2(0f, 0.5f), new Vector2(0, 6), new Vector2(3, 12));
            var image = hit.AddComponent<Image>();
            image.Color = HitColor;
            image.RaycastTarget = false;
            hit.SetActive(false);
            marks.Add(hit.GetComponent<RectTransform>()!);
        }
    }
}
