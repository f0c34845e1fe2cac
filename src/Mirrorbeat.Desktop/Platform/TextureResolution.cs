namespace Mirrorbeat.Desktop.Platform;

/// <summary>
/// How many GPU texels a render texture gets per logical pixel: it follows the size the texture was
/// shown at (screen pixels per logical pixel), rounded up to a quarter, so that a texel lands on
/// about one screen pixel and a full-screen picture is not a blurred enlargement. (Supersampling
/// on top of it for smoother edges costs too much under software GL; edges are feathered instead.)
/// <para>
/// The factor rises at once when the texture is shown larger, but falls only after it has been
/// shown smaller for a while: the beat pulse scales the picture up and down a few percent every
/// beat, and each change recreates the GPU texture.
/// </para>
/// </summary>
internal struct TextureResolution
{
    public const float Step = 0.25f;
    public const float MinFactor = 1f;
    public const float MaxFactor = 3f;

    /// <summary>About one and a half seconds at 60 fps of smaller showings before the texture shrinks.</summary>
    public const int FramesBeforeShrinking = 90;

    private int smallerFrames;
    private float largestSmaller;

    /// <summary>Texels per logical pixel (1 to 3 in quarters), or 0 before the first <see cref="Choose"/>.</summary>
    public float Factor { get; private set; }

    /// <summary>The factor wanted for a texture shown at <paramref name="shownScale"/> screen pixels per logical pixel.</summary>
    public static float FactorFor(float shownScale)
    {
        if (!float.IsFinite(shownScale) || shownScale <= MinFactor)
        {
            return MinFactor;
        }
        // A hair below a quarter counts as on it, so 1.5 stays 1.5 despite rounding in the layout.
        float quarters = MathF.Ceiling(shownScale / Step - 0.01f);
        return Math.Clamp(quarters * Step, MinFactor, MaxFactor);
    }

    /// <summary>
    /// Takes one frame's evidence: the largest scale the texture was shown at in the last frame
    /// (0 when it was not shown), and a guess for a texture never shown yet. True when the factor changed.
    /// </summary>
    public bool Choose(float shownScale, float firstGuess)
    {
        if (Factor == 0f)
        {
            Factor = FactorFor(shownScale > 0f ? shownScale : firstGuess);
            smallerFrames = 0;
            return true;
        }
        if (!(shownScale > 0f))
        {
            return false; // not shown: nothing says it needs another size
        }
        float wanted = FactorFor(shownScale);
        if (wanted > Factor)
        {
            Factor = wanted;
            smallerFrames = 0;
            return true;
        }
        if (wanted < Factor)
        {
            // Shrink to the largest size the while asked for, so a pulse in it does not grow it straight back.
            largestSmaller = smallerFrames == 0 ? wanted : Math.Max(largestSmaller, wanted);
            if (++smallerFrames >= FramesBeforeShrinking)
            {
                Factor = largestSmaller;
                smallerFrames = 0;
                return true;
            }
            return false;
        }
        smallerFrames = 0;
        return false;
    }
}
