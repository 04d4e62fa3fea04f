/*
 * Checks how weapon skins, whose materials load asynchronously, reach the parts of a gun.
 * HeldLoader replaces the real asset loader and queues each asynchronous request, so a test
 * decides when and in which order loads finish. A test installs the loader, asks a gun set for a
 * skin through SetMaterial, completes the queued paths and then looks at the part's materials. The
 * loader has to be installed before SetMaterial is called, because the request goes to whichever
 * loader is current.
 */
using Engine;
using Engine.Assets;
using SmartReference.Runtime;
using Tavik.Application.Data.Items;
using Tavik.Application.Entities;
using Tavik.Application.Entities.Store;
using Tavik.Application.Managers;

namespace Game.Tests.Guns;

/// <summary>A loader that holds every asynchronous load until the test completes it.</summary>
internal sealed class HeldLoader : ISmartReferenceLoader
{
    public readonly Dictionary<string, Material> Assets = new();
    public readonly List<(string Path, Action<ISmartReferenceLoader.SmartObject> Done)> Pending = new();

    public ISmartReferenceLoader.SmartObject Load(string path, Type type) => new(Assets.GetValueOrDefault(path), null);

    /// <summary>
    /// The cancellation token is ignored, so a superseded load still calls back when completed. The
    /// receiver has to cope with that late result, which is what the ordering test needs.
    /// </summary>
    public void LoadAsync(string path, Type type, Action<ISmartReferenceLoader.SmartObject> callback, CancellationToken token) =>
        Pending.Add((path, callback));

    /// <summary>
    /// The path must have a pending request and an entry in Assets; otherwise the lookup throws.
    /// With several requests for one path, the earliest is completed.
    /// </summary>
    public void Complete(string path)
    {
        var i = Pending.FindIndex(p => p.Path == path);
        var (_, done) = Pending[i];
        // Removed before the callback runs, so a callback that queues another load finds the list
        // already up to date.
        Pending.RemoveAt(i);
        done(new ISmartReferenceLoader.SmartObject(Assets[path], null));
    }
}

[Collection(GameStatics.Name)]
public sealed class GunSkinTests
{
    /// <summary>
    /// A skin with a single entry; parts of other kinds find nothing in it.
    /// </summary>
    private static WeaponMaterials Skin(WeaponComponent part, string path) => new() { [part] = new SmartReference<Material> { path = path } };

    private static Material Colored(string name, Color color)
    {
        var m = new Material(name);
        m.SetColor(GunPart.ColorProperty, color);
        return m;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_skin_load_that_finishes_after_a_newer_request_is_dropped(bool olderLast)
    {
        using var f = new GunFixture();
        var loader = new HeldLoader();
        loader.Assets["skin.gold"] = Colored("gold", new Color(1f, 0.8f, 0f));
        loader.Assets["skin.blue"] = Colored("blue", new Color(0f, 0.2f, 1f));
        SmartReference.Runtime.SmartReference.InitWithCustomLoader(loader);
        var set = f.Left.gunSets.First(s => s.weapon == WeaponType.Unit);
        var body = set.gunParts.First(p => p.weaponComponent == WeaponComponent.Body);

        set.SetMaterial(Skin(WeaponComponent.Body, "skin.gold"), WeaponType.Unit);
        set.SetMaterial(Skin(WeaponComponent.Body, "skin.blue"), WeaponType.Unit);
        // Shadows go off as soon as a skin is requested, while both loads are still pending.
        Assert.False(body.castShadows);
        // Blue is the newer request and must win in both orders: gold finishing last must not
        // overwrite it, and gold finishing first must not stay.
        if (olderLast)
        {
            loader.Complete("skin.blue");
            loader.Complete("skin.gold");
        }
        else
        {
            loader.Complete("skin.gold");
            loader.Complete("skin.blue");
        }
        // Single also proves that the dropped skin was not added beside the new one.
        Assert.Equal("blue", Assert.Single(body.materials).Name);
        Assert.Equal(new Color(0f, 0.2f, 1f), body.meshRenderer!.Color);
    }

    [Fact]
    public void A_skin_reaches_only_its_gun_type_and_parts_without_an_entry_keep_their_material()
    {
        using var f = new GunFixture();
        var loader = new HeldLoader();
        loader.Assets["skin.gold"] = Colored("gold", new Color(1f, 0.8f, 0f));
        SmartReference.Runtime.SmartReference.InitWithCustomLoader(loader);
        var unit = f.Left.gunSets.First(s => s.weapon == WeaponType.Unit);
        var strong = f.Left.gunSets.First(s => s.weapon == WeaponType.Strong);
        var strongBody = strong.gunParts.First(p => p.weaponComponent == WeaponComponent.Body);
        // Despite its name, grip holds the Magazine part; it stands for a part the skin has no
        // entry for.
        var grip = unit.gunParts.First(p => p.weaponComponent == WeaponComponent.Magazine);
        var gripMaterial = grip.materials[0];

        foreach (var set in f.Left.gunSets) set.SetMaterial(Skin(WeaponComponent.Body, "skin.gold"), WeaponType.Unit);
        // All sets received the call, yet only one load was queued: sets of another weapon type
        // and parts without an entry ask for nothing.
        Assert.Single(loader.Pending);
        loader.Complete("skin.gold");
        Assert.Same(gripMaterial, grip.materials[0]);
        // Shadows stay on here, unlike on a part that is being given a skin.
        Assert.True(grip.castShadows);
        Assert.NotEqual("gold", strongBody.materials[0].Name);
    }
}
