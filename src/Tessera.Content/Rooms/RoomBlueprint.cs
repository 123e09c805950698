using System.Numerics;
using Tessera.Content.Pictures;

namespace Tessera.Content.Rooms;

/// <summary>The walls of a box room, named by where they stand seen from the room camera.</summary>
internal enum Side { Back, Left, Right, Front }

/// <summary>A window: a hole in a wall with a glass pane, measured along the wall from its left end as seen inside.</summary>
internal sealed record Window(Side Wall, float Left, float Sill, float Width, float Height);

/// <summary>
/// A piece of furniture standing on the floor (or at <paramref name="Base"/>): a box with its edges
/// rounded to <paramref name="Edge"/> metres, or when <paramref name="Round"/> an upright solid of
/// revolution — a cylinder with its rims rounded to <paramref name="Edge"/>, or the
/// <paramref name="Profile"/>'s outline (distance from the axis in halves of the width, height in
/// heights, bottom to top). <paramref name="Finish"/> lays a material's picture under its colour;
/// a <paramref name="Detail"/> is too thin to shade what it lies on (a handle, a gap between doors).
/// </summary>
internal sealed record Furniture(string Name, Vector3 Position, Vector3 Size, Vector4 Colour, bool Round = false, float TurnDegrees = 0,
    float Base = 0, bool Glass = false, float Edge = 0, Finish Finish = Finish.Plain, Vector2[]? Profile = null, bool Detail = false);

/// <summary>A tiled surface over part of a wall, standing in front of it (a backsplash, a feature panel).</summary>
internal sealed record Panel(string Name, Side Wall, float Left, float Bottom, float Width, float Height, string Category, int Group);

/// <summary>A curved tiled surface: part of an upright cylinder.</summary>
internal sealed record Curve(string Name, Vector3 Centre, float Radius, float FromDegrees, float ToDegrees, float Height, bool Outwards, string Category, int Group);

/// <summary>Everything that makes one sample room.</summary>
internal sealed record RoomBlueprint(
    string NodeName,
    float Width,
    float Depth,
    float Height,
    Vector3 CameraPosition,
    float CameraYawDegrees,
    TileLook FloorLook,
    TileLook WallLook,
    Side? FeatureWall,
    TileLook FeatureLook,
    bool SplitFloor,
    (float X, float Z, float Size) Inlay,
    IReadOnlyList<Window> Windows,
    IReadOnlyList<Panel> Panels,
    IReadOnlyList<Curve> Curves,
    IReadOnlyList<Furniture> Furniture,
    IReadOnlyList<Vector3> Lamps);
