/*
 * Loads two of the built package files and checks their contents. Each test takes the path from
 * the shared content fixture, passes the loader's error text as the assertion message, and unloads
 * the package when done.
 */
using Venue.Engine.Animation;
using Venue.Engine.Assets;
using Venue.Server.Content;

namespace Venue.Server.Tests.Content;

public sealed class AssetPackageTests(DemoContentFixture content) : IClassFixture<DemoContentFixture>
{
    [Fact]
    public void The_animator_package_holds_the_controller_named_like_the_package()
    {
        Assert.True(AssetPackage.TryLoadFromFile(content.PathOf("Bundles/VR/CharacterAnimationController"), out var package, out var error), error);
        try
        {
            Assert.Equal("CharacterAnimationController", package!.Name);
            var info = Assert.Single(package.Assets);
            Assert.Equal(("CharacterAnimationController", AssetKind.AnimatorController), (info.Name, info.Kind));
            var loaded = package.LoadAsset(info.Name);
            // The asset may arrive as a ready controller or as its JSON text; the second is parsed
            // here, and another type fails the cast.
            var controller = loaded as AnimatorController ?? AnimatorController.FromJson((string)loaded!);
            Assert.Equal("CharacterAnimationController", controller.Name);
            // The default state must name a state the controller really has.
            Assert.NotNull(controller.FindState(controller.DefaultState));
        }
        finally
        {
            package!.Unload(true);
        }
    }

    [Fact]
    public void The_payment_package_loads_and_is_empty()
    {
        Assert.True(AssetPackage.TryLoadFromFile(content.PathOf("Bundles/VR/paymentbundle"), out var package, out var error), error);
        Assert.Empty(package!.Assets);
        package.Unload(true);
    }
}
