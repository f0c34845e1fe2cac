namespace Mirrorbeat.Engine.Rendering;

/// <summary>An off-screen picture that cameras draw into and raw images show.</summary>
public sealed class RenderTexture
{
    public RenderTexture(string name, int width, int height)
    {
        Name = name;
        Width = width;
        Height = height;
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>Handle of the renderer's copy (renderer-owned).</summary>
    public int Handle { get; set; } = -1;
}
