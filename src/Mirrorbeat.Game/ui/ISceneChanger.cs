namespace Mirrorbeat.Game.UI;

/// <summary>
/// Something that can be asked to leave the current scene for the next one: the splash is, and
/// the fade controller asks it when its fades are over. Repeated asks must be harmless, since the
/// controller asks every frame until the scene has changed.
/// </summary>
public interface ISceneChanger
{
    void ChangeScene();
}
