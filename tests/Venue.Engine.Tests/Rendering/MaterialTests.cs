/*
 * Checks how materials store and share their values: several property names reach one value, the
 * render queue follows the alpha mode, and a renderer's Material is its own copy while
 * SharedMaterial may be common to many. The last test covers looking up shaders by name.
 */
using Venue.Engine.Rendering;
using Venue.Engine.Scene;

namespace Venue.Engine.Tests.Rendering;

public class MaterialTests : RuntimeTest
{
    [Theory]
    [InlineData("_BaseColor", "_Color")]
    [InlineData("baseColorFactor", "_BaseColor")]
    public void ColourAliasesShareOneValue(string set, string get)
    {
        var m = new Material(Shader.Standard);
        // The value is written under one name and read under another, and through the Color
        // property as well.
        m.SetColor(set, Color.Red);
        Assert.Equal(Color.Red, m.GetColor(get));
        Assert.Equal(Color.Red, m.Color);
    }

    [Theory]
    [InlineData("_MainTex", "_BaseMap")]
    [InlineData("baseColorTexture", "_MainTex")]
    [InlineData("emissiveTexture", "_EmissionMap")]
    public void TextureAliasesShareOneValue(string set, string get)
    {
        var m = new Material(Shader.Standard);
        var t = new Texture(2, 2);
        m.SetTexture(set, t);
        Assert.Same(t, m.GetTexture(get));
    }

    [Fact]
    public void EmissiveFactorCullAndRenderQueue()
    {
        var m = new Material(Shader.Standard);
        Assert.Equal(2, m.CullMode);
        m.SetFloat("_Cull", 0);
        Assert.Equal(0, m.CullMode);
        m.SetColor("emissiveFactor", Color.Green);
        Assert.Equal(Color.Green, m.GetColor("_EmissionColor"));
        Assert.Equal(RenderQueue.Geometry, m.RenderQueue);
        // Only the alpha mode is set; the queue must move from Geometry to Transparent by itself.
        m.AlphaMode = AlphaMode.Transparent;
        Assert.True(m.IsTransparent);
        Assert.Equal(RenderQueue.Transparent, m.RenderQueue);
        Assert.False(m.HasProperty("_Nope"));
        // No test step set this colour, so HasProperty answers whether the name is known, not
        // whether a value was stored.
        Assert.True(m.HasProperty("_Color"));
    }

    [Fact]
    public void RendererMaterialIsItsOwnCopyAndSharedStaysIntact()
    {
        var shared = new Material(Shader.Standard, "Shared") { Color = Color.White };
        var a = Primitives.Create(PrimitiveType.Cube).GetComponent<MeshRenderer>()!;
        var b = Primitives.Create(PrimitiveType.Cube).GetComponent<MeshRenderer>()!;
        a.SharedMaterial = shared; b.SharedMaterial = shared;
        // Reading Material gives the renderer a copy and puts it in place of its SharedMaterial,
        // so even a read changes what the renderer refers to.
        a.Material!.Color = Color.Red;
        Assert.Equal(Color.White, shared.Color);
        Assert.Same(shared, b.SharedMaterial);
        Assert.Same(a.Material, a.SharedMaterial);
        // The clone starts from a renderer that already has its own copy. It must make another
        // when its Material is read, or the blue would show on the first cube.
        var copy = Rt.Instantiate(a.Node).GetComponent<MeshRenderer>()!;
        copy.Material!.Color = Color.Blue;
        Assert.Equal(Color.Red, a.SharedMaterial!.Color);
    }

    [Fact]
    public void ShaderFindKnowsTheUnlitNamesAndNotOthers()
    {
        Assert.Equal(ShadingModel.Unlit, Shader.Find("Shader Graphs/glTF-unlit")!.Model);
        Assert.Equal(ShadingModel.Unlit, Shader.Find("Unlit/Texture")!.Model);
        // An unknown name gives null, not a substitute shader.
        Assert.Null(Shader.Find("No/Such Shader"));
    }
}
