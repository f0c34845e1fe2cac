using System.Numerics;
using Mirrorbeat.Engine.Rendering;
using Mirrorbeat.Engine.UI;
using Mirrorbeat.Game.UI;

namespace Mirrorbeat.Game.Scenes;

/// <summary>
/// The dark outline that keeps the score legible over bright bursts, streaks and rain: two
/// interface units out, nearly opaque, so every digit has a rim whatever passes behind it.
/// </summary>
public static class ScoreOutline
{
    public static readonly Color Color = new(0.02f, 0.02f, 0.06f, 0.9f);
    public static readonly Vector2 Distance = new(2.5f, -2.5f);

    public static NicerOutline AddTo(Text label)
    {
        var outline = label.SceneObject.AddComponent<NicerOutline>();
        outline.effectColor = Color;
        outline.effectDistance = Distance;
        return outline;
    }
}
