using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Engine.UI;

namespace Mirrorbeat.Game.UI;

/// <summary>
/// Gives the graphic on its own object the alpha of another graphic each frame, so a caption
/// fades with the picture that a fade works on (a fade drives one image only). Hook: per frame.
/// </summary>
public sealed class FollowAlpha : Component
{
    public Graphic? source;

    private Graphic? target;

    protected override void Awake() => target = GetComponent<Graphic>();

    protected override void Update()
    {
        if (target is null || !source.Exists())
        {
            return;
        }
        target.Color = target.Color with { a = source!.Color.a };
    }
}
