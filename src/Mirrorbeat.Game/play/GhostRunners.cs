using System.Numerics;
using Mirrorbeat.Engine.Scenes;

namespace Mirrorbeat.Game.Play;

/// <summary>
/// The ghost: while it is switched on and there is a best run, a faint copy of each runner plays
/// the best run's path beside the real one, at the same run time: the same place along the lane,
/// the best run's height and turn. It has no body and touches nothing. It sits on the controller's
/// object; the two copies are drawn by the lanes' cameras like the runners.
/// </summary>
public sealed class GhostRunners : Component
{
    public KQUIManager controller = null!;
    public SceneObject topGhost = null!;
    public SceneObject bottomGhost = null!;

    private int cursor;

    protected override void Update()
    {
        var path = BestRun.Ghost;
        bool running = controller.State is RunState.Run or RunState.Dying;
        if (!GameSettings.Ghost || path is null || !running
            || !path.TryAt(controller.Score, ref cursor, out float top, out float bottom, out float topTurn, out float bottomTurn))
        {
            Show(false);
            return;
        }
        Show(true);
        Place(topGhost, controller.topPlayer.Transform, top, topTurn);
        Place(bottomGhost, controller.bottomPlayer.Transform, bottom, bottomTurn);
    }

    private void Show(bool shown)
    {
        if (topGhost.ActiveSelf != shown)
        {
            topGhost.SetActive(shown);
            bottomGhost.SetActive(shown);
        }
    }

    private static void Place(SceneObject ghost, Transform runner, float y, float degrees)
    {
        var p = ghost.Transform.LocalPosition;
        ghost.Transform.LocalPosition = new Vector3(runner.LocalPosition.X, y, p.Z);
        ghost.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * (MathF.PI / 180));
        // Beside the runner on screen too: the runner is drawn a little apart from its stepped place.
        ghost.Transform.SetDrawOffset(new Vector2(runner.DrawOffset.X, 0));
    }
}
