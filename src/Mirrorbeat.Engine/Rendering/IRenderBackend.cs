namespace Mirrorbeat.Engine.Rendering;

/// <summary>Carries out a frame's draw list (the desktop's Raylib renderer; tests may record it).</summary>
public interface IRenderBackend
{
    void Execute(DrawList list);
}
