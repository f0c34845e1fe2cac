using Mirrorbeat.Game.UI;
using Raylib_cs;

namespace Mirrorbeat.Desktop.Platform;

/// <summary>
/// Gives the window the game's icon, painted at the sizes a title bar and a task switcher ask
/// for; the window system picks among them. (macOS takes its icon from the app bundle instead.)
/// </summary>
internal static unsafe class WindowIcon
{
    /// <summary>Small enough to paint in a few milliseconds while the window opens.</summary>
    private static readonly int[] Sizes = [16, 32, 64];

    public static void Apply()
    {
        var pictures = Sizes.Select(SplashMark.CreateIcon).ToArray();
        // GLFW copies the pixels before it returns, so pinning them for the call is enough.
        fixed (byte* small = pictures[0].Pixels, middle = pictures[1].Pixels, large = pictures[2].Pixels)
        {
            var images = stackalloc Image[3];
            byte*[] data = [small, middle, large];
            for (int i = 0; i < 3; i++)
            {
                images[i] = new Image
                {
                    Data = data[i],
                    Width = pictures[i].Width,
                    Height = pictures[i].Height,
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
            }
            Raylib.SetWindowIcons(images, 3);
        }
    }
}
