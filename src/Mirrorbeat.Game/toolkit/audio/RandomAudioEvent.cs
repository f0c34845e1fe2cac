using Mirrorbeat.Engine.Audio;
using Mirrorbeat.Engine.Randomness;

namespace ZOQ;

/// <summary>A random pick from several clips, never the same one twice in a row.</summary>
[AssetMenu("My Tools/Audio Events/Create Random Audio Event")]
public sealed class RandomAudioEvent : AudioEvent
{
    public AudioClip[] clips = Array.Empty<AudioClip>();
    public RangedFloat volume = new(1, 1);

    [MinMaxRange(0, 2)]
    public RangedFloat pitch = new(1, 1);

    private int lastPlayedAudioClip = -1;

    /// <summary>Index of the clip picked last time (-1 before the first pick).</summary>
    public int LastPlayedAudioClip => lastPlayedAudioClip;

    public override void Play(AudioSource source, bool isOneShot)
    {
        if (clips.Length == 0)
        {
            return;
        }
        var clip = clips.Length == 1 ? clips[0] : GetNewRandomAudioClip();
        PlayClipOn(source, clip, volume, pitch, isOneShot);
    }

    private AudioClip GetNewRandomAudioClip()
    {
        int index;
        do
        {
            index = GameRandom.Range(0, clips.Length);
        }
        while (index == lastPlayedAudioClip);
        lastPlayedAudioClip = index;
        return clips[index];
    }
}
