using System.Numerics;

namespace Venue.Server.Content;

/// <summary>The venue's palette: warm whites, light marble, oak, teal and gold.</summary>
internal static class VenueMaterials
{
    // The client brightens "_emissive" materials a hundredfold, so their colours are written at a hundredth.
    private static Vector3 Glow(int hex) => new Vector3(((hex >> 16) & 0xFF) / 255f, ((hex >> 8) & 0xFF) / 255f, (hex & 0xFF) / 255f) / 100f;

    public static readonly Surface Marble = new("Marble", Vector4.One, 0f, 0.25f) { Texture = "marble_tiles" };
    public static readonly Surface CarpetTeal = new("Carpet_Teal", Vector4.One, 0f, 0.95f) { Texture = "carpet_teal" };
    public static readonly Surface CarpetSand = new("Carpet_Sand", Vector4.One, 0f, 0.95f) { Texture = "carpet_sand" };
    public static readonly Surface Plaster = new("Plaster", Vector4.One, 0f, 0.9f) { Texture = "plaster" };
    public static readonly Surface Ceiling = new("Ceiling", Canvas.Rgb(0xFBFAF7), 0f, 0.95f);
    public static readonly Surface Oak = new("Oak", Vector4.One, 0f, 0.55f) { Texture = "oak" };
    public static readonly Surface WhiteSolid = new("WhiteSolid", Canvas.Rgb(0xF7F5F0), 0f, 0.35f);
    public static readonly Surface Teal = new("Teal", Canvas.Rgb(0x0F7C80), 0f, 0.5f);
    public static readonly Surface Navy = new("Navy", Canvas.Rgb(0x1F3A5F), 0f, 0.5f);
    public static readonly Surface Gold = new("Gold", Canvas.Rgb(0xC8A45A), 1f, 0.3f);
    public static readonly Surface Steel = new("Steel", Vector4.One, 1f, 0.35f) { Texture = "brushed_steel" };
    public static readonly Surface DarkMetal = new("DarkMetal", Canvas.Rgb(0x2E3236), 0.8f, 0.4f);
    public static readonly Surface Glass = new("Glass", Canvas.Rgb(0xCFE8EE, 0.28f), 0f, 0.05f) { Blend = true, DoubleSided = true };
    public static readonly Surface FabricTeal = new("Fabric_Teal", Vector4.One, 0f, 0.9f) { Texture = "fabric_teal" };
    public static readonly Surface FabricSand = new("Fabric_Sand", Vector4.One, 0f, 0.9f) { Texture = "fabric_sand" };
    public static readonly Surface FabricNavy = new("Fabric_Navy", Vector4.One, 0f, 0.9f) { Texture = "fabric_navy" };
    public static readonly Surface Leaf = new("Leaf", Vector4.One, 0f, 0.7f) { Texture = "leaf", DoubleSided = true };
    public static readonly Surface Soil = new("Soil", Canvas.Rgb(0x4A3628), 0f, 1f);
    public static readonly Surface Ceramic = new("Ceramic", Canvas.Rgb(0xEDE7DC), 0f, 0.3f);
    public static readonly Surface Terracotta = new("Terracotta", Canvas.Rgb(0xB8714E), 0f, 0.8f);
    public static readonly Surface Rubber = new("Rubber", Canvas.Rgb(0x23262A), 0f, 0.9f);
    public static readonly Surface BoardFace = new("BoardFace", Canvas.Rgb(0xFFFFFF), 0f, 0.6f);
    public static readonly Surface Collider = new("Collider", Canvas.Rgb(0xFF00FF, 0.3f), 0f, 1f) { Blend = true };

    public static readonly Surface Screen = new("Screen_emissive", Vector4.One, 0f, 0.2f) { Texture = "screen_ui", Emissive = Glow(0xE8F0F4) };
    public static readonly Surface CeilingLight = new("CeilingLight_emissive", Canvas.Rgb(0xFFFFFF), 0f, 0.5f) { Emissive = Glow(0xFFF6E6) };
    public static readonly Surface SignGold = new("SignGold_emissive", Canvas.Rgb(0xE8C66E), 0.5f, 0.3f) { Emissive = Glow(0xF2CF77) };
    public static readonly Surface SignWhite = new("SignWhite_emissive", Canvas.Rgb(0xFFFFFF), 0f, 0.4f) { Emissive = Glow(0xF4FBFB) };
    public static readonly Surface SignGreen = new("SignGreen_emissive", Canvas.Rgb(0x49C27A), 0f, 0.4f) { Emissive = Glow(0x4FD884) };
    public static readonly Surface PadGlow = new("Pad_emissive", Canvas.Rgb(0x47B9BD), 0f, 0.4f) { Emissive = Glow(0x3FB6BA) };

    public static Surface Poster(string texture) => new("Poster_" + texture, Vector4.One, 0f, 0.5f) { Texture = texture };
}
