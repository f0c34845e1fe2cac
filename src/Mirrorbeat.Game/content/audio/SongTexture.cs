namespace Mirrorbeat.Game.Content.Audio;

/// <summary>The two sound colours of the pad and bass: the plain one, and the one used while it rains.</summary>
internal enum SongTexture
{
    Clear,
    Rain,
}
