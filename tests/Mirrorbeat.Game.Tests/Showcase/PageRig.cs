using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Engine.UI;

namespace Mirrorbeat.Game.Tests.Showcase;

/// <summary>How the page tests drive a gallery page: built as the only scene, its objects found by name, its buttons pressed.</summary>
internal static class PageRig
{
    /// <summary>Boots the engine into a scene that <paramref name="build"/> makes.</summary>
    public static void Load(Action build)
    {
        SceneManager.Register("page", _ => build());
        Mirrorbeat.Engine.Engine.Boot();
    }

    public static SceneObject Find(string name) => SceneObject.Find(name) ?? throw new InvalidOperationException($"no object '{name}'");

    public static void Press(string button) => Find(button).GetComponent<Button>()!.Press();
}
