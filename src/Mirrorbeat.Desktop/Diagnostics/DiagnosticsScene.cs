/*
 * Builds and runs a self-contained test scene that exercises rendering, interface input, audio and
 * physics. Registering it stores a factory, and when the scene manager invokes that factory the
 * whole object tree is created in code and handed to a driver component. The driver must receive
 * its references before its first Start and Update, since those use the tone, picture and texts.
 * From then on it animates the picture, drops the box again on a timer and reacts to button,
 * slider and contact callbacks. A static reference to the driver set up last lets the headless
 * summary read its counters while that driver is alive.
 */
using System.Globalization;
using System.Numerics;
using Mirrorbeat.Engine.Audio;
using Mirrorbeat.Engine.Logging;
using Mirrorbeat.Engine.Persistence;
using Mirrorbeat.Engine.Physics;
using Mirrorbeat.Engine.Rendering;
using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Engine.Timing;
using Mirrorbeat.Engine.UI;

namespace Mirrorbeat.Desktop.Diagnostics;

/// <summary>
/// A test pattern for players with graphics or sound trouble (<c>--diagnostics</c>): every shape
/// kind in the game picture (a render texture shown through a raw image that pulses and flips
/// every 2 s, as the game's picture does) and on the interface, a mirrored row, a generated
/// texture, text, a button, a slider that sets the volume of a quiet 440 Hz tone, a small physics
/// contact, and what the renderer and the audio device are. It touches no native library itself,
/// so it also runs headless.
/// </summary>
internal static class DiagnosticsScene
{
    public const string SceneName = "Diagnostics";

    /// <summary>Where the slider's tone volume is remembered between starts.</summary>
    public const string ToneVolumeKey = "DiagnosticsToneVolume";

    public const float DefaultToneVolume = 0.1f;

    /// <summary>Characters of the machine description that fit its 560-pixel column at 17 pixels.</summary>
    private const int InfoColumnChars = 72;

    /// <summary>The layer the picture camera draws.</summary>
    public const int PictureLayer = 8;

    /// <summary>
    /// The lambda captures info and Build reads its lines when the scene is created, not at
    /// registration.
    /// </summary>
    public static void Register(DiagnosticsInfo info) => SceneManager.Register(SceneName, _ => Build(info));

    /// <summary>Figures for the headless run summary.</summary>
    public static void AppendSummary(List<KeyValuePair<string, string>> lines)
    {
        // The invariant culture keeps a point as the decimal separator, so a volume of 0.1 is
        // written as "0.1" on any machine.
        var c = CultureInfo.InvariantCulture;
        // Null before a scene is built and after its driver is destroyed; the figures then fall
        // back to 0 and "no", so take the summary while the scene is still up.
        var d = DiagnosticsDriver.Current;
        lines.Add(new("diagnostics_clicks", (d?.Clicks ?? 0).ToString(c)));
        lines.Add(new("diagnostics_contacts", (d?.Contacts ?? 0).ToString(c)));
        lines.Add(new("diagnostics_tone_volume", (d?.ToneVolume ?? 0).ToString("0.###", c)));
        lines.Add(new("diagnostics_tone_playing", d?.Tone?.IsPlaying == true ? "yes" : "no"));
    }

    private static void Build(DiagnosticsInfo info)
    {
        // The log gets the lines unwrapped; wrapping is applied further down for the on-screen
        // column.
        foreach (string line in info.Lines)
        {
            Log.Info(line);
        }

        var picture = new RenderTexture("DiagnosticsPicture", 640, 360);
        var checker = MakeChecker();

        var screenCamera = new SceneObject("ScreenCamera") { Tag = Camera.MainCameraTag };
        screenCamera.Transform.Position = new Vector3(0, 0, -10);
        var sc = screenCamera.AddComponent<Camera>();
        // Bit 0 alone, so this camera skips the sprites on PictureLayer (bit 8, mask 256). Those
        // reach the screen through the render texture instead.
        sc.CullingMask = 1 << 0;
        sc.BackgroundColor = new Color(0.09f, 0.09f, 0.11f);
        sc.Depth = -1;

        var pictureCamera = new SceneObject("PictureCamera");
        pictureCamera.Transform.Position = new Vector3(0, 0, -10);
        var pc = pictureCamera.AddComponent<Camera>();
        pc.TargetTexture = picture;
        pc.CullingMask = 1 << PictureLayer;
        pc.OrthographicSize = 3f;
        pc.BackgroundColor = new Color(0.10f, 0.16f, 0.26f);

        // One of every shape, then the same row under a parent mirrored in y (how the lower lane is built).
        SceneObject? star = null;
        var row = new SceneObject("ShapeRow");
        var mirrored = new SceneObject("MirroredRow");
        // With the y scale of -1, a child at local y 1.1 lands at 0.1 - 1.1 = -1.0, below the
        // upright row at 1.5.
        mirrored.Transform.Position = new Vector3(0, 0.1f, 0);
        mirrored.Transform.LocalScale = new Vector3(1, -1, 1);
        for (int i = 0; i < ShapeKinds.Length; i++)
        {
            var s = Sprite(ShapeKinds[i], checker);
            // Seven shapes 1.4 apart starting at -4.2 end at 4.2, which centres the row on x = 0.
            var p = new Vector3(-4.2f + 1.4f * i, 1.5f, 0);
            var a = WorldSprite($"Shape{i}", s, ShapeColors[i], row.Transform, p);
            WorldSprite($"Mirrored{i}", s, ShapeColors[i], mirrored.Transform, new Vector3(p.X, 1.1f, 0));
            if (ShapeKinds[i] == ShapeKind.Star)
            {
                // Only the upright star is kept for the driver to spin; its mirrored twin stays
                // still.
                star = a;
            }
        }
        // An L in the picture's top-left corner makes its orientation plain at a glance.
        var corner = new Sprite("Bar", ShapeKind.Rectangle, Vector2.One);
        // Both bars share the left edge -5.06 and the bottom edge 2.0, which makes them join as an
        // L: -5.0 - 0.06 equals -4.71 - 0.35, and 2.35 - 0.35 equals 2.06 - 0.06.
        WorldSprite("CornerUp", corner, Color.White, null, new Vector3(-5.0f, 2.35f, 0), new Vector3(0.12f, 0.7f, 1));
        WorldSprite("CornerRight", corner, Color.White, null, new Vector3(-4.71f, 2.06f, 0), new Vector3(0.7f, 0.12f, 1));

        // A box falls onto a floor; its contact shows as text.
        var floor = WorldSprite("Floor", corner, new Color(0.55f, 0.55f, 0.6f), null, new Vector3(1.5f, -2.55f, 0), new Vector3(7f, 0.3f, 1));
        floor.AddComponent<RigidBody2D>().BodyType = RigidbodyType2D.Static;
        floor.AddComponent<BoxCollider2D>();
        // The driver's Update repeats this start position when it drops the box again; change both
        // together.
        var box = WorldSprite("FallingBox", corner, new Color(1f, 0.45f, 0.2f), null, new Vector3(3.6f, 2.2f, 0), new Vector3(0.5f, 0.5f, 1));
        var body = box.AddComponent<RigidBody2D>();
        body.BodyType = RigidbodyType2D.Dynamic;
        body.GravityScale = 1f;
        box.AddComponent<BoxCollider2D>();

        // The tone: exactly 440 cycles in one second, so its loop joins without a click.
        var tone = new SceneObject("Tone").AddComponent<AudioSource>();
        tone.Clip = MakeTone();
        tone.Loop = true;
        // Uses the volume stored by VolumeChanged under the same key, or the default when nothing
        // has been stored.
        tone.Volume = PlayerPrefs.GetFloat(ToneVolumeKey, DefaultToneVolume);

        var canvasObject = new SceneObject("Canvas");
        canvasObject.AddComponent<Canvas>();
        // Interface positions count from the top left with y growing downwards, whereas y grows
        // upwards in the picture's world.
        var root = canvasObject.Transform;

        Label(root, "Mirrorbeat diagnostics", new Vector2(640, 34), new Vector2(1200, 50), 34, TextAnchor.MiddleCenter);
        var fps = Label(root, "", new Vector2(1250, 34), new Vector2(200, 30), 20, TextAnchor.MiddleRight);

        // Shown at the render texture's own 640 by 360. The driver scales this object, and the
        // caption below hangs on the root so that it does not pulse or flip along.
        var pictureObject = UiObject("Picture", root, new Vector2(360, 290), new Vector2(640, 360));
        pictureObject.AddComponent<RawImage>().Texture = picture;
        Label(root, "render texture: pulses, and flips every 2 s", new Vector2(360, 500), new Vector2(640, 28), 20, TextAnchor.MiddleCenter);

        Label(root, "interface shapes", new Vector2(700, 82), new Vector2(400, 24), 18, TextAnchor.MiddleLeft);
        for (int i = 0; i < ShapeKinds.Length; i++)
        {
            // Centres run from 732 to 1200 in steps of 78, leaving 18 between the 60-wide shapes.
            var shape = UiObject($"UiShape{i}", root, new Vector2(732 + 78 * i, 130), new Vector2(60, 60));
            shape.AddComponent<Image>().Sprite = Sprite(ShapeKinds[i], checker);
            shape.GetComponent<Image>()!.Color = ShapeColors[i];
        }

        var buttonObject = UiObject("Button", root, new Vector2(810, 215), new Vector2(220, 56));
        var buttonImage = buttonObject.AddComponent<Image>();
        buttonImage.Color = new Color(0.25f, 0.45f, 0.85f);
        var button = buttonObject.AddComponent<Button>();
        button.TargetGraphic = buttonImage;
        var buttonLabel = new SceneObject("Label");
        buttonLabel.Transform.SetParent(buttonObject.Transform, false);
        buttonLabel.AddComponent<RectTransform>().Stretch();
        var bl = buttonLabel.AddComponent<Text>();
        bl.Value = "Click me";
        bl.FontSize = 24;
        var clicks = Label(root, "clicks: 0", new Vector2(1080, 215), new Vector2(300, 30), 22, TextAnchor.MiddleLeft);

        var sliderObject = UiObject("Slider", root, new Vector2(880, 290), new Vector2(360, 22));
        sliderObject.AddComponent<Image>().Color = new Color(0.22f, 0.22f, 0.26f);
        var fill = new SceneObject("Fill");
        fill.Transform.SetParent(sliderObject.Transform, false);
        var fillRect = fill.AddComponent<RectTransform>();
        fillRect.SizeDelta = Vector2.Zero;
        fill.AddComponent<Image>().Color = new Color(0.3f, 0.75f, 0.45f);
        var handle = new SceneObject("Handle");
        handle.Transform.SetParent(sliderObject.Transform, false);
        var handleRect = handle.AddComponent<RectTransform>();
        handleRect.SizeDelta = new Vector2(18, 36);
        handle.AddComponent<Image>().Color = Color.White;
        var slider = sliderObject.AddComponent<Slider>();
        slider.FillRect = fillRect;
        slider.HandleRect = handleRect;
        // Matches the slider to the loaded volume without raising its change event, so merely
        // opening the scene does not write the preference.
        slider.SetValueWithoutNotify(tone.Volume);
        var volumeLabel = Label(root, "", new Vector2(1080, 290), new Vector2(300, 30), 22, TextAnchor.MiddleLeft);

        var contact = Label(root, "contact: no", new Vector2(700, 350), new Vector2(500, 30), 22, TextAnchor.MiddleLeft);
        Label(root, string.Join('\n', DiagnosticsInfo.Wrap(info.Lines, InfoColumnChars)), new Vector2(700, 395), new Vector2(560, 300), 17, TextAnchor.UpperLeft, pivotTopLeft: true);

        var driver = new SceneObject("Diagnostics").AddComponent<DiagnosticsDriver>();
        // Has to precede the driver's Start, which would otherwise find no tone to play. It also
        // fills the volume label, created empty above.
        driver.Setup(pictureObject.Transform, star?.Transform, body, tone, fps, clicks, volumeLabel, contact);
        box.AddComponent<ContactReporter>().Driver = driver;
        button.OnClick.AddListener(driver.Clicked);
        slider.OnValueChanged.AddListener(driver.VolumeChanged);
    }

    /// <summary>
    /// Paired by index with ShapeColors, and both loops in Build walk this array. A new kind needs
    /// a colour at the same index, or the lookup runs past the end; an eighth entry would also sit
    /// at x 5.6 in the picture, beyond the floor's right edge at 5.
    /// </summary>
    private static readonly ShapeKind[] ShapeKinds =
    {
        ShapeKind.Rectangle, ShapeKind.Ellipse, ShapeKind.Triangle, ShapeKind.Star, ShapeKind.Diamond, ShapeKind.Ring, ShapeKind.Texture,
    };

    private static readonly Color[] ShapeColors =
    {
        new(0.95f, 0.3f, 0.3f), new(1f, 0.6f, 0.2f), new(1f, 0.9f, 0.25f), new(0.35f, 0.9f, 0.4f),
        new(0.3f, 0.85f, 0.95f), new(0.45f, 0.5f, 1f), Color.White,
    };

    /// <summary>
    /// The type is written with its namespace before FromTexture because the bare name would bind
    /// to this method there. InnerRatio depends on the kind, 0.6 for the ring and 0.45 otherwise.
    /// </summary>
    private static Sprite Sprite(ShapeKind kind, Texture2D checker) => kind == ShapeKind.Texture
        ? Engine.Rendering.Sprite.FromTexture("Checker", checker, Vector2.One)
        : new Sprite(kind.ToString(), kind, Vector2.One) { StarPoints = 5, InnerRatio = kind == ShapeKind.Ring ? 0.6f : 0.45f };

    private static SceneObject WorldSprite(string name, Sprite sprite, Color color, Transform? parent, Vector3 localPosition, Vector3? scale = null)
    {
        // The layer is set on the sprite's own object because the row parents are created without
        // it.
        var o = new SceneObject(name) { Layer = PictureLayer };
        if (parent is not null)
        {
            o.Transform.SetParent(parent, false);
        }
        // Assigned after parenting, so the values are in the parent's space; without a parent they
        // are world coordinates.
        o.Transform.LocalPosition = localPosition;
        o.Transform.LocalScale = scale ?? Vector3.One;
        var r = o.AddComponent<SpriteRenderer>();
        r.Sprite = sprite;
        r.Color = color;
        return o;
    }

    private static SceneObject UiObject(string name, Transform parent, Vector2 center, Vector2 size)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent, false);
        o.AddComponent<RectTransform>().Place(Vector2.Zero, center, size);
        return o;
    }

    /// <summary>
    /// The pivot decides what position means: the left edge for MiddleLeft, the right edge for
    /// MiddleRight, the top-left corner with pivotTopLeft, which takes precedence over the
    /// alignment. Other alignments keep the pivot that Place leaves.
    /// </summary>
    private static Text Label(Transform parent, string text, Vector2 position, Vector2 size, float fontSize, TextAnchor alignment, bool pivotTopLeft = false)
    {
        var o = new SceneObject("Text");
        o.Transform.SetParent(parent, false);
        var rt = o.AddComponent<RectTransform>().Place(Vector2.Zero, position, size);
        if (pivotTopLeft)
        {
            rt.Pivot = Vector2.Zero;
        }
        else if (alignment is TextAnchor.MiddleLeft)
        {
            rt.Pivot = new Vector2(0, 0.5f);
        }
        else if (alignment is TextAnchor.MiddleRight)
        {
            rt.Pivot = new Vector2(1, 0.5f);
        }
        var t = o.AddComponent<Text>();
        t.Value = text;
        t.FontSize = fontSize;
        t.Alignment = alignment;
        return t;
    }

    private static Texture2D MakeChecker()
    {
        var t = new Texture2D("Checker", 16, 16);
        for (int y = 0; y < 16; y++)
        {
            for (int x = 0; x < 16; x++)
            {
                // Integer division groups pixels into 4 by 4 cells, and the parity of column plus
                // row alternates them: pixel (5, 2) gives 1 + 0, odd, so it is light.
                bool dark = ((x / 4) + (y / 4)) % 2 == 0;
                // The top-left cell is red so a flipped or mirrored texture is easy to spot.
                var c = x < 4 && y < 4 ? new Color(0.9f, 0.2f, 0.2f) : dark ? new Color(0.15f, 0.15f, 0.18f) : new Color(0.95f, 0.95f, 0.95f);
                t.SetPixel(x, y, c);
            }
        }
        t.Apply();
        return t;
    }

    private static AudioClip MakeTone()
    {
        const int rate = AudioClip.DefaultSampleRate;
        // As many samples as the sample rate make exactly one second.
        var samples = new float[rate];
        for (int i = 0; i < samples.Length; i++)
        {
            // The phase comes from the index instead of a running sum, so rounding errors do not
            // build up over the second. The peak is 0.5, half of full scale.
            samples[i] = 0.5f * MathF.Sin(2 * MathF.PI * 440 * i / rate);
        }
        return new AudioClip("Tone440", samples, rate);
    }
}

/// <summary>What the diagnostics scene prints about the machine (the host fills it in).</summary>
internal sealed class DiagnosticsInfo
{
    /// <summary>
    /// Keeps the caller's list rather than a copy, so changes made to it before Build runs will
    /// show.
    /// </summary>
    public DiagnosticsInfo(IReadOnlyList<string> lines) => Lines = lines;

    public IReadOnlyList<string> Lines { get; }

    /// <summary>
    /// Breaks lines longer than <paramref name="maxChars"/> after a comma (else at the last space),
    /// continuing indented, so a long driver or audio description stays inside its column.
    /// </summary>
    public static List<string> Wrap(IEnumerable<string> lines, int maxChars)
    {
        const string indent = "    ";
        var wrapped = new List<string>();
        foreach (string line in lines)
        {
            string rest = line;
            bool first = true;
            // Continuation lines carry a 4-character indent, so their text gets 4 characters less.
            // For example, "alpha, beta gamma" at 10 becomes "alpha,", then "beta" and "gamma",
            // both indented. A maxChars below 4 would make the later limit negative.
            for (int limit = maxChars; rest.Length > limit; limit = maxChars - indent.Length)
            {
                // The backward search finds a match lying wholly at or before index limit, so the
                // piece up to and including the comma has at most limit characters.
                int cut = rest.LastIndexOf(", ", limit, StringComparison.Ordinal);
                int skip = 2;
                // A cut at 0 is refused too, since it would leave no text before the separator.
                if (cut <= 0)
                {
                    cut = rest.LastIndexOf(' ', limit);
                    skip = 1;
                }
                if (cut <= 0)
                {
                    break; // one long word: leave it whole rather than cut it
                }
                // With skip 2 the comma stays and its space goes; with skip 1 the slice ends just
                // before the space.
                wrapped.Add((first ? "" : indent) + rest[..(cut + skip - 1)].TrimEnd());
                rest = rest[(cut + skip)..];
                first = false;
            }
            // Adds the remainder, including a word too long to break. Short and empty lines skip
            // the loop and arrive here unchanged.
            wrapped.Add((first ? "" : indent) + rest);
        }
        return wrapped;
    }
}

/// <summary>Moves the diagnostics picture and keeps its texts current, allocating nothing per frame.</summary>
internal sealed class DiagnosticsDriver : Component
{
    private const int MaxFpsShown = 500;
    /// <summary>
    /// Built once up front so that updating the frame rate picks an existing string instead of
    /// formatting a new one.
    /// </summary>
    private static readonly string[] FpsTexts = BuildFpsTexts();

    /// <summary>
    /// This and the other null! fields are filled by Setup; Update and the callbacks rely on that.
    /// </summary>
    private Transform picture = null!;
    private Transform? star;
    private RigidBody2D body = null!;
    private Text fps = null!;
    private Text clicksText = null!;
    private Text volumeText = null!;
    private Text contactText = null!;
    private float fpsTimer;
    private int fpsFrames;
    private float resetTimer;

    /// <summary>The scene built last (the headless summary reads it).</summary>
    public static DiagnosticsDriver? Current { get; private set; }

    public AudioSource? Tone { get; private set; }

    public int Clicks { get; private set; }

    public int Contacts { get; private set; }

    public float ToneVolume => Tone?.Volume ?? 0f;

    public void Setup(Transform picture, Transform? star, RigidBody2D body, AudioSource tone, Text fps, Text clicks, Text volume, Text contact)
    {
        this.picture = picture;
        this.star = star;
        this.body = body;
        Tone = tone;
        this.fps = fps;
        clicksText = clicks;
        volumeText = volume;
        contactText = contact;
        ShowVolume(tone.Volume);
        // Replaces any earlier driver as the one the summary reads.
        Current = this;
    }

    public void Clicked()
    {
        Clicks++;
        clicksText.Value = string.Create(CultureInfo.InvariantCulture, $"clicks: {Clicks}");
    }

    /// <summary>
    /// Runs on the slider's change event and keeps the tone, the stored preference and the label in
    /// step.
    /// </summary>
    public void VolumeChanged(float value)
    {
        if (Tone is not null)
        {
            Tone.Volume = value;
        }
        PlayerPrefs.SetFloat(DiagnosticsScene.ToneVolumeKey, value);
        ShowVolume(value);
    }

    public void Contacted()
    {
        // Counts repeated landings as well, while the label and the log change on the first one
        // and stay that way.
        Contacts++;
        if (Contacts == 1)
        {
            contactText.Value = "contact: yes";
            Log.Info("Diagnostics: the falling box touched the floor (physics contacts work)");
        }
    }

    protected override void Start() => Tone?.Play();

    protected override void Update()
    {
        float t = Time.TimeSinceStart;
        // The game picture's own motion: a beat-like pulse between 0.9 and 1, and a flip every 2 s.
        float pulse = 0.95f + 0.05f * MathF.Sin(2 * MathF.PI * t);
        // Whole 2-second spans are counted and odd ones are flipped: t = 1.9 gives 0, upright; 2.5
        // gives 1, flipped; 4.1 gives 2, upright again.
        bool flipped = ((int)(t / 2f) & 1) == 1;
        // Negating y alone turns the picture upside down without swapping left and right.
        picture.LocalScale = new Vector3(pulse, flipped ? -pulse : pulse, 1);
        star?.RotateZ(-45f * Time.DeltaTime);

        // Drop the box again now and then, so the contact keeps showing.
        resetTimer += Time.DeltaTime;
        if (resetTimer >= 3f)
        {
            resetTimer = 0;
            // Lifting the box off the floor lets the next landing raise a new collision enter.
            // Clearing the velocity makes the drop start from rest.
            body.Position = new Vector2(3.6f, 2.2f);
            body.Velocity = Vector2.Zero;
        }

        // Unscaled time measures real frame rate even if game time is slowed, unlike the drop
        // timer above.
        fpsTimer += Time.UnscaledDeltaTime;
        fpsFrames++;
        if (fpsTimer >= 0.5f)
        {
            // Averages over the elapsed window, which is at least 0.5 s and so not zero: 31 frames
            // in 0.51 s show as 61. The clamp keeps the index inside the text table.
            int rate = (int)MathF.Round(fpsFrames / fpsTimer);
            fps.Value = FpsTexts[Math.Clamp(rate, 0, MaxFpsShown)];
            fpsTimer = 0;
            fpsFrames = 0;
        }
    }

    protected override void OnDestroy()
    {
        // Another driver may have been set up before this one is destroyed; the check keeps its
        // reference intact.
        if (Current == this)
        {
            Current = null;
        }
    }

    private void ShowVolume(float value) =>
        volumeText.Value = string.Create(CultureInfo.InvariantCulture, $"tone volume: {value:0.00}");

    private static string[] BuildFpsTexts()
    {
        // One more than the maximum, because both 0 and MaxFpsShown are valid indices.
        var texts = new string[MaxFpsShown + 1];
        for (int i = 0; i < texts.Length; i++)
        {
            texts[i] = string.Create(CultureInfo.InvariantCulture, $"{i} fps");
        }
        return texts;
    }
}

/// <summary>Tells the driver when its object's box has touched something solid.</summary>
internal sealed class ContactReporter : Component
{
    /// <summary>
    /// Assigned by Build once the driver exists; while it is null, collisions are ignored.
    /// </summary>
    public DiagnosticsDriver? Driver { get; set; }

    protected override void OnCollisionEnter2D(Collision2D collision) => Driver?.Contacted();
}
