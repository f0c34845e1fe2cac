using System.Numerics;
using Mirrorbeat.Engine.Rendering;
using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Engine.UI;
using Mirrorbeat.Game.Core;
using Mirrorbeat.Game.UI;

namespace Mirrorbeat.Game.Scenes;

/// <summary>
/// What lies behind the game picture: the lanes' own bands (sky, glow over the floor, lit edge,
/// wall) carried out past the picture's edges, so that when a beat shrinks the picture the
/// strips it uncovers continue it instead of showing the window's black. A lane camera always
/// stands at the same height, so the bands sit where the picture draws them; the pulse turns
/// the surround over with the picture (<see cref="Play.PicturePulse.TurnSurround"/>).
/// </summary>
public static class PictureSurround
{
    // Far past the picture on every side: a window wider or taller than 16:9 is filled as well.
    private const float Reach = 4;

    // Canvas units per lane unit: a lane camera shows 2 * CameraSize units over half the picture.
    private const float UnitsToCanvas = GamePicture.Height / 2f / (2 * LaneWorld.CameraSize);

    // Lane y at the picture's middle, where the lanes meet: the bottom of the upper camera's view.
    private const float ViewBottom = LaneWorld.CameraHeight - LaneWorld.CameraSize;

    /// <summary>Builds the surround under <paramref name="root"/>; build it before the picture, which is drawn over it.</summary>
    public static Transform Build(Transform root)
    {
        var surround = UiKit.Node(root, "PictureSurround", UiKit.Center, Vector2.Zero, new Vector2(GamePicture.Width, GamePicture.Height));
        AddLane(surround.Transform, Position.Top);
        AddLane(surround.Transform, Position.Bottom);
        return surround.Transform;
    }

    private static void AddLane(Transform surround, Position lane)
    {
        var palette = LaneArt.PaletteOf(lane);
        float floor = LaneTemplates.FloorTop;
        float farTop = ViewBottom + Reach * 2 * LaneWorld.CameraSize;
        // Back to front, as the lane draws them.
        Band(surround, lane, "Sky", ViewBottom, farTop, palette.Sky);
        Band(surround, lane, "FarGlow", floor, floor + LaneWorld.FarGlowHeight, palette.Horizon);
        Band(surround, lane, "NearGlow", floor, floor + LaneWorld.NearGlowHeight, palette.Horizon);
        Band(surround, lane, "Wall", ViewBottom, floor, palette.Wall);
        float bevel = floor - LaneTemplates.BevelDepth;
        Band(surround, lane, "Bevel", bevel - LaneTemplates.BevelHeight / 2, bevel + LaneTemplates.BevelHeight / 2, palette.WallBevel);
        Band(surround, lane, "Edge", floor - LaneTemplates.EdgeHeight, floor, palette.Edge);
    }

    /// <summary>A band across the surround from lane y <paramref name="from"/> up to <paramref name="to"/>, cut at the middle.</summary>
    private static void Band(Transform surround, Position lane, string name, float from, float to, Color color)
    {
        from = MathF.Max(from, ViewBottom);
        if (to <= from)
        {
            return;
        }
        // Canvas y grows downwards: the upper lane rises from the middle, the lower one, mirrored, falls.
        float side = lane == Position.Top ? -1 : 1;
        float middle = ((from + to) / 2 - ViewBottom) * UnitsToCanvas * side;
        var band = UiKit.Node(surround, lane + name, UiKit.Center, new Vector2(0, middle), new Vector2(GamePicture.Width * (1 + 2 * Reach), (to - from) * UnitsToCanvas));
        var image = band.AddComponent<Image>();
        image.Color = color;
        image.RaycastTarget = false;
    }
}
