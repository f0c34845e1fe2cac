namespace Mirrorbeat.Game.Core;

/// <summary>The lane a lane, runner or rain drop belongs to.</summary>
public enum Position
{
    Top = 0,
    Bottom = 1,
}
