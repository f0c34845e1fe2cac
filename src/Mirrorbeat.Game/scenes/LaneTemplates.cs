using System.Numerics;
using Mirrorbeat.Engine.Physics;
using Mirrorbeat.Engine.Scenes;
using Mirrorbeat.Game.Core;
using Mirrorbeat.Game.Lanes;

namespace Mirrorbeat.Game.Scenes;

/// <summary>
/// The seven structure templates of a lane, laid out so that every run can be won with the one
/// control that drives both runners.
/// <para>
/// Every width is a multiple of 15.625 and both runners start at the same x and run at the same
/// speed, so the structure boundaries of both lanes always fall on one shared grid in distance run,
/// however differently the lanes' tracks are drawn. On that grid spikes sit only in slots every
/// 7.8125 units (two per short structure, four per long), always centred on the slot. A jump
/// (about 19 physics steps, 6.5 units) clears a spike group whose centre lies about 1.5 to 5.6
/// units ahead at take-off, and lands well before the next slot's take-off point. So a jump timed
/// for a slot in one lane clears the same slot in the other lane if it has spikes there, and lands
/// harmlessly on flat floor if it has none: the two lanes never ask for two different jumps closer
/// together than one slot.
/// </para>
/// </summary>
public static class LaneTemplates
{
    /// <summary>Lane y of the top of every floor; the runner stands 1.4 above the floor object (y 0), 0.08 clear of it.</summary>
    public const float FloorTop = 1.02f;

    /// <summary>How far below its top a floor's collider reaches; it stays clear of y = 0, where the lanes meet.</summary>
    public const float FloorThickness = 1.0f;

    /// <summary>Height of the lit edge along a floor's top.</summary>
    public const float EdgeHeight = 0.14f;

    /// <summary>The lighter band of a wall under its edge: how far its middle lies below the floor top, and its height.</summary>
    public const float BevelDepth = 0.34f;
    public const float BevelHeight = 0.4f;

    /// <summary>Floors reach this far past both ends of their structure, so neighbours overlap and the probe never falls through a seam.</summary>
    public const float FloorOverlap = 0.05f;

    /// <summary>Distance between spike slots: half a short structure.</summary>
    public const float SlotSpacing = 7.8125f;

    /// <summary>Lane x of the first slot from a structure's start.</summary>
    public const float FirstSlot = 3.90625f;

    /// <summary>Drawn width of one spike; two make a double.</summary>
    public const float SpikeWidth = 1.0f;

    /// <summary>Drawn height of a spike above the floor.</summary>
    public const float SpikeHeight = 0.9f;

    /// <summary>Half the base of a spike's trigger, a little inside the drawing so a graze that looks clear is clear.</summary>
    public const float SpikeTriggerHalfBase = 0.35f;

    /// <summary>Height of a spike's trigger above the floor.</summary>
    public const float SpikeTriggerHeight = 0.7f;

    /// <summary>
    /// How far the opening structure's floor reaches back behind its start (the runners' start).
    /// The view looks 5 ahead of the runner and half of it is about 23 wide, so it shows about 18
    /// behind the start, a shake 0.6 more: without this the title and the first second of a run
    /// show no floor on their left.
    /// </summary>
    public const float OpeningLeadIn = 24f;

    /// <summary>How far below the floor top a wall is drawn (past the bottom of the view, shake included).</summary>
    private const float WallDepth = 5.0f;

    public enum Slot
    {
        Empty,
        Single,
        Double,
    }

    /// <summary>What each structure id holds, easiest first; the lane draws harder ids as the score grows.</summary>
    public static IReadOnlyList<Layout> Layouts { get; } = new[]
    {
        new Layout(StructureType.LongWall, 31.25f, Array.Empty<Slot>(), OpeningLeadIn),
        new Layout(StructureType.MediumWallWithOneSpike, 15.625f, new[] { Slot.Empty, Slot.Single }),
        new Layout(StructureType.MediumWallWithOneSpike, 15.625f, new[] { Slot.Double, Slot.Empty }),
        new Layout(StructureType.MediumWallsWithTwoSpikes, 15.625f, new[] { Slot.Single, Slot.Single }),
        new Layout(StructureType.LongWallWithThreeSpikes, 31.25f, new[] { Slot.Single, Slot.Empty, Slot.Single, Slot.Single }),
        new Layout(StructureType.LongWallWithThreeSpikes, 31.25f, new[] { Slot.Double, Slot.Single, Slot.Empty, Slot.Double }),
        new Layout(StructureType.LongWallWithThreeSpikes, 31.25f, new[] { Slot.Double, Slot.Double, Slot.Single, Slot.Double }),
    };

    /// <summary>The seven structure templates of one lane (index = structure id).</summary>
    public static List<Prefab> Structures(Position lane)
    {
        var list = new List<Prefab>(Layouts.Count);
        for (int id = 0; id < Layouts.Count; id++)
        {
            int captured = id;
            list.Add(new Prefab($"{lane}Structure{id}", () => BuildStructure(lane, captured)));
        }
        return list;
    }

    /// <summary>The spike groups of a layout as (first spike centre, last spike centre) in structure x.</summary>
    public static Vector2[] SpikeGroupsOf(Layout layout)
    {
        var groups = new List<Vector2>();
        for (int i = 0; i < layout.Slots.Length; i++)
        {
            float centre = FirstSlot + i * SlotSpacing;
            switch (layout.Slots[i])
            {
                case Slot.Single:
                    groups.Add(new Vector2(centre, centre));
                    break;
                case Slot.Double:
                    groups.Add(new Vector2(centre - SpikeWidth / 2, centre + SpikeWidth / 2));
                    break;
            }
        }
        return groups.ToArray();
    }

    private static SceneObject BuildStructure(Position lane, int id)
    {
        var layout = Layouts[id];
        var palette = LaneArt.PaletteOf(lane);
        int layer = Layers.LaneOf(lane);
        float width = layout.Width;
        // The floor runs from -leadIn to width; the track (and the lane's load zone) still starts at 0.
        float leadIn = layout.LeadIn;
        float floorWidth = width + leadIn;
        float floorCentre = (width - leadIn) / 2;

        var root = new SceneObject($"Structure{id}") { Layer = layer };
        var ground = root.AddComponent<Ground>();
        ground.structureType = layout.Type;
        ground.spikeGroups = SpikeGroupsOf(layout);
        // One static body per structure: the floor and every spike move with a single teleport when
        // the lane shifts.
        root.AddComponent<RigidBody2D>().BodyType = RigidbodyType2D.Static;

        // The whole floor of a structure is one collider: a box dragged over separate boxes catches
        // on their seams, and the runner's probe must find ground at every x.
        var floor = Child(root, "Floor", layer, Vector3.Zero);
        floor.Tag = "Ground";
        var floorBox = floor.AddComponent<BoxCollider2D>();
        floorBox.Size = new Vector2(floorWidth + 2 * FloorOverlap, FloorThickness);
        floorBox.Offset = new Vector2(floorCentre, FloorTop - FloorThickness / 2);

        LaneArt.Rect(root, "Wall", layer, new Vector3(floorCentre, FloorTop - WallDepth / 2, 0), new Vector2(floorWidth, WallDepth), palette.Wall, LaneArt.WallOrder);
        LaneArt.Rect(root, "Bevel", layer, new Vector3(floorCentre, FloorTop - BevelDepth, 0), new Vector2(floorWidth, BevelHeight), palette.WallBevel, LaneArt.WallOrder + 1);
        LaneArt.Rect(root, "Edge", layer, new Vector3(floorCentre, FloorTop - EdgeHeight / 2, 0), new Vector2(floorWidth, EdgeHeight), palette.Edge, LaneArt.EdgeOrder);
        LaneArt.Rect(root, "Seam", layer, new Vector3(-leadIn + 0.03f, FloorTop - WallDepth / 2, 0), new Vector2(0.06f, WallDepth), palette.Seam, LaneArt.WallOrder + 2);

        int slotCount = (int)MathF.Round(width / SlotSpacing);
        for (int i = -(int)(leadIn / SlotSpacing); i < slotCount; i++)
        {
            // A faint mark under every slot, spiked or not, so the beat of the track can be read.
            float centre = FirstSlot + i * SlotSpacing;
            LaneArt.Shape(root, "SlotMark", layer, new Vector3(centre, FloorTop - 0.62f, 0), LaneArt.DiamondSprite, new Vector2(0.22f, 0.22f), palette.SlotMark, LaneArt.WallOrder + 2);
        }

        for (int i = 0; i < layout.Slots.Length; i++)
        {
            float centre = FirstSlot + i * SlotSpacing;
            switch (layout.Slots[i])
            {
                case Slot.Single:
                    AddSpike(root, layer, palette, centre);
                    break;
                case Slot.Double:
                    AddSpike(root, layer, palette, centre - SpikeWidth / 2);
                    AddSpike(root, layer, palette, centre + SpikeWidth / 2);
                    break;
            }
        }
        return root;
    }

    private static void AddSpike(SceneObject root, int layer, LaneArt.Palette palette, float x)
    {
        var spike = Child(root, "Spike", layer, new Vector3(x, FloorTop, 0));
        spike.Tag = "Spikes";
        spike.AddComponent<Spikes>();
        var trigger = spike.AddComponent<PolygonCollider2D>();
        trigger.IsTrigger = true;
        trigger.Points = new[]
        {
            new Vector2(-SpikeTriggerHalfBase, 0),
            new Vector2(SpikeTriggerHalfBase, 0),
            new Vector2(0, SpikeTriggerHeight),
        };
        // A diamond centred on the floor top whose lower half the wall covers: a triangle whichever
        // way up the renderer draws its own triangles.
        LaneArt.Shape(spike, "Blade", layer, Vector3.Zero, LaneArt.DiamondSprite, new Vector2(SpikeWidth, 2 * SpikeHeight), palette.Spike, LaneArt.SpikeOrder);
        LaneArt.Shape(spike, "Shine", layer, new Vector3(-0.08f, 0, 0), LaneArt.DiamondSprite, new Vector2(SpikeWidth * 0.42f, 2 * SpikeHeight * 0.62f), palette.SpikeShine, LaneArt.SpikeOrder + 1);
    }

    private static SceneObject Child(SceneObject parent, string name, int layer, Vector3 localPosition)
    {
        var obj = new SceneObject(name) { Layer = layer };
        obj.Transform.SetParent(parent.Transform, worldPositionStays: false);
        obj.Transform.LocalPosition = localPosition;
        return obj;
    }

    /// <summary>A structure id's kind, width and spike slots, and how far its floor reaches back behind its start.</summary>
    public sealed record Layout(StructureType Type, float Width, Slot[] Slots, float LeadIn = 0);
}
