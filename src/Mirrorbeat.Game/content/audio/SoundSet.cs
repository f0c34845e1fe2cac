using Mirrorbeat.Engine.Audio;

namespace Mirrorbeat.Game.Content.Audio;

/// <summary>All of the game's clips: the effects (explosions first) and the music.</summary>
public sealed record SoundSet(IReadOnlyList<AudioClip> Effects, IReadOnlyList<AudioClip> Music);
