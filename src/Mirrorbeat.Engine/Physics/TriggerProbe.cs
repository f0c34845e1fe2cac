using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using LibraryTransform = nkast.Aether.Physics2D.Common.Transform;

namespace Mirrorbeat.Engine.Physics;

/// <summary>
/// The library shapes near one trigger shape of a trigger body, as the broad phase gave them for
/// a box around it, with what they were gathered for: the box, the trigger's own filter, and the
/// version of the layers it meets. While the trigger stays in the box and nothing on those layers
/// changes, these are all the shapes it can overlap, and each stands where it stood when gathered
/// (its frame and its box are kept with it).
/// </summary>
internal sealed class TriggerProbe
{
    private AABB reach;
    private int version = int.MinValue;
    private AABB offsetBox;
    private float offsetAngle = float.NaN;
    private int offsetShape = -1;
    private Category categories;
    private Category collidesWith;

    public List<Candidate> Candidates { get; } = new();

    /// <summary>
    /// The trigger's box where its body stands now. A body that has not turned and whose shape is
    /// the same keeps the box it had, moved along: no corners to turn each step.
    /// </summary>
    public void BoxOf(Fixture own, int shapeVersion, ref LibraryTransform frame, float angle, out AABB box)
    {
        if (angle == offsetAngle && shapeVersion == offsetShape)
        {
            box.LowerBound = offsetBox.LowerBound + frame.p;
            box.UpperBound = offsetBox.UpperBound + frame.p;
            return;
        }
        own.Shape.ComputeAABB(out box, ref frame, 0);
        offsetBox.LowerBound = box.LowerBound - frame.p;
        offsetBox.UpperBound = box.UpperBound - frame.p;
        offsetAngle = angle;
        offsetShape = shapeVersion;
    }

    /// <summary>Whether the gathered shapes still hold for the trigger's box <paramref name="box"/>.</summary>
    public bool Covers(Fixture own, int layersVersion, ref AABB box) =>
        version == layersVersion
        && categories == own.CollisionCategories
        && collidesWith == own.CollidesWith
        && reach.Contains(ref box);

    public void Begin(Fixture own, int layersVersion, AABB box)
    {
        Candidates.Clear();
        reach = box;
        version = layersVersion;
        categories = own.CollisionCategories;
        collidesWith = own.CollidesWith;
    }

    /// <summary>A library shape near the trigger, with its body's frame and its box as they were when gathered.</summary>
    internal struct Candidate
    {
        public Fixture Fixture;
        public Collider2D Collider;
        public LibraryTransform Frame;
        public AABB Box;
    }
}
