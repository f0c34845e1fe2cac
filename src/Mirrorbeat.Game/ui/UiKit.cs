using System.Numerics;
using Mirrorbeat.Engine.Rendering;
using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Engine.UI;
using Mirrorbeat.Game.Core;

namespace Mirrorbeat.Game.UI;

/// <summary>
/// Builds the game's interface widgets in one consistent style: dark panels, light text, solid
/// buttons with an accent edge that light up under the pointer, switches whose face and edge say
/// whether they are on. Positions are canvas units (1280 x 720), measured from the parent's
/// centre unless an anchor says otherwise.
/// </summary>
public static class UiKit
{
    public static readonly Color PanelColor = new(0.05f, 0.06f, 0.12f, 0.86f);

    /// <summary>The title's sub-panels are solid: nothing under them shows through.</summary>
    public static readonly Color CardColor = new(0.05f, 0.06f, 0.12f, 1f);
    /// <summary>Solid: the stars streaming behind a button never show through it.</summary>
    public static readonly Color ButtonColor = new(0.16f, 0.2f, 0.36f, 1f);

    /// <summary>
    /// The one highlight of a widget under the pointer: its face lifted well towards a light blue,
    /// so it stands out from its neighbours at a glance (a slight lift reads as no change at all).
    /// </summary>
    public static readonly Color HighlightTint = new(1.8f, 1.7f, 1.5f, 1f);

    /// <summary>A switch that is on: a green-teal face with its accent edge lit.</summary>
    public static readonly Color SwitchOnColor = new(0.1f, 0.34f, 0.3f, 1f);

    /// <summary>A switch that is off: a face darker than a plain button's, its edge dimmed.</summary>
    public static readonly Color SwitchOffColor = new(0.11f, 0.13f, 0.22f, 1f);

    /// <summary>The accent edge of a switch that is off.</summary>
    public static readonly Color SwitchOffEdgeColor = new(0.3f, 0.32f, 0.4f, 1f);
    public static readonly Color AccentColor = new(0.98f, 0.78f, 0.25f, 1f);
    public static readonly Color TextColor = new(0.96f, 0.97f, 1f, 1f);
    public static readonly Color MutedTextColor = new(0.75f, 0.8f, 0.92f, 1f);

    public static readonly Vector2 Center = new(0.5f, 0.5f);

    /// <summary>A plain interface object under a parent, placed by anchor, position and size.</summary>
    public static SceneObject Node(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var obj = new SceneObject(name) { Layer = Layers.UI };
        obj.Transform.SetParent(parent, worldPositionStays: false);
        obj.AddComponent<RectTransform>().Place(anchor, position, size);
        return obj;
    }

    /// <summary>An object stretched over its whole parent.</summary>
    public static SceneObject Stretched(Transform parent, string name)
    {
        var obj = new SceneObject(name) { Layer = Layers.UI };
        obj.Transform.SetParent(parent, worldPositionStays: false);
        obj.AddComponent<RectTransform>().Stretch();
        return obj;
    }

    /// <summary>A see-through panel over the game picture.</summary>
    public static SceneObject Panel(Transform parent, string name, Vector2 size) => Panel(parent, name, size, PanelColor);

    /// <summary>A solid panel that hides whatever lies under it (build it after what it covers: later siblings draw on top).</summary>
    public static SceneObject Card(Transform parent, string name, Vector2 size) => Panel(parent, name, size, CardColor);

    private static SceneObject Panel(Transform parent, string name, Vector2 size, Color color)
    {
        var obj = Node(parent, name, Center, Vector2.Zero, size);
        obj.AddComponent<Image>().Color = color;
        var edge = Node(obj.Transform, "Edge", new Vector2(0.5f, 0f), new Vector2(0, 3), new Vector2(size.X, 6));
        edge.AddComponent<Image>().Color = AccentColor;
        return obj;
    }

    public static Text Label(Transform parent, string name, string text, float fontSize, Vector2 position, Vector2 size, TextAnchor alignment = TextAnchor.MiddleCenter, Color? color = null, Vector2? anchor = null)
    {
        var obj = Node(parent, name, anchor ?? Center, position, size);
        var label = obj.AddComponent<Text>();
        label.Value = text;
        label.FontSize = fontSize;
        label.Alignment = alignment;
        label.Color = color ?? TextColor;
        label.RaycastTarget = false;
        return label;
    }

    public static Button Button(Transform parent, string name, string caption, Vector2 position, Vector2 size, Action onClick, float fontSize = 34)
    {
        var obj = Node(parent, name, Center, position, size);
        var image = obj.AddComponent<Image>();
        image.Color = ButtonColor;
        var button = obj.AddComponent<Button>();
        button.TargetGraphic = image;
        button.HighlightedTint = HighlightTint;
        button.OnClick.AddListener(onClick);
        var edge = Node(obj.Transform, "Edge", new Vector2(0f, 0.5f), new Vector2(4, 0), new Vector2(8, size.Y));
        edge.AddComponent<Image>().Color = AccentColor;
        Label(obj.Transform, "Caption", caption, fontSize, Vector2.Zero, size);
        return button;
    }

    /// <summary>
    /// Shows a button built by <see cref="Button"/> as a switch that is <paramref name="on"/> or
    /// off: its face and its accent edge change, so the state reads without the caption.
    /// </summary>
    public static void ShowSwitch(Button button, bool on)
    {
        if (button.TargetGraphic is { } face)
        {
            face.Color = on ? SwitchOnColor : SwitchOffColor;
        }
        var t = button.SceneObject.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).SceneObject;
            if (child.Name == "Edge" && child.GetComponent<Image>() is { } edge)
            {
                edge.Color = on ? AccentColor : SwitchOffEdgeColor;
            }
        }
    }

    /// <summary>A solid plate with no edge, for words that must not have the moving game behind them.</summary>
    public static SceneObject Plate(Transform parent, string name, Vector2 position, Vector2 size)
    {
        var obj = Node(parent, name, Center, position, size);
        var image = obj.AddComponent<Image>();
        image.Color = CardColor;
        image.RaycastTarget = false;
        return obj;
    }

    /// <summary>A button that switches a setting on and off: Left and Right flip it too while it has the focus; its caption says where it stands.</summary>
    public static Button Switch(Transform parent, string name, Vector2 position, Vector2 size, Action onClick, float fontSize = 34)
    {
        var button = Button(parent, name, "", position, size, onClick, fontSize);
        button.IsSwitch = true;
        return button;
    }

    public static Slider Slider(Transform parent, string name, Vector2 position, Vector2 size)
    {
        var obj = Node(parent, name, Center, position, size);
        var track = obj.AddComponent<Image>();
        track.Color = new Color(0.2f, 0.22f, 0.32f, 1f);
        var fill = Node(obj.Transform, "Fill", Vector2.Zero, Vector2.Zero, Vector2.Zero);
        var fillRect = fill.GetComponent<RectTransform>()!;
        fillRect.Pivot = Vector2.Zero;
        fill.AddComponent<Image>().Color = AccentColor;
        var handle = Node(obj.Transform, "Handle", Center, Vector2.Zero, new Vector2(size.Y * 1.6f, size.Y * 1.6f));
        handle.AddComponent<Image>().Color = TextColor;
        var slider = obj.AddComponent<Slider>();
        slider.TargetGraphic = handle.GetComponent<Image>();
        slider.FillRect = fillRect;
        slider.HandleRect = handle.GetComponent<RectTransform>();
        return slider;
    }
}
