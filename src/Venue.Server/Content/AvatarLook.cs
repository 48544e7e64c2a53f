using System.Numerics;

namespace Venue.Server.Content;

/// <summary>Body build of a demo avatar; every build shares one skeleton so clips and rigs fit all.</summary>
public enum AvatarBuild
{
    Slim,
    Sturdy,
}

public enum HairStyle
{
    Short,
    Long,
    Bun,
    Cropped,
}

/// <summary>One demo avatar: its id (the file names are "avatar-&lt;id&gt;...") and its looks.</summary>
public sealed record AvatarLook(
    string Id,
    string Name,
    string Gender,
    AvatarBuild Build,
    HairStyle Hair,
    int SkinColour,
    int HairColour,
    int TopColour,
    int BottomColour,
    int ShoeColour,
    bool Skirt)
{
    internal static Vector4 Colour(int hex) => Canvas.Rgb(hex);
}
