/*
 * Defines the surfaces that models are built from, as fields set once and shared, so a change to
 * one shows in each model that uses it. A surface gets its look either from a flat colour or from
 * a named texture over white. Glow turns a hex colour into the light value of the glowing ones,
 * and Poster makes a surface for a texture chosen by the caller.
 */
using System.Numerics;

namespace Venue.Server.Content;

/// <summary>The venue's palette: warm whites, light marble, oak, teal and gold.</summary>
internal static class VenueMaterials
{
    // The client brightens "_emissive" materials a hundredfold, so their colours are written at a hundredth.
    private static Vector3 Glow(int hex) => new Vector3(((hex >> 16) & 0xFF) / 255f, ((hex >> 8) & 0xFF) / 255f, (hex & 0xFF) / 255f) / 100f;

    /// <summary>
    /// Textured surfaces here pass Vector4.One, plain white, as their colour and leave the look to
    /// the texture. The last number is low on mirror-like surfaces and high on matt ones: 0.06 for
    /// PolishedGranite, 1 for Soil.
    /// </summary>
    public static readonly Surface Marble = new("Marble", Vector4.One, 0f, 0.25f) { Texture = "marble_tiles" };
    /// <summary>
    /// The first argument is the surface's own name and need not equal the field's: this one has an
    /// underscore, and PadGlow is called "Pad_emissive".
    /// </summary>
    public static readonly Surface CarpetTeal = new("Carpet_Teal", Vector4.One, 0f, 0.95f) { Texture = "carpet_teal" };
    public static readonly Surface CarpetSand = new("Carpet_Sand", Vector4.One, 0f, 0.95f) { Texture = "carpet_sand" };
    public static readonly Surface Plaster = new("Plaster", Vector4.One, 0f, 0.9f) { Texture = "plaster" };
    /// <summary>
    /// No texture is set, so the hex colour alone gives the look.
    /// </summary>
    public static readonly Surface Ceiling = new("Ceiling", Canvas.Rgb(0xFBFAF7), 0f, 0.95f);
    public static readonly Surface Oak = new("Oak", Vector4.One, 0f, 0.55f) { Texture = "oak" };
    public static readonly Surface WhiteSolid = new("WhiteSolid", Canvas.Rgb(0xF7F5F0), 0f, 0.35f);
    public static readonly Surface Teal = new("Teal", Canvas.Rgb(0x0F7C80), 0f, 0.5f);
    public static readonly Surface Navy = new("Navy", Canvas.Rgb(0x1F3A5F), 0f, 0.5f);
    public static readonly Surface Gold = new("Gold", Canvas.Rgb(0xC8A45A), 1f, 0.3f);
    /// <summary>
    /// The number after the colour is 1 here and on Gold, and 0 on cloth, stone and paint such as
    /// Marble or Teal.
    /// </summary>
    public static readonly Surface Steel = new("Steel", Vector4.One, 1f, 0.35f) { Texture = "brushed_steel" };
    public static readonly Surface DarkMetal = new("DarkMetal", Canvas.Rgb(0x2E3236), 0.8f, 0.4f);
    /// <summary>The pavilion's floor: smooth enough to mirror the columns and dome by the reflection probe there.</summary>
    public static readonly Surface PolishedGranite = new("PolishedGranite", Canvas.Rgb(0x4A5056), 0.7f, 0.06f);
    /// <summary>
    /// A second argument to Rgb gives the opacity, here 0.28. The surfaces that have one, Glass,
    /// Collider and Water, also set Blend; keep the two together when adding another.
    /// </summary>
    public static readonly Surface Glass = new("Glass", Canvas.Rgb(0xCFE8EE, 0.28f), 0f, 0.05f) { Blend = true, DoubleSided = true };
    public static readonly Surface FabricTeal = new("Fabric_Teal", Vector4.One, 0f, 0.9f) { Texture = "fabric_teal" };
    public static readonly Surface FabricSand = new("Fabric_Sand", Vector4.One, 0f, 0.9f) { Texture = "fabric_sand" };
    public static readonly Surface FabricNavy = new("Fabric_Navy", Vector4.One, 0f, 0.9f) { Texture = "fabric_navy" };
    /// <summary>
    /// Shares its texture with Hedge, but is double-sided where Hedge is not, so a change to the
    /// "leaf" picture shows on both.
    /// </summary>
    public static readonly Surface Leaf = new("Leaf", Vector4.One, 0f, 0.7f) { Texture = "leaf", DoubleSided = true };
    public static readonly Surface Soil = new("Soil", Canvas.Rgb(0x4A3628), 0f, 1f);
    public static readonly Surface Ceramic = new("Ceramic", Canvas.Rgb(0xEDE7DC), 0f, 0.3f);
    public static readonly Surface Terracotta = new("Terracotta", Canvas.Rgb(0xB8714E), 0f, 0.8f);
    public static readonly Surface Rubber = new("Rubber", Canvas.Rgb(0x23262A), 0f, 0.9f);
    public static readonly Surface BoardFace = new("BoardFace", Canvas.Rgb(0xFFFFFF), 0f, 0.6f);
    public static readonly Surface PinRed = new("PinRed", Canvas.Rgb(0xE02424), 0f, 0.3f);
    public static readonly Surface PinGreen = new("PinGreen", Canvas.Rgb(0x22B14C), 0f, 0.3f);
    public static readonly Surface PinBlue = new("PinBlue", Canvas.Rgb(0x2255DD), 0f, 0.3f);
    public static readonly Surface PinBlack = new("PinBlack", Canvas.Rgb(0x1A1A1A), 0f, 0.3f);
    /// <summary>
    /// Has its own loud magenta at 0.3 opacity. TreasureContent puts it on the tiny mark at the
    /// foot of each slot.
    /// </summary>
    public static readonly Surface Collider = new("Collider", Canvas.Rgb(0xFF00FF, 0.3f), 0f, 1f) { Blend = true };

    /// <summary>
    /// The "_emissive" ending and Glow belong together. Glow(0xE8F0F4) gives about 0.0091 for red,
    /// which the client's brightening brings back to 0.91. Without the ending the light would stay
    /// a hundredth as strong; with the ending but an undivided colour it would be a hundred times
    /// too strong.
    /// </summary>
    public static readonly Surface Screen = new("Screen_emissive", Vector4.One, 0f, 0.2f) { Texture = "screen_ui", Emissive = Glow(0xE8F0F4) };
    public static readonly Surface CeilingLight = new("CeilingLight_emissive", Canvas.Rgb(0xFFFFFF), 0f, 0.5f) { Emissive = Glow(0xFFF6E6) };
    /// <summary>
    /// Only the light colour goes through Glow; the base colour is written at full strength, and
    /// the two may differ a little, as they do here.
    /// </summary>
    public static readonly Surface SignGold = new("SignGold_emissive", Canvas.Rgb(0xE8C66E), 0.5f, 0.3f) { Emissive = Glow(0xF2CF77) };
    public static readonly Surface SignWhite = new("SignWhite_emissive", Canvas.Rgb(0xFFFFFF), 0f, 0.4f) { Emissive = Glow(0xF4FBFB) };
    public static readonly Surface SignGreen = new("SignGreen_emissive", Canvas.Rgb(0x49C27A), 0f, 0.4f) { Emissive = Glow(0x4FD884) };
    public static readonly Surface PadGlow = new("Pad_emissive", Canvas.Rgb(0x47B9BD), 0f, 0.4f) { Emissive = Glow(0x3FB6BA) };

    // The four places beside the hall: the store, the arcade, the garden and the hangar.
    public static readonly Surface ShopFloor = new("ShopFloor", Vector4.One, 0f, 0.4f) { Texture = "shop_floor" };
    public static readonly Surface ArcadeCarpet = new("ArcadeCarpet", Vector4.One, 0f, 0.95f) { Texture = "arcade_carpet" };
    public static readonly Surface Grass = new("Grass", Vector4.One, 0f, 0.95f) { Texture = "grass" };
    public static readonly Surface Gravel = new("Gravel", Vector4.One, 0f, 0.95f) { Texture = "gravel" };
    public static readonly Surface Paving = new("Paving", Vector4.One, 0f, 0.85f) { Texture = "paving" };
    public static readonly Surface Concrete = new("Concrete", Vector4.One, 0f, 0.8f) { Texture = "concrete" };
    public static readonly Surface Cladding = new("Cladding", Vector4.One, 0.6f, 0.5f) { Texture = "cladding" };
    public static readonly Surface Hedge = new("Hedge", Vector4.One, 0f, 0.9f) { Texture = "leaf" };
    public static readonly Surface Bark = new("Bark", Canvas.Rgb(0x5B4332), 0f, 0.95f);
    public static readonly Surface Rock = new("Rock", Canvas.Rgb(0x8A857C), 0f, 0.95f);
    /// <summary>
    /// Blended like Glass but much denser, 0.8 against 0.28, and not double-sided.
    /// </summary>
    public static readonly Surface Water = new("Water", Canvas.Rgb(0x4A9FC4, 0.8f), 0f, 0.05f) { Blend = true };
    public static readonly Surface ShopRed = new("ShopRed", Canvas.Rgb(0xC8402E), 0f, 0.5f);
    public static readonly Surface ShopOrange = new("ShopOrange", Canvas.Rgb(0xE8892B), 0f, 0.6f);
    public static readonly Surface ShopYellow = new("ShopYellow", Canvas.Rgb(0xF0C93A), 0f, 0.6f);
    public static readonly Surface ShopGreen = new("ShopGreen", Canvas.Rgb(0x4E9A3F), 0f, 0.6f);
    public static readonly Surface ShopBlue = new("ShopBlue", Canvas.Rgb(0x2F6DB5), 0f, 0.6f);
    public static readonly Surface ShopPurple = new("ShopPurple", Canvas.Rgb(0x7A3E9D), 0f, 0.6f);
    public static readonly Surface Cardboard = new("Cardboard", Canvas.Rgb(0xB8905E), 0f, 0.9f);
    public static readonly Surface ArcadeWall = new("ArcadeWall", Canvas.Rgb(0x2A1B3D), 0f, 0.8f);
    public static readonly Surface ArcadeCeiling = new("ArcadeCeiling", Canvas.Rgb(0x17111F), 0f, 0.9f);
    /// <summary>
    /// Backs the treasure frame and its sign as well as forming the chest's clasp, so a lighter
    /// shade would lower the contrast behind the NeonYellow letters.
    /// </summary>
    public static readonly Surface Black = new("Black", Canvas.Rgb(0x1A1A1E), 0.2f, 0.5f);
    public static readonly Surface AircraftWhite = new("AircraftWhite", Canvas.Rgb(0xF2F4F6), 0.3f, 0.3f);
    public static readonly Surface SafetyYellow = new("SafetyYellow", Canvas.Rgb(0xF2C230), 0f, 0.6f);
    public static readonly Surface ToolRed = new("ToolRed", Canvas.Rgb(0xB3261E), 0.3f, 0.4f);
    public static readonly Surface Whiteboard = new("Whiteboard", Canvas.Rgb(0xFDFDFB), 0f, 0.15f);
    /// <summary>
    /// TreasureContent gives this to the pick knob in front of each piece, where it has to stand
    /// out from nine tile colours.
    /// </summary>
    public static readonly Surface NeonPink = new("NeonPink_emissive", Canvas.Rgb(0xFF4FB8), 0f, 0.4f) { Emissive = Glow(0xFF3FB0) };
    public static readonly Surface NeonBlue = new("NeonBlue_emissive", Canvas.Rgb(0x3FC8FF), 0f, 0.4f) { Emissive = Glow(0x36C2FF) };
    public static readonly Surface NeonYellow = new("NeonYellow_emissive", Canvas.Rgb(0xFFE14F), 0f, 0.4f) { Emissive = Glow(0xFFD83A) };
    public static readonly Surface NeonGreen = new("NeonGreen_emissive", Canvas.Rgb(0x5CFF7A), 0f, 0.4f) { Emissive = Glow(0x4CF06C) };
    /// <summary>
    /// Carries both a texture and a light colour, as Screen does; the light is an even grey, about
    /// 0.0094 in each channel after Glow.
    /// </summary>
    public static readonly Surface ArcadeScreen = new("ArcadeScreen_emissive", Vector4.One, 0f, 0.2f) { Texture = "arcade_screen", Emissive = Glow(0xF0F0F0) };
    public static readonly Surface LampGlow = new("Lamp_emissive", Canvas.Rgb(0xFFF2D0), 0f, 0.5f) { Emissive = Glow(0xFFEBC2) };

    /// <summary>
    /// Makes a new surface at each call and builds its name from the texture, so different textures
    /// get different names: "map" gives "Poster_map". It sets no light colour, so a texture name
    /// should not end in "_emissive".
    /// </summary>
    public static Surface Poster(string texture) => new("Poster_" + texture, Vector4.One, 0f, 0.5f) { Texture = texture };
}
