using Mirrorbeat.Engine.Rendering;
using Mirrorbeat.Game.Core;
using Mirrorbeat.Game.Lanes;

namespace Mirrorbeat.Game.Play;

// What the lanes read of the run: they see it through ILaneRun, never this class.
public partial class KQUIManager : ILaneRun
{
    Camera ILaneRun.CameraOf(Position lane) => lane == Position.Bottom ? bottomCamera : topCamera;

    Player ILaneRun.OtherRunnerThan(Player runner) => topPlayer == runner ? bottomPlayer : topPlayer;

    float ILaneRun.SongTime => Chart.SongTime;

    int ILaneRun.PassesCompleted => Session.Passes.Completed;

    bool ILaneRun.IsPractice => Session.IsPractice;

    bool ILaneRun.Invincible => enableInvincibility;
}
