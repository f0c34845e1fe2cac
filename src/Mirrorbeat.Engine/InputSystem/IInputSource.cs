namespace Mirrorbeat.Engine.InputSystem;

/// <summary>Fills the input state once per frame (the desktop window, a test script, the autoplay policy).</summary>
public interface IInputSource
{
    void Sample(InputState state);
}
