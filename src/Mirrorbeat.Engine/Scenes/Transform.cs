using System.Numerics;
using Mirrorbeat.Engine.Statics;

namespace Mirrorbeat.Engine.Scenes;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent. A parent with a negative
/// scale mirrors everything below it (the lower lane is the upper one with y scale -1).
/// World rotation is the product of the local rotations up the chain; scale does not enter it.
/// </summary>
public sealed class Transform
{
    // Turns by whole degrees (a star's 5 per frame, the random 0..89 of pooled decorations) come
    // from this table instead of a sine and cosine each time; the entries are the very values
    // the axis-angle formula gives.
    private const int TableDegrees = 360;
    [ProcessWide("a table of turns, made once")]
    private static readonly Quaternion[] WholeDegreeTurns = MakeWholeDegreeTurns();

    private readonly List<Transform> children = new();
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    private Matrix4x4 localToWorld = Matrix4x4.Identity;
    // Only transforms that others are placed under by world position need an inverse: kept apart
    // so the many that never do stay small.
    private Matrix4x4[]? worldToLocal;
    private Quaternion worldRotation = Quaternion.Identity;
    private bool dirty = true;
    private bool rotationDirty = true;
    private bool inverseDirty = true;
    private ITransformWatcher? watchers;
    // Where the picture shows this object apart from where it is (see SetDrawOffset): a shift in
    // world x, y and a turn about its own world position, valid while Version == drawVersion.
    private Vector2 drawShift;
    private float drawCos = 1;
    private float drawSin;
    private int drawVersion = -1;

    internal Transform(SceneObject owner) => SceneObject = owner;

    /// <summary>The object this transform belongs to.</summary>
    public SceneObject SceneObject { get; }

    public Transform? Parent { get; private set; }

    public int ChildCount => children.Count;

    public Transform GetChild(int index) => children[index];

    /// <summary>Increases whenever this transform or one above it changes (renderers and physics compare it).</summary>
    public int Version { get; private set; }

    public Vector3 LocalPosition
    {
        get => localPosition;
        set
        {
            localPosition = value;
            MarkDirty();
        }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set
        {
            localRotation = value;
            MarkDirty();
        }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set
        {
            localScale = value;
            MarkDirty();
        }
    }

    /// <summary>Position in world space.</summary>
    public Vector3 Position
    {
        get
        {
            Refresh();
            return localToWorld.Translation;
        }
        set
        {
            if (Parent is null)
            {
                LocalPosition = value;
                return;
            }
            LocalPosition = Vector3.Transform(value, Parent.WorldToLocal);
        }
    }

    /// <summary>
    /// Moves the object to world (x, y) keeping its world z, as a physics step writes a body back.
    /// The world z comes from the parent's frame and the local position, so this transform's own
    /// matrix, dirty since its last move, is not rebuilt just to be read.
    /// </summary>
    internal void SetWorldXY(float x, float y)
    {
        if (Parent is null)
        {
            LocalPosition = new Vector3(x, y, localPosition.Z);
            return;
        }
        var p = Parent.LocalToWorld;
        float z = localPosition.X * p.M13 + localPosition.Y * p.M23 + localPosition.Z * p.M33 + p.M43;
        LocalPosition = Vector3.Transform(new Vector3(x, y, z), Parent.WorldToLocal);
    }

    /// <summary>
    /// The world x alone. Under a parent that maps its own x straight onto world x (a lane frame:
    /// no turn, no shift, at most a mirror in y) that is the local x, read without refreshing this
    /// transform's matrix; otherwise it is <see cref="Position"/>'s x.
    /// </summary>
    public float PositionX
    {
        get
        {
            if (Parent is null)
            {
                return localPosition.X;
            }
            var p = Parent.LocalToWorld;
            if (p.M11 == 1 && p.M21 == 0 && p.M31 == 0 && p.M41 == 0)
            {
                // x * 1 + y * 0 + z * 0 + 0: exactly the local x (a zero keeps its value, maybe not its sign).
                return localPosition.X;
            }
            return Position.X;
        }
    }

    /// <summary>Rotation in world space.</summary>
    public Quaternion Rotation
    {
        get
        {
            if (rotationDirty)
            {
                worldRotation = Parent is null ? localRotation : Parent.Rotation * localRotation;
                rotationDirty = false;
            }
            return worldRotation;
        }
        set => LocalRotation = Parent is null ? value : Quaternion.Normalize(Quaternion.Inverse(Parent.Rotation) * value);
    }

    /// <summary>The z angle of the world rotation in degrees.</summary>
    public float RotationZDegrees => ZAngleDegrees(Rotation);

    /// <summary>The full local-to-world matrix (scale, rotation, translation, parents included).</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            Refresh();
            return localToWorld;
        }
    }

    /// <summary>
    /// How far the picture draws this object (and what hangs below it) from where it is, in world
    /// units: zero unless a draw offset is set and the transform has not moved since. The physics
    /// sets one on every moving body each frame, so a body is drawn at the frame's own moment
    /// between two physics steps; game logic never sees it.
    /// </summary>
    public Vector2 DrawOffset => drawVersion == Version ? drawShift : Vector2.Zero;

    /// <summary>Where the picture draws this object: <see cref="Position"/> moved by <see cref="DrawOffset"/>.</summary>
    public Vector3 DrawnPosition
    {
        get
        {
            var p = Position;
            var d = DrawOffset;
            return new Vector3(p.X + d.X, p.Y + d.Y, p.Z);
        }
    }

    /// <summary>
    /// Draws this object (and its children) shifted by <paramref name="shift"/> in world x, y until it
    /// next moves: an object that follows a smoothly drawn body (a camera, a copy dropped at the
    /// body's place) takes the body's offset so the two stay together on screen.
    /// </summary>
    public void SetDrawOffset(Vector2 shift) => SetDrawOffset(shift, 1, 0);

    /// <summary>Draws this object as <paramref name="source"/> is drawn: its shift and its turn, until this object next moves.</summary>
    public void CopyDrawOffset(Transform source)
    {
        if (source.drawVersion == source.Version)
        {
            SetDrawOffset(source.drawShift, source.drawCos, source.drawSin);
        }
        else
        {
            ClearDrawOffset();
        }
    }

    /// <summary>Draws this object where it is.</summary>
    public void ClearDrawOffset() => drawVersion = -1;

    /// <summary>A shift and a turn (its cosine and sine, about the object's own world position).</summary>
    internal void SetDrawOffset(Vector2 shift, float cos, float sin)
    {
        if (shift == Vector2.Zero && sin == 0)
        {
            // Nothing to move: and an identity correction would still round the numbers it passes.
            drawVersion = -1;
            return;
        }
        drawShift = shift;
        drawCos = cos;
        drawSin = sin;
        drawVersion = Version;
    }

    /// <summary>
    /// <see cref="LocalToWorld"/> as the picture shows it: the draw offsets of this transform and of
    /// every one above it applied, innermost first. Equal to <see cref="LocalToWorld"/> when none is set.
    /// </summary>
    internal Matrix4x4 DrawnLocalToWorld
    {
        get
        {
            var m = LocalToWorld;
            for (var t = this; t is not null; t = t.Parent)
            {
                if (t.drawVersion == t.Version)
                {
                    t.ApplyDrawOffset(ref m);
                }
            }
            return m;
        }
    }

    /// <summary>
    /// The world x, y of the origin and of the local x axis, from the local values and the parent's
    /// matrix: what the physics records after every step for each moving body, without rebuilding
    /// this transform's own matrix (which nothing may read before the next frame is drawn).
    /// </summary>
    internal void GetWorldFrame2D(out Vector2 origin, out Vector2 axisX)
    {
        var q = localRotation;
        float ax = (1 - 2 * (q.Y * q.Y + q.Z * q.Z)) * localScale.X;
        float ay = 2 * (q.X * q.Y + q.W * q.Z) * localScale.X;
        var l = localPosition;
        if (Parent is null)
        {
            origin = new Vector2(l.X, l.Y);
            axisX = new Vector2(ax, ay);
            return;
        }
        var p = Parent.LocalToWorld;
        origin = new Vector2(l.X * p.M11 + l.Y * p.M21 + l.Z * p.M31 + p.M41, l.X * p.M12 + l.Y * p.M22 + l.Z * p.M32 + p.M42);
        axisX = new Vector2(ax * p.M11 + ay * p.M21, ax * p.M12 + ay * p.M22);
    }

    // Turns the axes and the origin about this transform's world position, then shifts the origin.
    private void ApplyDrawOffset(ref Matrix4x4 m)
    {
        float c = drawCos;
        float s = drawSin;
        if (s != 0)
        {
            (m.M11, m.M12) = (m.M11 * c - m.M12 * s, m.M11 * s + m.M12 * c);
            (m.M21, m.M22) = (m.M21 * c - m.M22 * s, m.M21 * s + m.M22 * c);
            (m.M31, m.M32) = (m.M31 * c - m.M32 * s, m.M31 * s + m.M32 * c);
            var pivot = Position;
            float x = m.M41 - pivot.X;
            float y = m.M42 - pivot.Y;
            m.M41 = pivot.X + x * c - y * s;
            m.M42 = pivot.Y + x * s + y * c;
        }
        m.M41 += drawShift.X;
        m.M42 += drawShift.Y;
    }

    /// <summary>The inverse of <see cref="LocalToWorld"/>, kept until the transform changes: children placed by world position need it at every move.</summary>
    internal Matrix4x4 WorldToLocal
    {
        get
        {
            Refresh();
            worldToLocal ??= new Matrix4x4[1];
            if (inverseDirty)
            {
                Matrix4x4.Invert(localToWorld, out worldToLocal[0]);
                inverseDirty = false;
            }
            return worldToLocal[0];
        }
    }

    /// <summary>The world scale along each axis, signs included (mirrors show as negative).</summary>
    public Vector3 LossyScale
    {
        get
        {
            Vector3 s = localScale;
            for (var p = Parent; p is not null; p = p.Parent)
            {
                s *= p.localScale;
            }
            return s;
        }
    }

    /// <summary>The object's own x axis in world space.</summary>
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    /// <summary>The object's own y axis in world space.</summary>
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>The object's own z axis in world space: the way it faces.</summary>
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    /// <summary>
    /// Turns the object so that its z axis points at <paramref name="worldTarget"/> and its y axis
    /// leans as far towards <paramref name="worldUp"/> as that allows. A target at the object's own
    /// position leaves the rotation as it is.
    /// </summary>
    public void LookAt(Vector3 worldTarget, Vector3 worldUp)
    {
        var forward = worldTarget - Position;
        if (forward.LengthSquared() > 0)
        {
            Rotation = LookRotation(forward, worldUp);
        }
    }

    /// <summary>Turns the object to face <paramref name="worldTarget"/> with world y as up.</summary>
    public void LookAt(Vector3 worldTarget) => LookAt(worldTarget, Vector3.UnitY);

    /// <summary>Sets the parent. With <paramref name="worldPositionStays"/> the world position and rotation are kept; otherwise the local values are.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == Parent)
        {
            return;
        }
        for (var p = newParent; p is not null; p = p.Parent)
        {
            if (p == this)
            {
                throw new InvalidOperationException("A transform cannot become a child of itself or of its children.");
            }
        }
        Vector3 worldPos = Position;
        Quaternion worldRot = Rotation;
        Parent?.RemoveChild(this);
        Parent = newParent;
        newParent?.children.Add(this);
        if (worldPositionStays)
        {
            Rotation = worldRot;
            Position = worldPos;
        }
        MarkDirty();
        SceneObject.OnParentChanged();
    }

    /// <summary>Moves along the object's own axes (rotation applies, scale does not).</summary>
    public void Translate(Vector3 delta) => Position += Vector3.Transform(delta, Rotation);

    /// <summary>Moves in world axes.</summary>
    public void TranslateWorld(Vector3 delta) => Position += delta;

    /// <summary>Turns the object about its own z axis by <paramref name="degrees"/>.</summary>
    public void RotateZ(float degrees) => LocalRotation = Quaternion.Normalize(localRotation * FromZDegrees(degrees));

    /// <summary>Turns the object about its own axes by Euler angles in degrees (z applied last, as 2D code expects).</summary>
    public void Rotate(float xDegrees, float yDegrees, float zDegrees)
    {
        var q = Quaternion.CreateFromYawPitchRoll(yDegrees * MathF.PI / 180f, xDegrees * MathF.PI / 180f, zDegrees * MathF.PI / 180f);
        LocalRotation = Quaternion.Normalize(localRotation * q);
    }

    /// <summary>A point in this transform's local space expressed in world space.</summary>
    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);

    /// <summary>A world point expressed in this transform's local space.</summary>
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);

    /// <summary>A rotation about z by the given angle in degrees.</summary>
    public static Quaternion FromZDegrees(float degrees)
    {
        int whole = (int)degrees;
        // -0 is left to the formula: its turn carries a negative zero the table's 0 does not.
        if (whole == degrees && whole >= -TableDegrees && whole <= TableDegrees && (whole != 0 || !float.IsNegative(degrees)))
        {
            return WholeDegreeTurns[whole + TableDegrees];
        }
        return AxisAngleZ(degrees);
    }

    /// <summary>
    /// The rotation that turns z onto <paramref name="forward"/> and y as near <paramref name="up"/>
    /// as possible. An up along the forward line gives no plane to lean in, so world y stands in
    /// for it, or world z when the forward is vertical (a camera looking straight down then has +z
    /// at the top of its picture). A zero forward gives no turn at all.
    /// </summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        float length = forward.Length();
        if (!(length > 0) || !float.IsFinite(length))
        {
            return Quaternion.Identity;
        }
        var z = forward / length;
        var x = Vector3.Cross(up, z);
        if (!(x.LengthSquared() > 1e-12f))
        {
            x = Vector3.Cross(Vector3.UnitY, z);
            if (!(x.LengthSquared() > 1e-12f))
            {
                x = Vector3.Cross(Vector3.UnitZ, z);
            }
        }
        x = Vector3.Normalize(x);
        var y = Vector3.Cross(z, x);
        // Rows are where the local axes land: Vector3.Transform(UnitX, q) is x, and so on.
        var m = new Matrix4x4(
            x.X, x.Y, x.Z, 0,
            y.X, y.Y, y.Z, 0,
            z.X, z.Y, z.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    /// <summary>The z angle of a rotation in degrees, in -180..180.</summary>
    public static float ZAngleDegrees(Quaternion q) =>
        MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.Y * q.Y + q.Z * q.Z)) * 180f / MathF.PI;

    internal void DetachAllChildrenForDestroy() => children.Clear();

    /// <summary>Starts telling <paramref name="watcher"/> about every change of this transform or one above it.</summary>
    internal void AddWatcher(ITransformWatcher watcher)
    {
        for (var w = watchers; w is not null; w = w.NextWatcher)
        {
            if (ReferenceEquals(w, watcher))
            {
                return;
            }
        }
        watcher.NextWatcher = watchers;
        watchers = watcher;
    }

    internal void RemoveWatcher(ITransformWatcher watcher)
    {
        ITransformWatcher? previous = null;
        for (var w = watchers; w is not null; previous = w, w = w.NextWatcher)
        {
            if (!ReferenceEquals(w, watcher))
            {
                continue;
            }
            if (previous is null)
            {
                watchers = w.NextWatcher;
            }
            else
            {
                previous.NextWatcher = w.NextWatcher;
            }
            w.NextWatcher = null;
            return;
        }
    }

    /// <summary>Tells this transform's own watchers that something they follow changed (its object's layer, say).</summary>
    internal void NotifyWatchers()
    {
        for (var w = watchers; w is not null; w = w.NextWatcher)
        {
            w.OnWatchedChange();
        }
    }

    internal List<Transform> ChildList => children;

    /// <summary>Takes a child out of the list, keeping the order of the rest (a reference search, no equality calls).</summary>
    internal void RemoveChild(Transform child)
    {
        for (int i = 0; i < children.Count; i++)
        {
            if (ReferenceEquals(children[i], child))
            {
                children.RemoveAt(i);
                return;
            }
        }
    }

    private static Quaternion AxisAngleZ(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180f);

    private static Quaternion[] MakeWholeDegreeTurns()
    {
        var table = new Quaternion[2 * TableDegrees + 1];
        for (int i = 0; i < table.Length; i++)
        {
            table[i] = AxisAngleZ(i - TableDegrees);
        }
        return table;
    }

    private void MarkDirty()
    {
        Version++;
        dirty = true;
        rotationDirty = true;
        inverseDirty = true;
        NotifyWatchers();
        for (int i = 0; i < children.Count; i++)
        {
            children[i].MarkDirty();
        }
    }

    private void Refresh()
    {
        if (!dirty)
        {
            return;
        }
        var local = LocalMatrix();
        localToWorld = Parent is null ? local : local * Parent.LocalToWorld;
        dirty = false;
    }

    /// <summary>
    /// Scale, then rotation, then translation, built directly: the same numbers as
    /// CreateScale(s) * CreateFromQuaternion(q) * CreateTranslation(t), because the scale only
    /// multiplies the rotation's rows and the translation only fills the last row, without the
    /// two full products that cost most of a refresh.
    /// </summary>
    private Matrix4x4 LocalMatrix()
    {
        var m = Matrix4x4.CreateFromQuaternion(localRotation);
        var s = localScale;
        m.M11 *= s.X;
        m.M12 *= s.X;
        m.M13 *= s.X;
        m.M21 *= s.Y;
        m.M22 *= s.Y;
        m.M23 *= s.Y;
        m.M31 *= s.Z;
        m.M32 *= s.Z;
        m.M33 *= s.Z;
        m.M41 = localPosition.X;
        m.M42 = localPosition.Y;
        m.M43 = localPosition.Z;
        return m;
    }
}
