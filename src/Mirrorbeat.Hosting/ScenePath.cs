using System.Text;
using Mirrorbeat.Engine.Scenes;

namespace Mirrorbeat.Hosting;

/// <summary>
/// Names an object of the scene by the names from its top object down ("Canvas/MainMenuPanel/StartButton"),
/// so a replay can find in a new load of the scene the button a recorded run clicked.
/// </summary>
public static class ScenePath
{
    /// <summary>Appends the path of <paramref name="obj"/> to <paramref name="into"/>.</summary>
    public static void Append(SceneObject obj, StringBuilder into)
    {
        var parent = obj.Transform.Parent;
        if (parent is not null)
        {
            Append(parent.SceneObject, into);
            into.Append('/');
        }
        into.Append(obj.Name);
    }

    public static string Of(SceneObject obj)
    {
        var text = new StringBuilder();
        Append(obj, text);
        return text.ToString();
    }

    /// <summary>The object at <paramref name="path"/> in the scene as it stands, or null.</summary>
    public static SceneObject? Find(string path)
    {
        var names = path.Split('/');
        var obj = SceneObject.Find(names[0]);
        if (obj is null || obj.Transform.Parent is not null)
        {
            return null;
        }
        for (int i = 1; i < names.Length && obj is not null; i++)
        {
            SceneObject? child = null;
            var t = obj.Transform;
            for (int k = 0; k < t.ChildCount; k++)
            {
                var candidate = t.GetChild(k).SceneObject;
                if (candidate.Name == names[i] && !candidate.IsDestroyed)
                {
                    child = candidate;
                    break;
                }
            }
            obj = child;
        }
        return obj;
    }
}
