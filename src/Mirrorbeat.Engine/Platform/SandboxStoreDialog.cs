using System.Numerics;
using Mirrorbeat.Engine.InputSystem;
using Mirrorbeat.Engine.Rendering;
using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Engine.UI;

namespace Mirrorbeat.Engine.Platform;

/// <summary>
/// The sandbox store's confirmation, drawn in the window over everything else as a phone's store
/// sheet is: the product and its price, Confirm and Back. The Confirm control confirms and Back
/// backs out; while it is open <see cref="PlatformServices.DialogOpen"/> tells the game's panels to
/// leave those controls alone, and its dimmed backdrop keeps the pointer off the game's widgets. It
/// survives scene loads, so a purchase never waits on a dialog that is gone. Hook: per frame (the controls).
/// </summary>
public sealed class SandboxStoreDialog : Component
{
    public const string ObjectName = "SandboxStoreDialog";

    /// <summary>Above every canvas the game makes.</summary>
    public const int SortingOrder = 1000;

    private static readonly Color Backdrop = new(0f, 0f, 0.02f, 0.72f);
    private static readonly Color Card = new(0.09f, 0.1f, 0.16f, 1f);
    private static readonly Color ButtonFace = new(0.2f, 0.24f, 0.4f, 1f);
    private static readonly Color Accent = new(0.55f, 0.85f, 1f, 1f);
    private static readonly Color Ink = new(0.96f, 0.97f, 1f, 1f);
    private static readonly Color Muted = new(0.72f, 0.77f, 0.88f, 1f);

    private SandboxPurchasing store = null!;

    public Button ConfirmButton { get; private set; } = null!;

    public Button BackButton { get; private set; } = null!;

    /// <summary>The question as shown.</summary>
    public string Message { get; private set; } = "";

    /// <summary>Builds and shows the confirmation of <paramref name="product"/>.</summary>
    internal static SandboxStoreDialog Open(SandboxPurchasing store, Product product)
    {
        var root = new SceneObject(ObjectName);
        SceneObject.DontDestroyOnLoad(root);
        var canvas = root.AddComponent<Canvas>();
        canvas.SortingOrder = SortingOrder;

        var dim = Node(root.Transform, "Backdrop", Vector2.Zero, Vector2.Zero);
        dim.GetComponent<RectTransform>()!.Stretch();
        dim.AddComponent<Image>().Color = Backdrop;

        var card = Node(root.Transform, "Card", Vector2.Zero, new Vector2(660, 320));
        card.AddComponent<Image>().Color = Card;
        Node(card.Transform, "Edge", new Vector2(0, -157), new Vector2(660, 6)).AddComponent<Image>().Color = Accent;
        Label(card.Transform, "Heading", "SANDBOX STORE", 40, new Vector2(0, -110), Accent);
        string message = $"Buy \"{product.Id}\" for {product.LocalizedPrice}?";
        Label(card.Transform, "Question", message, 32, new Vector2(0, -45), Ink);
        Label(card.Transform, "Note", "A test store: no money changes hands.", 24, new Vector2(0, 5), Muted);

        var dialog = root.AddComponent<SandboxStoreDialog>();
        dialog.store = store;
        dialog.Message = message;
        dialog.ConfirmButton = MakeButton(card.Transform, "ConfirmButton", "CONFIRM", new Vector2(-150, 95), store.Confirm);
        dialog.BackButton = MakeButton(card.Transform, "BackButton", "BACK", new Vector2(150, 95), store.Cancel);
        PlatformServices.DialogOpen = true;
        return dialog;
    }

    /// <summary>
    /// Takes the dialog off the screen at the end of this frame (the store calls it once the player
    /// has answered). Until then it still holds the controls, so the Back that closed it cannot also
    /// back out of the game's panel behind it, whichever of the two reads the control first.
    /// </summary>
    internal void Close()
    {
        if (!IsDestroyed)
        {
            SceneObject.Destroy(SceneObject);
        }
    }

    protected override void Update()
    {
        if (Input.GetControlDown(Control.Confirm))
        {
            store.Confirm();
        }
        else if (Input.GetControlDown(Control.Back))
        {
            store.Cancel();
        }
    }

    protected override void OnDestroy()
    {
        if (store.Dialog is null || store.Dialog == this)
        {
            PlatformServices.DialogOpen = false;
        }
    }

    private static SceneObject Node(Transform parent, string name, Vector2 position, Vector2 size)
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent(parent, worldPositionStays: false);
        obj.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), position, size);
        return obj;
    }

    private static void Label(Transform parent, string name, string text, float size, Vector2 position, Color color)
    {
        var label = Node(parent, name, position, new Vector2(620, size * 1.5f)).AddComponent<Text>();
        label.Value = text;
        label.FontSize = size;
        label.Color = color;
        label.RaycastTarget = false;
    }

    private static Button MakeButton(Transform parent, string name, string caption, Vector2 position, Action onClick)
    {
        var obj = Node(parent, name, position, new Vector2(260, 72));
        var face = obj.AddComponent<Image>();
        face.Color = ButtonFace;
        var button = obj.AddComponent<Button>();
        button.TargetGraphic = face;
        button.OnClick.AddListener(onClick);
        var label = Node(obj.Transform, "Caption", Vector2.Zero, new Vector2(260, 72)).AddComponent<Text>();
        label.Value = caption;
        label.FontSize = 32;
        label.Color = Ink;
        label.RaycastTarget = false;
        return button;
    }
}
