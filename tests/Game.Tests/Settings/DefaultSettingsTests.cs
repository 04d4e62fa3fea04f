using System.Collections;
using System.Reflection;
using Engine;
using Engine.Assets;
using Quarn.Settings;
using SmartReference.Runtime;
using Tavik.Application.Data;
using Tavik.Application.l2.Settings;
using Tavik.Application.Managers;
using Tavik.Application.Settings;

namespace Game.Tests.Settings;

[Collection(GameStatics.Name)]
public sealed class DefaultSettingsTests
{
    private static readonly Type[] Classes =
    {
        typeof(ItemSettings), typeof(SongSettings), typeof(DailyMissionSettings), typeof(CreepSettings), typeof(BulletSettings),
        typeof(BossSettings), typeof(BackgroundSettings), typeof(EndingSettings), typeof(MusicSettings), typeof(SoundSettings),
        typeof(EffectsSettings), typeof(LocalizationSettings), typeof(BossAnimationConfig), typeof(GenerationSettings),
        typeof(InventorSettings), typeof(DebugSettings), typeof(AdsSettings),
    };

    [Fact]
    public void EveryListedAssetLoadsAndEveryReferenceResolves()
    {
        using var world = new TestWorld();
        GameContent.Use(world);
        // The templates built in code are registered by the asset start-up; register them here the same way.
        Tavik.Application.Assets.PackageTemplates.Register();
        var list = SettingsManager.application.settings;
        Assert.Equal(Classes.Select(ApplicationSettings.TypeKey).OrderBy(k => k), list.Select(e => e.type).OrderBy(k => k));

        var package = SettingsLoader.Package;
        Assert.Empty(package.Problems);
        var getSettings = typeof(SettingsManager).GetMethod(nameof(SettingsManager.GetSettings))!;
        foreach (var type in Classes)
        {
            var asset = (BaseSettings)getSettings.MakeGenericMethod(type).Invoke(null, null)!;
            Assert.IsType(type, asset);
            // A second ask gives the registered asset.
            Assert.Same(asset, getSettings.MakeGenericMethod(type).Invoke(null, null));
            foreach (var (where, reference) in References(asset, type.Name))
            {
                if (reference.path.Length == 0) continue;
                var entry = package.GetEntry(reference.path);
                Assert.True(entry is not null, where + " names " + reference.path + ", which the manifest does not list");
                var referenced = reference.GetType().GetGenericArguments()[0];
                // A reference to a component class points at a scene-object template that carries that component.
                var isTemplate = AssetsManager.IsTemplateType(referenced);
                // A sprite is read from its texture, as the game's reference loader does.
                var handle = package.Load(reference.path, isTemplate ? typeof(SceneObject) : referenced == typeof(Sprite) ? typeof(Texture) : referenced);
                Assert.NotNull(handle.Result);
                if (isTemplate && referenced != typeof(SceneObject))
                    Assert.True(((SceneObject)handle.Result!).GetComponent(referenced) is not null, where + ": the template " + reference.path + " has no " + referenced.Name);
                handle.Release();
            }
        }
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void EveryIdTheTablesUseHasAnEntry()
    {
        using var world = new TestWorld();
        GameContent.Use(world);
        var songs = SettingsManager.songs.songListConfig.items;
        Assert.NotEmpty(songs);
        foreach (var song in songs)
        {
            Assert.True(SettingsManager.creeps.creepDictionary.ContainsKey(song.creepId), "creep " + song.creepId);
            Assert.True(SettingsManager.bullets.bulletDictionary.ContainsKey(song.bulletId), "bullet " + song.bulletId);
            Assert.True(SettingsManager.backgrounds.backgroundDictionary.ContainsKey(song.backgroundId), "background " + song.backgroundId);
            Assert.True(SettingsManager.boss.bossDictionary.ContainsKey(song.bossId), "boss " + song.bossId);
        }
        Assert.Equal(SettingsManager.items.bossInfoConfig.bossItemInfos.Select(b => b.id).OrderBy(i => i),
            SettingsManager.boss.bossDictionary.Keys.OrderBy(i => i));
        SettingsManager.boss.Load();
        Assert.All(SettingsManager.boss.bossDictionary, p => Assert.Equal(p.Key, p.Value.Info!.id));

        var endings = SettingsManager.ending;
        Assert.True(endings.HasEndingData);
        Assert.NotEmpty(endings.tutorial.content.path);
        Assert.NotEmpty(endings.tutorial.clip.path);

        var slots = SettingsManager.sound.AllReferences();
        Assert.Equal(34, slots.Length);
        Assert.All(slots, s => Assert.NotEmpty(s.clipReference.path));

        foreach (var element in SettingsManager.creeps.creepDictionary.Values.Concat(SettingsManager.bullets.bulletDictionary.Values))
        {
            element.Load();
            element.Load();
            Assert.Equal(8, element.Note.Count);
        }
        Assert.Equal(new System.Numerics.Vector4(0.2f, 0.8f, 1f, 1f), SettingsManager.creeps.creepDictionary[1].normalNote.elementColor.mainColor);
        Assert.Equal(13, SettingsManager.localization.data.items.Length);
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void AnUnlistedClassFailsWithItsName()
    {
        using var world = new TestWorld();
        SettingsManager.AddSettings(new ApplicationSettings());
        var failure = Assert.Throws<KeyNotFoundException>(() => SettingsManager.creeps);
        Assert.Contains(typeof(CreepSettings).FullName!, failure.Message);
    }

    [Fact]
    public void AddSettingsKeepsTheFirstOfAClass()
    {
        using var world = new TestWorld();
        var first = new CreepSettings();
        SettingsManager.AddSettings(first);
        SettingsManager.AddSettings(new CreepSettings());
        Assert.Same(first, SettingsManager.creeps);
    }

    /// <summary>Every lazy reference inside the asset's own settings types, with where it sits.</summary>
    private static IEnumerable<(string where, SmartReference.Runtime.SmartReference reference)> References(object? value, string where)
    {
        switch (value)
        {
            case null:
                yield break;
            case SmartReference.Runtime.SmartReference reference:
                yield return (where, reference);
                yield break;
            case IDictionary map:
                foreach (DictionaryEntry entry in map)
                    foreach (var found in References(entry.Value, where + "[" + entry.Key + "]")) yield return found;
                yield break;
            case IEnumerable items and not string:
                var i = 0;
                foreach (var item in items)
                    foreach (var found in References(item, where + "[" + i++ + "]")) yield return found;
                yield break;
        }
        var type = value.GetType();
        if (type.Namespace is not ("Tavik.Application.Settings" or "Tavik.Audio")) yield break;
        foreach (var field in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
            foreach (var found in References(field.GetValue(value), where + "." + field.Name)) yield return found;
    }
}
