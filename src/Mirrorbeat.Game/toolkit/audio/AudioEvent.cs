using Mirrorbeat.Engine.Audio;
using Mirrorbeat.Engine.Randomness;

namespace ZOQ;

/// <summary>A reusable sound asset that knows how to play itself on a given source.</summary>
public abstract class AudioEvent
{
    /// <summary>The name under which <see cref="AdvancedSoundManager"/> finds the event.</summary>
    public string AudioEventName = "";

    /// <summary>Plays the event on <paramref name="source"/>; one-shot plays mix over what it plays.</summary>
    public abstract void Play(AudioSource source, bool isOneShot);

    /// <summary>Makes the clip current, draws volume then pitch, and plays.</summary>
    protected static void PlayClipOn(AudioSource source, AudioClip clip, RangedFloat volume, RangedFloat pitch, bool isOneShot)
    {
        source.Clip = clip;
        source.Volume = GameRandom.Range(volume.minValue, volume.maxValue);
        source.Pitch = GameRandom.Range(pitch.minValue, pitch.maxValue);
        if (isOneShot)
        {
            source.PlayOneShot(source.Clip);
        }
        else
        {
            source.Play();
        }
    }
}
