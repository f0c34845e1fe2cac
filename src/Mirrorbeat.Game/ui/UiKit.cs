using System.Numerics;
using Mirrorbeat.Engine.Rendering;
using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Engine.UI;
using Mirrorbeat.Game.Core;

namespace Mirrorbeat.Game.UI;

/// <summary>
/// Builds the game's interface widgets in one consistent style: dark translucent panels, light
/// text, rounded-looking buttons with an accent edge. Positions are canvas units (1280 x 720),
/// measured from the parent's centre unless an anchor says otherwise.
/// </summary>
public static class UiKit
{
    public static readonly Color PanelColor = new(0.05f, 0.06f, 0.12f, 0.86f);

    /// <summary>The title's sub-panels are solid: nothing under them shows through.</summary>
    public static readonly Color CardColor = new(0.05f, 0.06f, 0.12f, 1f);
    public static readonly Color ButtonColor = new(0.16f, 0.2f, 0.36f, 0.96f);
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
        button.OnClick.AddListener(onClick);
        var edge = Node(obj.Transform, "Edge", new Vector2(0f, 0.5f), new Vector2(4, 0), new Vector2(8, size.Y));
        edge.AddComponent<Image>().Color = AccentColor;
        Label(obj.Transform, "Caption", caption, fontSize, Vector2.Zero, size);
        return button;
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
