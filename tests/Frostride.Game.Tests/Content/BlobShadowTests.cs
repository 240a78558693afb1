/*
 * Checks the ground patch under the sled and the two riders by spawning each from the catalogue in
 * a headless host and comparing the patch's world bounds with those of the whole model.
 */
using Frostride.Game.Content;
using Frostride.Game.Scenes;

namespace Frostride.Game.Tests.Content;

public class BlobShadowTests
{
    [Theory]
    [InlineData("snowmobile")]
    [InlineData("avatar1")]
    [InlineData("avatar2")]
    public void A_rider_or_vehicle_lies_on_a_soft_shadow_as_wide_as_it_is(string name)
    {
        using var host = new HeadlessHost();
        var model = ModelCatalog.Find(name)!.Spawn(host.World);
        var shadow = model.Transform.Find(BlobShadow.Name)?.SceneObject.GetComponent<MeshRenderer>();
        Assert.NotNull(shadow);
        // Drawn with the transparent things, after the solid ones, fading to nothing at its rim.
        Assert.True(shadow!.DrawMaterial.IsTransparent);
        Assert.Contains(shadow.Mesh!.Colors, c => c.A == 0);
        var sb = shadow.WorldBounds;
        Assert.InRange(sb.Center.Y, 0f, 0.1f);
        Assert.True(sb.Size.Y < 0.01f, "the patch is flat on the ground");
        var body = ViewerScene.BoundsOf(model);
        // The patch must span the full width but just 90% of the length: a body 3 m long needs a
        // patch of about 2.7 m.
        Assert.True(sb.Size.X >= body.Size.X && sb.Size.Z >= body.Size.Z * 0.9f, $"the patch {sb.Size} is smaller than {name} {body.Size}");
    }
}
