using System.Numerics;
using Tessera.Content.Pictures;

namespace Tessera.Content.Rooms;

/// <summary>
/// Furniture of several pieces. Each is laid out facing +z (towards the room camera) about its own
/// centre on the floor, then turned about y and set down at <c>at</c>; piece names start with the
/// given name, so that every piece of a room keeps its own material.
/// </summary>
internal static class Furnishings
{
    private static Furniture[] Turned(Vector3 at, float turnDegrees, params Furniture[] pieces)
    {
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, turnDegrees * MathF.PI / 180);
        return [.. pieces.Select(p => p with { Position = at + Vector3.Transform(p.Position, turn), TurnDegrees = p.TurnDegrees + turnDegrees })];
    }

    public static Vector4 Rgb(uint rgb) => new((rgb >> 16 & 0xFF) / 255f, (rgb >> 8 & 0xFF) / 255f, (rgb & 0xFF) / 255f, 1);

    private static Vector4 Shaded(Vector4 c, float f) => new(c.X * f, c.Y * f, c.Z * f, c.W);

    // outlines of turned pieces, as (distance from the axis in halves of the width, height in heights)
    private static readonly Vector2[] PotOutline = [new(0, 0), new(0.72f, 0), new(0.76f, 0.05f), new(0.93f, 0.88f), new(1, 0.9f), new(1, 1), new(0.9f, 1), new(0, 0.95f)];
    private static readonly Vector2[] ShadeOutline = [new(0, 0), new(1, 0), new(0.7f, 1), new(0, 1)];
    private static readonly Vector2[] LampFootOutline = [new(0, 0), new(1, 0), new(1, 0.08f), new(0.3f, 0.16f), new(0.22f, 1), new(0, 1)];
    private static readonly Vector2[] BowlOutline = [new(0, 0), new(0.55f, 0), new(0.85f, 0.35f), new(0.98f, 0.85f), new(1, 1), new(0, 1)];
    private static readonly Vector2[] VaseOutline = [new(0, 0), new(0.6f, 0), new(0.92f, 0.25f), new(1, 0.45f), new(0.82f, 0.72f), new(0.42f, 0.88f), new(0.5f, 1), new(0, 0.97f)];

    /// <summary>A rounded clump of foliage: an egg a little flattened at the bottom.</summary>
    private static readonly Vector2[] FoliageOutline = [.. Enumerable.Range(0, 9).Select(k =>
    {
        float a = -MathF.PI / 2 + MathF.PI * k / 8;
        return new Vector2(MathF.Cos(a) * (1 - 0.15f * MathF.Sin(a)), (MathF.Sin(a) + 1) / 2);
    })];

    /// <summary>
    /// A sofa of the given seat length: a plinth with loose seat and back cushions between a back and
    /// two arms, all upholstered with rounded edges; <paramref name="frame"/> colours the back and arms.
    /// </summary>
    public static Furniture[] Sofa(string name, Vector3 at, float turn, float length, Vector4 fabric, Vector4? frame = null)
    {
        var f = frame ?? Shaded(fabric, 0.92f);
        int cushions = Math.Max(1, (int)MathF.Round(length / 0.8f));
        float each = length / cushions;
        var pieces = new List<Furniture>
        {
            new($"{name}Plinth", new(0, 0, 0.05f), new(length, 0.24f, 0.8f), Shaded(fabric, 0.9f), Edge: 0.03f, Finish: Finish.Fabric),
            new($"{name}Back", new(0, 0, -0.35f), new(length, 0.85f, 0.2f), f, Edge: 0.07f, Finish: Finish.Fabric),
            new($"{name}ArmLeft", new(-length / 2 - 0.08f, 0, 0), new(0.16f, 0.62f, 0.9f), f, Edge: 0.07f, Finish: Finish.Fabric),
            new($"{name}ArmRight", new(length / 2 + 0.08f, 0, 0), new(0.16f, 0.62f, 0.9f), f, Edge: 0.07f, Finish: Finish.Fabric),
        };
        for (int i = 0; i < cushions; i++)
        {
            float x = -length / 2 + each * (i + 0.5f);
            pieces.Add(new($"{name}Seat{i + 1}", new(x, 0, 0.09f), new(each - 0.01f, 0.19f, 0.68f), fabric, Base: 0.24f, Edge: 0.07f, Finish: Finish.Fabric));
            pieces.Add(new($"{name}Cushion{i + 1}", new(x, 0, -0.16f), new(each - 0.03f, 0.4f, 0.18f), Shaded(fabric, 0.97f), Base: 0.43f, Edge: 0.08f, Finish: Finish.Fabric));
        }
        return Turned(at, turn, [.. pieces]);
    }

    /// <summary>
    /// A bed of width × length, its head at local −z: a wooden frame and headboard, a mattress, a
    /// soft duvet over the foot end and two pillows.
    /// </summary>
    public static Furniture[] Bed(string name, Vector3 at, float turn, float width, float length,
        Vector4 frame, Vector4 linen, Vector4 duvet, Vector4 pillows, float headboardHeight = 1.1f)
    {
        float head = -length / 2;
        return Turned(at, turn,
            new($"{name}Frame", Vector3.Zero, new(width, 0.3f, length), frame, Edge: 0.02f, Finish: Finish.Wood),
            new($"{name}Headboard", new(0, 0, head - 0.04f), new(width + 0.1f, headboardHeight, 0.08f), frame, Edge: 0.025f, Finish: Finish.Wood),
            // The duvet and the uncovered head of the mattress meet without overlapping, so neither shows through the other.
            new($"{name}Mattress", new(0, 0, head + length * 0.19f), new(width - 0.06f, 0.22f, length * 0.34f), linen, Base: 0.3f, Edge: 0.05f, Finish: Finish.Fabric),
            new($"{name}Duvet", new(0, 0, length * 0.17f), new(width, 0.26f, length * 0.64f), duvet, Base: 0.3f, Edge: 0.1f, Finish: Finish.Fabric),
            new($"{name}PillowLeft", new(-width / 4, 0, head + 0.28f), new(width / 2 - 0.12f, 0.13f, 0.36f), pillows, Base: 0.52f, Edge: 0.06f, Finish: Finish.Fabric),
            new($"{name}PillowRight", new(width / 4, 0, head + 0.28f), new(width / 2 - 0.12f, 0.13f, 0.36f), pillows, Base: 0.52f, Edge: 0.06f, Finish: Finish.Fabric));
    }

    /// <summary>A wardrobe of the given width and height, 0.6 deep, its doors marked by thin gaps and metal handles.</summary>
    public static Furniture[] Wardrobe(string name, Vector3 at, float turn, float width, float height, Vector4 body, Vector4 handles)
    {
        int doors = Math.Max(2, (int)MathF.Round(width / 0.5f));
        var pieces = new List<Furniture> { new($"{name}Body", Vector3.Zero, new(width, height, 0.6f), body, Edge: 0.012f, Finish: Finish.Wood) };
        for (int i = 1; i < doors; i++)
            pieces.Add(new($"{name}Gap{i}", new(-width / 2 + width * i / doors, 0, 0.302f), new(0.012f, height - 0.12f, 0.004f), Shaded(body, 0.6f), Base: 0.06f, Detail: true));
        for (int i = 0; i < doors; i += 2)
        {
            float middle = -width / 2 + width * (i + 1) / doors;
            pieces.Add(new($"{name}Handle{i / 2 + 1}", new(middle - 0.05f, 0, 0.31f), new(0.025f, 0.3f, 0.02f), handles, Base: height * 0.45f, Edge: 0.008f, Finish: Finish.Metal, Detail: true));
            pieces.Add(new($"{name}Handle{i / 2 + 1}b", new(middle + 0.05f, 0, 0.31f), new(0.025f, 0.3f, 0.02f), handles, Base: height * 0.45f, Edge: 0.008f, Finish: Finish.Metal, Detail: true));
        }
        return Turned(at, turn, [.. pieces]);
    }

    /// <summary>A bedside table with a drawer and a lamp on it: a metal foot under a fabric shade.</summary>
    public static Furniture[] Nightstand(string name, Vector3 at, float turn, Vector4 body, Vector4 shade) => Turned(at, turn,
        new($"{name}", Vector3.Zero, new(0.46f, 0.5f, 0.4f), body, Edge: 0.015f, Finish: Finish.Wood),
        new($"{name}Drawer", new(0, 0, 0.201f), new(0.4f, 0.006f, 0.004f), Shaded(body, 0.55f), Base: 0.33f, Detail: true),
        new($"{name}LampFoot", new(0, 0, -0.05f), new(0.14f, 0.28f, 0.14f), Shaded(shade, 0.55f), Round: true, Base: 0.5f, Finish: Finish.Metal, Profile: LampFootOutline),
        new($"{name}LampShade", new(0, 0, -0.05f), new(0.32f, 0.22f, 0.32f), shade, Round: true, Base: 0.76f, Finish: Finish.Fabric, Profile: ShadeOutline));

    /// <summary>
    /// A run of kitchen base cabinets with a worktop, door gaps, a handle rail and, if given, wall
    /// cabinets above; 0.6 deep.
    /// </summary>
    public static Furniture[] Cabinets(string name, Vector3 at, float turn, float length, Vector4 body, Vector4 top, Vector4 rail, bool wallCabinets)
    {
        int doors = Math.Max(1, (int)MathF.Round(length / 0.6f));
        var pieces = new List<Furniture>
        {
            new($"{name}Base", Vector3.Zero, new(length, 0.86f, 0.6f), body, Edge: 0.01f),
            new($"{name}Worktop", new(0, 0, 0.01f), new(length, 0.04f, 0.62f), top, Base: 0.86f, Edge: 0.008f),
            new($"{name}Rail", new(0, 0, 0.305f), new(length - 0.04f, 0.025f, 0.012f), rail, Base: 0.78f, Edge: 0.005f, Finish: Finish.Metal, Detail: true),
        };
        for (int i = 1; i < doors; i++)
            pieces.Add(new($"{name}Gap{i}", new(-length / 2 + length * i / doors, 0, 0.302f), new(0.006f, 0.7f, 0.004f), Shaded(body, 0.7f), Base: 0.04f, Detail: true));
        if (wallCabinets)
        {
            pieces.Add(new($"{name}Wall", new(0, 0, -0.125f), new(length, 0.72f, 0.35f), body, Base: 1.5f, Edge: 0.01f));
            for (int i = 1; i < doors; i++)
                pieces.Add(new($"{name}WallGap{i}", new(-length / 2 + length * i / doors, 0, 0.052f), new(0.006f, 0.68f, 0.004f), Shaded(body, 0.7f), Base: 1.52f, Detail: true));
        }
        return Turned(at, turn, [.. pieces]);
    }

    /// <summary>
    /// A dining or coffee table: a round top on a pedestal, or a rectangular top on four legs; the
    /// top and the legs each of their finish.
    /// </summary>
    public static Furniture[] Table(string name, Vector3 at, float turn, Vector3 size, Vector4 top, Vector4 legs, bool round,
        Finish topFinish = Finish.Wood, Finish legFinish = Finish.Wood)
    {
        float legHeight = size.Y - 0.04f;
        if (round)
            return Turned(at, turn,
                new($"{name}Foot", Vector3.Zero, new(size.X * 0.45f, 0.03f, size.X * 0.45f), legs, Round: true, Edge: 0.01f, Finish: legFinish),
                new($"{name}Stem", Vector3.Zero, new(0.07f, legHeight, 0.07f), legs, Round: true, Finish: legFinish),
                new($"{name}Top", Vector3.Zero, new(size.X, 0.04f, size.X), top, Round: true, Base: legHeight, Edge: 0.015f, Finish: topFinish));
        float inX = size.X / 2 - 0.07f, inZ = size.Z / 2 - 0.07f;
        return Turned(at, turn,
            new($"{name}Top", Vector3.Zero, new(size.X, 0.04f, size.Z), top, Base: legHeight, Edge: 0.012f, Finish: topFinish),
            new($"{name}Leg1", new(-inX, 0, -inZ), new(0.05f, legHeight, 0.05f), legs, Edge: 0.008f, Finish: legFinish),
            new($"{name}Leg2", new(inX, 0, -inZ), new(0.05f, legHeight, 0.05f), legs, Edge: 0.008f, Finish: legFinish),
            new($"{name}Leg3", new(-inX, 0, inZ), new(0.05f, legHeight, 0.05f), legs, Edge: 0.008f, Finish: legFinish),
            new($"{name}Leg4", new(inX, 0, inZ), new(0.05f, legHeight, 0.05f), legs, Edge: 0.008f, Finish: legFinish));
    }

    /// <summary>A wooden chair on four legs whose back is at local −z.</summary>
    public static Furniture[] Chair(string name, Vector3 at, float turn, Vector4 colour)
    {
        var legs = Shaded(colour, 0.85f);
        return Turned(at, turn,
            new($"{name}Seat", Vector3.Zero, new(0.44f, 0.05f, 0.44f), colour, Base: 0.4f, Edge: 0.015f, Finish: Finish.Wood),
            new($"{name}Back", new(0, 0, -0.2f), new(0.42f, 0.4f, 0.035f), Shaded(colour, 0.92f), Base: 0.45f, Edge: 0.015f, Finish: Finish.Wood),
            new($"{name}Leg1", new(-0.19f, 0, -0.19f), new(0.035f, 0.4f, 0.035f), legs, Edge: 0.006f, Finish: Finish.Wood),
            new($"{name}Leg2", new(0.19f, 0, -0.19f), new(0.035f, 0.4f, 0.035f), legs, Edge: 0.006f, Finish: Finish.Wood),
            new($"{name}Leg3", new(-0.19f, 0, 0.19f), new(0.035f, 0.4f, 0.035f), legs, Edge: 0.006f, Finish: Finish.Wood),
            new($"{name}Leg4", new(0.19f, 0, 0.19f), new(0.035f, 0.4f, 0.035f), legs, Edge: 0.006f, Finish: Finish.Wood));
    }

    /// <summary>A plant in a tapered pot: three clumps of leaves, the largest in the middle.</summary>
    public static Furniture[] Plant(string name, Vector3 at, float height, Vector4 pot, Vector4 leaves) => Turned(at, 0,
        new($"{name}Pot", Vector3.Zero, new(0.38f, 0.42f, 0.38f), pot, Round: true, Profile: PotOutline),
        new($"{name}Leaves", Vector3.Zero, new(0.6f, height * 0.8f, 0.6f), leaves, Round: true, Base: 0.38f, Finish: Finish.Leaves, Profile: FoliageOutline),
        new($"{name}LeavesLeft", new(-0.16f, 0, 0.06f), new(0.4f, height * 0.5f, 0.4f), Shaded(leaves, 0.9f), Round: true, Base: 0.38f + height * 0.4f, Finish: Finish.Leaves, Profile: FoliageOutline),
        new($"{name}LeavesRight", new(0.14f, 0, -0.08f), new(0.36f, height * 0.45f, 0.36f), Shaded(leaves, 1.08f), Round: true, Base: 0.38f + height * 0.3f, Finish: Finish.Leaves, Profile: FoliageOutline));

    /// <summary>A standing lamp: a metal foot and pole under a fabric shade.</summary>
    public static Furniture[] FloorLamp(string name, Vector3 at, Vector4 pole, Vector4 shade) => Turned(at, 0,
        new($"{name}Foot", Vector3.Zero, new(0.3f, 0.03f, 0.3f), pole, Round: true, Edge: 0.01f, Finish: Finish.Metal),
        new($"{name}Pole", Vector3.Zero, new(0.03f, 1.5f, 0.03f), pole, Round: true, Finish: Finish.Metal),
        new($"{name}Shade", Vector3.Zero, new(0.44f, 0.32f, 0.44f), shade, Round: true, Base: 1.5f, Finish: Finish.Fabric, Profile: ShadeOutline));

    /// <summary>A bar stool: an upholstered round seat on a metal stem and foot.</summary>
    public static Furniture[] Stool(string name, Vector3 at, float height, Vector4 seat, Vector4 metal) => Turned(at, 0,
        new($"{name}Foot", Vector3.Zero, new(0.36f, 0.03f, 0.36f), metal, Round: true, Edge: 0.01f, Finish: Finish.Metal),
        new($"{name}Stem", Vector3.Zero, new(0.05f, height - 0.08f, 0.05f), metal, Round: true, Finish: Finish.Metal),
        new($"{name}Seat", Vector3.Zero, new(0.36f, 0.08f, 0.36f), seat, Round: true, Base: height - 0.08f, Edge: 0.035f, Finish: Finish.Fabric));

    /// <summary>A round vase with branches standing in it.</summary>
    public static Furniture[] Vase(string name, Vector3 at, float height, Vector4 glaze, Vector4 branches) => Turned(at, 0,
        new($"{name}", Vector3.Zero, new(0.34f, height, 0.34f), glaze, Round: true, Profile: VaseOutline),
        new($"{name}Branches", Vector3.Zero, new(0.5f, 0.6f, 0.5f), branches, Round: true, Base: height * 0.95f, Finish: Finish.Leaves, Profile: FoliageOutline));

    /// <summary>A bathroom vanity against a wall: a wooden cabinet, a ceramic basin on top and a mirror above.</summary>
    public static Furniture[] Vanity(string name, Vector3 at, float turn, float width, Vector4 body, Vector4 basin, bool roundBasin) => Turned(at, turn,
        new($"{name}", Vector3.Zero, new(width, 0.8f, 0.5f), body, Edge: 0.015f, Finish: Finish.Wood),
        roundBasin
            ? new($"{name}Basin", new(0, 0, 0.02f), new(0.42f, 0.14f, 0.42f), basin, Round: true, Base: 0.8f, Profile: BowlOutline)
            : new($"{name}Basin", new(0, 0, 0.02f), new(0.55f, 0.12f, 0.4f), basin, Base: 0.8f, Edge: 0.04f),
        new($"{name}Mirror", new(0, 0, -0.235f), new(MathF.Min(width, 0.9f), 0.8f, 0.03f), Rgb(0xC9D3DA), Base: 1.15f, Edge: 0.01f, Detail: true));

    /// <summary>A toilet whose tank is at local −z: a well rounded bowl and tank.</summary>
    public static Furniture[] Toilet(string name, Vector3 at, float turn, Vector4 colour) => Turned(at, turn,
        new($"{name}Bowl", new(0, 0, 0.05f), new(0.38f, 0.4f, 0.55f), colour, Edge: 0.12f),
        new($"{name}Tank", new(0, 0, -0.21f), new(0.4f, 0.4f, 0.18f), colour, Base: 0.4f, Edge: 0.04f));

    /// <summary>A bathtub of the given length along local x, its rim rounded, water showing inside it.</summary>
    public static Furniture[] Bathtub(string name, Vector3 at, float turn, float length, Vector4 shell) => Turned(at, turn,
        new($"{name}", Vector3.Zero, new(length, 0.55f, 0.75f), shell, Edge: 0.06f),
        new($"{name}Water", Vector3.Zero, new(length - 0.14f, 0.01f, 0.61f), Rgb(0xBFD0D8), Base: 0.55f, Detail: true));

    /// <summary>A low wooden cabinet with a television standing on it, screen towards +z.</summary>
    public static Furniture[] TvUnit(string name, Vector3 at, float turn, float length, Vector4 cabinet) => Turned(at, turn,
        new($"{name}Cabinet", Vector3.Zero, new(length, 0.42f, 0.45f), cabinet, Edge: 0.015f, Finish: Finish.Wood),
        new($"{name}Tv", new(0, 0, -0.1f), new(MathF.Min(1.6f, length * 0.75f), 0.85f, 0.06f), Rgb(0x161616), Base: 0.42f, Edge: 0.01f));

    /// <summary>A bookcase 0.35 deep with rows of books on its shelves.</summary>
    public static Furniture[] Bookcase(string name, Vector3 at, float turn, float width, float height, Vector4 wood, params Vector4[] books) =>
        Turned(at, turn, [
            new($"{name}", Vector3.Zero, new(width, height, 0.35f), wood, Edge: 0.01f, Finish: Finish.Wood),
            .. books.Select((colour, i) => new Furniture($"{name}Books{i + 1}", new(-0.06f * (i % 2), 0, 0.18f),
                new(width * 0.78f, 0.26f, 0.02f), colour, Base: 0.12f + (height - 0.3f) * i / books.Length, Detail: true)),
        ]);
}
