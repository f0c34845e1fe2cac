using Mirrorbeat.Engine.Audio;

namespace ZOQ;

/// <summary>One fixed clip, played with a volume and a pitch drawn from their ranges.</summary>
[AssetMenu("My Tools/Audio Events/Create Simple Audio Event")]
public sealed class SimpleAudioEvent : AudioEvent
{
    public AudioClip? clip;
    public RangedFloat volume = new(1, 1);

    [MinMaxRange(0, 2)]
    public RangedFloat pitch = new(1, 1);

    public override void Play(AudioSource source, bool isOneShot)
    {
        if (clip is null)
        {
            return;
        }
        PlayClipOn(source, clip, volume, pitch, isOneShot);
    }
}
