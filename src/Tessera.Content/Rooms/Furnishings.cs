using System.Numerics;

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

    /// <summary>A sofa of the given seat length: seat, back and two arms; <paramref name="frame"/> colours the back and arms.</summary>
    public static Furniture[] Sofa(string name, Vector3 at, float turn, float length, Vector4 fabric, Vector4? frame = null)
    {
        var f = frame ?? Shaded(fabric, 0.92f);
        return Turned(at, turn,
            new($"{name}Seat", new(0, 0, 0.05f), new(length, 0.42f, 0.8f), fabric),
            new($"{name}Back", new(0, 0, -0.35f), new(length, 0.85f, 0.2f), f),
            new($"{name}ArmLeft", new(-length / 2 - 0.08f, 0, 0), new(0.16f, 0.6f, 0.9f), f),
            new($"{name}ArmRight", new(length / 2 + 0.08f, 0, 0), new(0.16f, 0.6f, 0.9f), f));
    }

    /// <summary>A bed of width × length, its head at local −z: frame, headboard, mattress, duvet over the foot end and two pillows.</summary>
    public static Furniture[] Bed(string name, Vector3 at, float turn, float width, float length,
        Vector4 frame, Vector4 linen, Vector4 duvet, Vector4 pillows, float headboardHeight = 1.1f)
    {
        float head = -length / 2;
        return Turned(at, turn,
            new($"{name}Frame", Vector3.Zero, new(width, 0.3f, length), frame),
            new($"{name}Headboard", new(0, 0, head - 0.04f), new(width + 0.1f, headboardHeight, 0.08f), frame),
            // The duvet and the uncovered head of the mattress meet without overlapping, so neither shows through the other.
            new($"{name}Mattress", new(0, 0, head + length * 0.19f), new(width - 0.06f, 0.22f, length * 0.34f), linen, Base: 0.3f),
            new($"{name}Duvet", new(0, 0, length * 0.17f), new(width, 0.26f, length * 0.64f), duvet, Base: 0.3f),
            new($"{name}PillowLeft", new(-width / 4, 0, head + 0.28f), new(width / 2 - 0.12f, 0.13f, 0.36f), pillows, Base: 0.52f),
            new($"{name}PillowRight", new(width / 4, 0, head + 0.28f), new(width / 2 - 0.12f, 0.13f, 0.36f), pillows, Base: 0.52f));
    }

    /// <summary>A wardrobe of the given width and height, 0.6 deep, its doors marked by thin gaps and handles.</summary>
    public static Furniture[] Wardrobe(string name, Vector3 at, float turn, float width, float height, Vector4 body, Vector4 handles)
    {
        int doors = Math.Max(2, (int)MathF.Round(width / 0.5f));
        var pieces = new List<Furniture> { new($"{name}Body", Vector3.Zero, new(width, height, 0.6f), body) };
        for (int i = 1; i < doors; i++)
            pieces.Add(new($"{name}Gap{i}", new(-width / 2 + width * i / doors, 0, 0.302f), new(0.012f, height - 0.12f, 0.004f), Shaded(body, 0.6f), Base: 0.06f));
        for (int i = 0; i < doors; i += 2)
        {
            float middle = -width / 2 + width * (i + 1) / doors;
            pieces.Add(new($"{name}Handle{i / 2 + 1}", new(middle - 0.05f, 0, 0.31f), new(0.025f, 0.3f, 0.02f), handles, Base: height * 0.45f));
            pieces.Add(new($"{name}Handle{i / 2 + 1}b", new(middle + 0.05f, 0, 0.31f), new(0.025f, 0.3f, 0.02f), handles, Base: height * 0.45f));
        }
        return Turned(at, turn, [.. pieces]);
    }

    /// <summary>A bedside table with a lamp on it.</summary>
    public static Furniture[] Nightstand(string name, Vector3 at, float turn, Vector4 body, Vector4 shade) => Turned(at, turn,
        new($"{name}", Vector3.Zero, new(0.46f, 0.5f, 0.4f), body),
        new($"{name}LampFoot", new(0, 0, -0.05f), new(0.12f, 0.28f, 0.12f), Shaded(shade, 0.55f), Round: true, Base: 0.5f),
        new($"{name}LampShade", new(0, 0, -0.05f), new(0.3f, 0.22f, 0.3f), shade, Round: true, Base: 0.76f));

    /// <summary>A run of kitchen base cabinets with a worktop, a handle rail and, if given, wall cabinets above; 0.6 deep.</summary>
    public static Furniture[] Cabinets(string name, Vector3 at, float turn, float length, Vector4 body, Vector4 top, Vector4 rail, bool wallCabinets) =>
        Turned(at, turn, [
            new($"{name}Base", Vector3.Zero, new(length, 0.86f, 0.6f), body),
            new($"{name}Worktop", new(0, 0, 0.01f), new(length, 0.04f, 0.62f), top, Base: 0.86f),
            new($"{name}Rail", new(0, 0, 0.305f), new(length - 0.04f, 0.025f, 0.012f), rail, Base: 0.78f),
            .. wallCabinets ? new Furniture[] { new($"{name}Wall", new(0, 0, -0.125f), new(length, 0.72f, 0.35f), body, Base: 1.5f) } : [],
        ]);

    /// <summary>A dining or coffee table: a round one on a pedestal, or a square-edged one.</summary>
    public static Furniture[] Table(string name, Vector3 at, float turn, Vector3 size, Vector4 top, Vector4 legs, bool round) => round
        ? Turned(at, turn,
            new($"{name}Foot", Vector3.Zero, new(size.X * 0.35f, size.Y - 0.04f, size.X * 0.35f), legs, Round: true),
            new($"{name}Top", Vector3.Zero, new(size.X, 0.04f, size.X), top, Round: true, Base: size.Y - 0.04f))
        : Turned(at, turn,
            new($"{name}Legs", Vector3.Zero, new(size.X - 0.1f, size.Y - 0.04f, size.Z - 0.1f), legs),
            new($"{name}Top", Vector3.Zero, new(size.X, 0.04f, size.Z), top, Base: size.Y - 0.04f));

    /// <summary>A chair whose back is at local −z.</summary>
    public static Furniture[] Chair(string name, Vector3 at, float turn, Vector4 colour) => Turned(at, turn,
        new($"{name}Seat", Vector3.Zero, new(0.44f, 0.45f, 0.44f), colour),
        new($"{name}Back", new(0, 0, -0.2f), new(0.44f, 0.45f, 0.04f), Shaded(colour, 0.9f), Base: 0.45f));

    /// <summary>A plant in a pot.</summary>
    public static Furniture[] Plant(string name, Vector3 at, float height, Vector4 pot, Vector4 leaves) => Turned(at, 0,
        new($"{name}Pot", Vector3.Zero, new(0.38f, 0.42f, 0.38f), pot, Round: true),
        new($"{name}Leaves", Vector3.Zero, new(0.62f, height, 0.62f), leaves, Round: true, Base: 0.42f));

    /// <summary>A standing lamp.</summary>
    public static Furniture[] FloorLamp(string name, Vector3 at, Vector4 pole, Vector4 shade) => Turned(at, 0,
        new($"{name}Pole", Vector3.Zero, new(0.04f, 1.55f, 0.04f), pole, Round: true),
        new($"{name}Shade", Vector3.Zero, new(0.42f, 0.32f, 0.42f), shade, Round: true, Base: 1.5f));

    /// <summary>A bathroom vanity against a wall: cabinet, basin on top and a mirror above.</summary>
    public static Furniture[] Vanity(string name, Vector3 at, float turn, float width, Vector4 body, Vector4 basin, bool roundBasin) => Turned(at, turn,
        new($"{name}", Vector3.Zero, new(width, 0.8f, 0.5f), body),
        new($"{name}Basin", new(0, 0, 0.02f), roundBasin ? new(0.42f, 0.14f, 0.42f) : new(0.55f, 0.12f, 0.4f), basin, Round: roundBasin, Base: 0.8f),
        new($"{name}Mirror", new(0, 0, -0.235f), new(MathF.Min(width, 0.9f), 0.8f, 0.03f), Rgb(0xC9D3DA), Base: 1.15f));

    /// <summary>A toilet whose tank is at local −z.</summary>
    public static Furniture[] Toilet(string name, Vector3 at, float turn, Vector4 colour) => Turned(at, turn,
        new($"{name}Bowl", new(0, 0, 0.05f), new(0.38f, 0.4f, 0.55f), colour),
        new($"{name}Tank", new(0, 0, -0.21f), new(0.4f, 0.4f, 0.18f), colour, Base: 0.4f));

    /// <summary>A bathtub of the given length along local x, water showing inside its rim.</summary>
    public static Furniture[] Bathtub(string name, Vector3 at, float turn, float length, Vector4 shell) => Turned(at, turn,
        new($"{name}", Vector3.Zero, new(length, 0.55f, 0.75f), shell),
        new($"{name}Water", Vector3.Zero, new(length - 0.14f, 0.01f, 0.61f), Rgb(0xBFD0D8), Base: 0.55f));

    /// <summary>A low cabinet with a television standing on it, screen towards +z.</summary>
    public static Furniture[] TvUnit(string name, Vector3 at, float turn, float length, Vector4 cabinet) => Turned(at, turn,
        new($"{name}Cabinet", Vector3.Zero, new(length, 0.42f, 0.45f), cabinet),
        new($"{name}Tv", new(0, 0, -0.1f), new(MathF.Min(1.6f, length * 0.75f), 0.85f, 0.06f), Rgb(0x161616), Base: 0.42f));

    /// <summary>A bookcase 0.35 deep with rows of books on its shelves.</summary>
    public static Furniture[] Bookcase(string name, Vector3 at, float turn, float width, float height, Vector4 wood, params Vector4[] books) =>
        Turned(at, turn, [
            new($"{name}", Vector3.Zero, new(width, height, 0.35f), wood),
            .. books.Select((colour, i) => new Furniture($"{name}Books{i + 1}", new(-0.06f * (i % 2), 0, 0.18f),
                new(width * 0.78f, 0.26f, 0.02f), colour, Base: 0.12f + (height - 0.3f) * i / books.Length)),
        ]);
}
