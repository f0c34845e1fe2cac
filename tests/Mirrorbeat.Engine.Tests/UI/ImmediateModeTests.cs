/*
 * Checks where a label drawn from a component's OnGUI falls among the recorded draw commands, and
 * that one drawn outside that hook leaves none. A canvas text and a Labeller share the scene; one
 * frame is run and rendered, and Recorder copies the commands into a list that is searched by kind
 * and index. The engine is reset first, as the expected list of texts covers the whole scene.
 */
using Mirrorbeat.Engine.Rendering;
using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Engine.UI;

namespace Mirrorbeat.Engine.Tests.UI;

/// <summary>The immediate-mode pass: labels drawn from the interface hook land on the screen after everything else.</summary>
public class ImmediateModeTests
{
    public ImmediateModeTests() => Engine.ResetForTests();

    [Fact]
    public void A_label_drawn_in_the_interface_pass_comes_after_the_canvases_on_the_screen_and_one_drawn_outside_it_draws_nothing()
    {
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        var labelObject = new SceneObject("Label");
        labelObject.Transform.SetParent(canvas.Transform, worldPositionStays: false);
        labelObject.AddComponent<RectTransform>();
        labelObject.AddComponent<Text>().Value = "canvas";
        new SceneObject("Gui").AddComponent<Labeller>();
        var recorder = new List<DrawCommand>();

        // No frame or render is under way here, so the exact two-text list below also proves that
        // this call left nothing behind.
        GUI.Label(new Rect(0, 0, 10, 10), "outside", new GUIStyle());
        Engine.Frame(1f / 60);
        Engine.Render(new Recorder(recorder));

        var texts = recorder.Where(c => c.Kind == DrawCommandKind.Text).ToList();
        Assert.Equal(new[] { "canvas", "gui" }, texts.Select(c => c.Text));
        var gui = texts[1];
        Assert.Equal(new Rect(0, 0, 300, 20), gui.Rect);
        Assert.Equal(20, gui.FontSize);
        Assert.Equal(TextAnchor.UpperLeft, gui.Alignment);
        // The last target opened must be null, the screen, and the label must lie between that
        // command and the closing EndTarget.
        int begin = recorder.FindLastIndex(c => c.Kind == DrawCommandKind.BeginTarget);
        Assert.True(begin < recorder.IndexOf(gui));
        Assert.Null(recorder[begin].Target);
        Assert.Equal(DrawCommandKind.EndTarget, recorder[^1].Kind);
    }

    private sealed class Labeller : Component
    {
        private readonly GUIStyle style = new() { FontSize = 20 };

        protected override void OnGUI() => GUI.Label(new Rect(0, 0, 300, 20), "gui", style);
    }

    private sealed class Recorder(List<DrawCommand> into) : IRenderBackend
    {
        public void Execute(DrawList list) => into.AddRange(list.Commands.ToArray());
    }
}
