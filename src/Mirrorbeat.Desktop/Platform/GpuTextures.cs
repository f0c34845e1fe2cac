using System.Globalization;
using System.Numerics;
using Mirrorbeat.Engine.Logging;
using Raylib_cs;
using EngineRenderTexture = Mirrorbeat.Engine.Rendering.RenderTexture;
using EngineTexture = Mirrorbeat.Engine.Rendering.Texture2D;
using RlColor = Raylib_cs.Color;
using RlTexture = Raylib_cs.Texture2D;

namespace Mirrorbeat.Desktop.Platform;

/// <summary>
/// The GPU copies of the engine's textures and render textures, created on first use and kept in
/// slots; a slot whose engine object has been collected is reused. A texture is uploaded again
/// when its pixels change. A render texture's GPU copy has more texels than its logical size when
/// it is shown enlarged (<see cref="TextureResolution"/>), so a full-screen game picture is drawn
/// at the screen's resolution instead of being blown up.
/// </summary>
internal sealed unsafe class GpuTextures : IDisposable
{
    /// <summary>Window height the game is laid out for; a render texture not yet shown guesses its scale from it.</summary>
    private const int DefaultWindowHeight = 720;

    /// <summary>Longest side of a render texture's GPU copy: within what every GL 3.3 driver here holds.</summary>
    private const int MaxTexels = 8192;

    private readonly List<Slot<EngineTexture, RlTexture>> textures = new();
    private readonly List<Slot<EngineRenderTexture, RenderTexture2D>> targets = new();

    /// <summary>The highest scale any render texture gets now (dynamic resolution, see <see cref="RenderScalePolicy"/>).</summary>
    public float ScaleCap { get; set; } = TextureResolution.MaxFactor;

    /// <summary>The largest scale a render texture's showing asks for (see <see cref="TextureResolution"/>); 0 before any.</summary>
    public float WantedScale
    {
        get
        {
            float wanted = 0f;
            for (int i = 0; i < targets.Count; i++)
            {
                if (targets[i].Loaded)
                {
                    wanted = MathF.Max(wanted, targets[i].Resolution.Factor);
                }
            }
            return wanted;
        }
    }

    /// <summary>Texels along one side of a render texture: its logical pixels times the factor, within what GL can hold.</summary>
    public static int TexelsFor(int logical, float factor) =>
        Math.Clamp((int)MathF.Round(Math.Max(1, logical) * factor), 1, MaxTexels);

    /// <summary>The texture's GPU copy, uploaded now if it is new or its pixels changed.</summary>
    public RlTexture TextureFor(EngineTexture texture)
    {
        int handle = texture.Handle;
        if (handle < 0 || handle >= textures.Count || !textures[handle].Owns(texture))
        {
            handle = Claim(textures, texture);
            texture.Handle = handle;
            texture.UploadedVersion = -1;
        }
        var slot = textures[handle];
        if (texture.UploadedVersion != texture.Version || !slot.Loaded)
        {
            fixed (byte* pixels = texture.Pixels)
            {
                if (slot.Loaded && slot.Width == texture.Width && slot.Height == texture.Height)
                {
                    Raylib.UpdateTexture(slot.Native, pixels);
                }
                else
                {
                    if (slot.Loaded)
                    {
                        Raylib.UnloadTexture(slot.Native);
                    }
                    var image = new Image
                    {
                        Data = pixels,
                        Width = texture.Width,
                        Height = texture.Height,
                        Mipmaps = 1,
                        Format = PixelFormat.UncompressedR8G8B8A8,
                    };
                    slot.Native = Raylib.LoadTextureFromImage(image);
                    Raylib.SetTextureFilter(slot.Native, TextureFilter.Bilinear);
                    Raylib.SetTextureWrap(slot.Native, TextureWrap.Clamp);
                    slot.Loaded = true;
                    slot.Width = texture.Width;
                    slot.Height = texture.Height;
                }
            }
            texture.UploadedVersion = texture.Version;
            textures[handle] = slot;
        }
        return slot.Native;
    }

    /// <summary>The render texture's GPU copy if something has been drawn into it; false before that.</summary>
    public bool TryGetTarget(EngineRenderTexture target, out RenderTexture2D native)
    {
        int handle = target.Handle;
        if (handle >= 0 && handle < targets.Count && targets[handle].Owns(target) && targets[handle].Loaded)
        {
            native = targets[handle].Native;
            return true;
        }
        native = default;
        return false;
    }

    /// <summary>
    /// The render texture's GPU copy to draw into, created (transparent) or resized to its chosen
    /// resolution first. It has a depth buffer only once <paramref name="withDepth"/> asks for one
    /// (a 3D view draws into it): a 2D picture needs none, and at 1280x720 one costs 3.5 MB.
    /// </summary>
    public RenderTexture2D TargetFor(EngineRenderTexture target, bool withDepth)
    {
        int handle = target.Handle;
        if (handle < 0 || handle >= targets.Count || !targets[handle].Owns(target))
        {
            handle = Claim(targets, target);
            target.Handle = handle;
        }
        var slot = targets[handle];
        if (slot.Resolution.Factor == 0f)
        {
            slot.Resolution.Choose(0f, WindowScaleGuess());
        }
        float factor = Math.Min(slot.Resolution.Factor, ScaleCap);
        int pixelWidth = TexelsFor(target.Width, factor);
        int pixelHeight = TexelsFor(target.Height, factor);
        bool depth = withDepth || (slot.Loaded && slot.HasDepth);
        if (!slot.Loaded || slot.Width != pixelWidth || slot.Height != pixelHeight || depth != slot.HasDepth)
        {
            if (slot.Loaded)
            {
                Raylib.UnloadRenderTexture(slot.Native);
            }
            slot.Native = LoadTarget(pixelWidth, pixelHeight, depth);
            slot.HasDepth = depth;
            Raylib.SetTextureFilter(slot.Native.Texture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(slot.Native.Texture, TextureWrap.Clamp);
            slot.Loaded = true;
            slot.Width = pixelWidth;
            slot.Height = pixelHeight;
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"Render texture {target.Name}: {pixelWidth}x{pixelHeight} texels for {target.Width}x{target.Height} pixels{(depth ? ", with depth" : "")}"));
            // A new render texture holds whatever the GPU had there; start it transparent.
            Raylib.BeginTextureMode(slot.Native);
            Raylib.ClearBackground(new RlColor(0, 0, 0, 0));
            Raylib.EndTextureMode();
        }
        targets[handle] = slot;
        return slot.Native;
    }

    /// <summary>
    /// Once a frame, before anything is drawn: each render texture's resolution follows the size
    /// it was shown at in the frame before. A change takes effect when the texture is next begun,
    /// which is before any camera of this frame has drawn into it, so nothing drawn is lost.
    /// </summary>
    public void ChooseResolutions()
    {
        float guess = -1f;
        for (int i = 0; i < targets.Count; i++)
        {
            var slot = targets[i];
            if (!slot.Loaded || slot.Resolution.Factor == 0f)
            {
                continue;
            }
            if (slot.Shown <= 0f && guess < 0f)
            {
                guess = WindowScaleGuess();
            }
            slot.Resolution.Choose(slot.Shown, guess);
            slot.Shown = 0f;
            targets[i] = slot;
        }
    }

    /// <summary>
    /// Notes that the render texture was shown on the screen through <paramref name="m"/>: screen
    /// pixels per logical pixel, the larger of the two sides (the flip's sign does not matter).
    /// </summary>
    public void NoteShownOnScreen(EngineRenderTexture source, Matrix3x2 m)
    {
        int handle = source.Handle;
        if (handle < 0 || handle >= targets.Count || !targets[handle].Owns(source))
        {
            return;
        }
        float across = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12) / Math.Max(1, source.Width);
        float down = MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22) / Math.Max(1, source.Height);
        var slot = targets[handle];
        slot.Shown = MathF.Max(slot.Shown, MathF.Max(across, down));
        targets[handle] = slot;
    }

    public void Dispose()
    {
        for (int i = 0; i < textures.Count; i++)
        {
            if (textures[i].Loaded)
            {
                Raylib.UnloadTexture(textures[i].Native);
            }
        }
        for (int i = 0; i < targets.Count; i++)
        {
            if (targets[i].Loaded)
            {
                Raylib.UnloadRenderTexture(targets[i].Native);
            }
        }
        textures.Clear();
        targets.Clear();
    }

    /// <summary>
    /// A framebuffer with a colour texture, and a depth buffer only if asked: Raylib's own
    /// render textures always carry one.
    /// </summary>
    private static RenderTexture2D LoadTarget(int width, int height, bool depth)
    {
        var target = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        if (target.Id == 0)
        {
            return Raylib.LoadRenderTexture(width, height); // it logs why; drawing into it then does nothing
        }
        Rlgl.EnableFramebuffer(target.Id);
        target.Texture = new RlTexture
        {
            Id = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1),
            Width = width,
            Height = height,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8,
        };
        Rlgl.FramebufferAttach(target.Id, target.Texture.Id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        if (depth)
        {
            target.Depth = new RlTexture { Id = Rlgl.LoadTextureDepth(width, height, true), Width = width, Height = height, Mipmaps = 1 };
            Rlgl.FramebufferAttach(target.Id, target.Depth.Id, FramebufferAttachType.Depth, FramebufferAttachTextureType.Renderbuffer, 0);
        }
        // Logs what is wrong if the driver refuses the combination.
        Rlgl.FramebufferComplete(target.Id);
        Rlgl.DisableFramebuffer();
        return target;
    }

    /// <summary>For a texture not shown yet: the window's height against the game's default window height.</summary>
    private static float WindowScaleGuess() => Raylib.GetRenderHeight() / (float)DefaultWindowHeight;

    /// <summary>A slot for a new owner: one whose owner has been collected is reused (its GPU copy freed), else a new one.</summary>
    private static int Claim<TOwner, TNative>(List<Slot<TOwner, TNative>> slots, TOwner owner)
        where TOwner : class
        where TNative : struct
    {
        for (int i = 0; i < slots.Count; i++)
        {
            if (!slots[i].Alive)
            {
                if (slots[i].Loaded)
                {
                    Free(slots[i].Native);
                }
                slots[i] = new Slot<TOwner, TNative>(owner);
                return i;
            }
        }
        slots.Add(new Slot<TOwner, TNative>(owner));
        return slots.Count - 1;
    }

    private static void Free<TNative>(TNative native)
    {
        switch (native)
        {
            case RlTexture t:
                Raylib.UnloadTexture(t);
                break;
            case RenderTexture2D rt:
                Raylib.UnloadRenderTexture(rt);
                break;
        }
    }

    /// <summary>A GPU copy and the engine object it belongs to (held weakly, so dropped scenes free their textures).</summary>
    private struct Slot<TOwner, TNative>
        where TOwner : class
        where TNative : struct
    {
        private readonly WeakReference<TOwner> owner;

        public Slot(TOwner owner) => this.owner = new WeakReference<TOwner>(owner);

        public TNative Native;
        public bool Loaded;

        /// <summary>Size of the GPU copy in pixels (for a render texture: its texels, the logical size times its factor).</summary>
        public int Width;
        public int Height;

        /// <summary>Render textures only: the chosen resolution and the largest scale shown at this frame.</summary>
        public TextureResolution Resolution;
        public float Shown;

        /// <summary>Render textures only: the GPU copy has a depth buffer (a 3D view has drawn into it).</summary>
        public bool HasDepth;

        public readonly bool Alive => owner.TryGetTarget(out _);

        public readonly bool Owns(TOwner candidate) => owner.TryGetTarget(out var o) && ReferenceEquals(o, candidate);
    }
}
