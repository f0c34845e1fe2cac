using System.Globalization;
using System.Numerics;
using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Engine.UI;
using Mirrorbeat.Game.UI;
using ZOQ;

namespace Mirrorbeat.Game.Showcase;

/// <summary>
/// Gallery page for the event bus: buttons publish a ping, a colour change and a ping of a derived
/// class (which nobody hears: listeners match the exact class), and a listener log shows what
/// arrived. Another button unsubscribes and resubscribes the log.
/// </summary>
public static class EventBusPage
{
    public const string Name = "EventBus";
    public const string Title = "Event bus";

    public static GalleryPage Page { get; } = new(Name, Title, Build) { Summary = AppendSummary };

    public static void Build()
    {
        PageFrame.AddCamera();

        var canvasObject = PageFrame.AddCanvas(Title);
        var root = canvasObject.Transform;
        var text = PageFrame.AddLogPanel(root, "Log", new Vector2(220, 20), new Vector2(640, 380), new Vector2(600, 350), 24);
        var listener = canvasObject.AddComponent(new EventBusLog { logText = text });

        int pings = 0;
        string[] colours = { "amber", "teal", "rose" };
        int colour = 0;
        UiKit.Button(root, "PublishPing", "Publish ping", new Vector2(-400, -130), new Vector2(340, 60),
            () => ZOQEventManager.Instance.TriggerEvent(new GalleryPing { Number = ++pings }), 28);
        UiKit.Button(root, "PublishColour", "Publish colour", new Vector2(-400, -50), new Vector2(340, 60),
            () => ZOQEventManager.Instance.TriggerEvent(new GalleryColourChanged { Colour = colours[colour++ % colours.Length] }), 28);
        UiKit.Button(root, "PublishDerived", "Publish loud ping", new Vector2(-400, 30), new Vector2(340, 60), () =>
        {
            ZOQEventManager.Instance.TriggerEvent(new GalleryLoudPing { Number = ++pings });
            // Nobody listens to loud pings, so the page says it sent one; the listener's silence is the point.
            listener.Note($"sent loud ping #{pings}: no listener of loud pings, so none heard");
        }, 28);
        UiKit.Button(root, "ToggleListener", "Listener on / off", new Vector2(-400, 110), new Vector2(340, 60),
            () => listener.Enabled = !listener.Enabled, 28);
        UiKit.Label(root, "Caption", "a loud ping is a subclass of ping: a listener of pings does not hear it", 22, new Vector2(0, 290), new Vector2(1200, 40), color: UiKit.MutedTextColor);
    }

    /// <summary>What the listener heard, and whether it listens at the end.</summary>
    public static void AppendSummary(List<KeyValuePair<string, string>> lines)
    {
        var listener = SceneObject.Find(PageFrame.CanvasName)?.GetComponent<EventBusLog>();
        lines.Add(new("bus_heard", (listener?.Heard ?? 0).ToString(CultureInfo.InvariantCulture)));
        lines.Add(new("bus_listener", listener is { Enabled: true } ? "on" : "off"));
        lines.Add(new("bus_last", listener is { Lines.Count: > 0 } ? listener.Lines.Last() : "none"));
    }
}

/// <summary>A numbered ping.</summary>
public class GalleryPing : EventBase
{
    public int Number { get; init; }
}

/// <summary>A ping of its own class: the bus keeps it apart from <see cref="GalleryPing"/>.</summary>
public sealed class GalleryLoudPing : GalleryPing
{
}

/// <summary>A colour chosen by name.</summary>
public sealed class GalleryColourChanged : EventBase
{
    public string Colour { get; init; } = "";
}

/// <summary>Listens to pings and colour changes while enabled and shows the last few that arrived.</summary>
public sealed class EventBusLog : Component
{
    private const int MaxLines = 10;

    public Text? logText;
    private readonly PageJournal journal = new(MaxLines);
    private readonly EventDelegate<GalleryPing> onPing;
    private readonly EventDelegate<GalleryColourChanged> onColour;

    public EventBusLog()
    {
        onPing = OnPing;
        onColour = OnColour;
    }

    public IReadOnlyCollection<string> Lines => journal.Lines;

    /// <summary>Events heard since the page was built (the log keeps only the last few lines).</summary>
    public int Heard { get; private set; }

    protected override void OnEnable()
    {
        ZOQEventManager.Instance.AddListener(onPing);
        ZOQEventManager.Instance.AddListener(onColour);
        Add("listener subscribed");
    }

    protected override void OnDisable()
    {
        ZOQEventManager.Instance.RemoveListener(onPing);
        ZOQEventManager.Instance.RemoveListener(onColour);
        Add("listener removed");
    }

    private void OnPing(GalleryPing e)
    {
        Heard++;
        Add($"heard ping #{e.Number}");
    }

    private void OnColour(GalleryColourChanged e)
    {
        Heard++;
        Add($"heard colour '{e.Colour}'");
    }

    /// <summary>Adds a line of the page's own (what it sent) to the log, listening or not.</summary>
    public void Note(string line) => Add(line);

    private void Add(string line)
    {
        journal.Add(line);
        journal.ShowIn(logText);
    }
}
