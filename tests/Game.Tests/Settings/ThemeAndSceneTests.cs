/*
 * Covers the theme and skin choice with its storage, the warming up of effect pools once the
 * application has loaded, and a few small rules on screen scale, fading, flattened maps and
 * tutorial skips. The skin is kept by ThemeManager under a key built from the theme, and a change
 * raises an event, is stored and then calls back. The pool test needs the fuller notes fixture,
 * because the effects must be real templates that can be played.
 */
using Tavik;
using Tavik.Application.Managers;
using Tavik.Application.Settings;

namespace Game.Tests.Settings;

[Collection(GameStatics.Name)]
public sealed class ThemeAndSceneTests
{
    [Fact]
    public void NothingStoredGivesTheFirstThemeAndSkin()
    {
        using var world = new TestWorld();
        Assert.Equal(ThemeManager.ThemeType.Theme1, ThemeManager.CurrentTheme);
        Assert.Equal(Skin.Skin1, ThemeManager.GetCurrentSkin());
        Assert.Equal("application.themeTheme1.skin", ThemeManager.SkinKey);
    }

    [Fact]
    public void TheStoredSkinIsRead()
    {
        using var world = new TestWorld();
        world.Store.SetInt(world.Stored("application.themeTheme1.skin"), 3);
        // The reset after writing makes ThemeManager read the store afresh. The stored number is
        // one below the skin's name: 3 is Skin4.
        ThemeManager.ResetForTests();
        Assert.Equal(Skin.Skin4, ThemeManager.GetCurrentSkin());
    }

    [Fact]
    public void ChoosingASkinAnnouncesStoresThenCallsBack()
    {
        using var world = new TestWorld();
        var steps = new List<string>();
        Tavik.Application.Events.SkinSettingsChanged += () => steps.Add("changed");

        // Choosing the skin already in use does nothing, so even the callback stays uncalled.
        ThemeManager.OnSkinChanged(Skin.Skin1, () => steps.Add("callback"));
        Assert.Empty(steps);

        // The callback reads the store itself, so "callback 2" proves the value was written before
        // the call.
        ThemeManager.OnSkinChanged(Skin.Skin3, () => steps.Add("callback " + world.Store.GetInt(world.Stored("application.themeTheme1.skin"))));
        Assert.Equal(new[] { "changed", "callback 2" }, steps);
        Assert.Equal(Skin.Skin3, ThemeManager.GetCurrentSkin());
    }

    [Fact]
    public void OnceLoadedTheNormalStrongAndHitEffectsHaveTheirPoolsAndOneOfEachPlaysOutOfSight()
    {
        using var f = new Game.Tests.Notes.NotesFixture(judgement: false);
        var effects = SettingsManager.effectsSettings;
        var templates = new[] { effects.normal, effects.strong, effects.hit }
            .Select(r => r.Value!.GetComponent<Tavik.Application.Entities.ExplosionEffect>()!).ToArray();
        Assert.All(templates, t => Assert.False(Quarn.Packages.Pools.Managers.PoolsManager.HasPool(t)));

        Quarn.Events.ApplicationLoaded.Call();
        f.World.Frames(2);

        foreach (var template in templates)
        {
            var pool = Quarn.Packages.Pools.Managers.PoolsManager.GetPool(template);
            var played = Assert.Single(pool.GetActiveElements());
            var position = ((Tavik.Application.Entities.ExplosionEffect)played).transform.Position;
            Assert.Equal((-1000f, -1000f), (position.X, position.Z));
        }

        // Prepare uses the existing pools and plays one more of each, and the first is still
        // active, hence two.
        ThemeManager.Prepare();
        f.World.Frames(1);
        Assert.All(templates, t => Assert.Equal(2, Quarn.Packages.Pools.Managers.PoolsManager.GetPool(t).GetActiveElements().Count()));
    }

    /// <summary>
    /// At match 0 the width stays 1080. At 1 the height becomes 1920, so the factor is 1920 / 2340
    /// and the width about 886.15. A match of 0.5 gives the same as 1, not a blend.
    /// </summary>
    [Theory]
    [InlineData(0f, 1080f, 2340f)]
    [InlineData(1f, 886.1538f, 1920f)]
    [InlineData(0.5f, 886.1538f, 1920f)]
    public void ScreenSizesInReferenceUnits(float match, float width, float height)
    {
        var factor = SceneManager.ScaleFactor(match, 1080, 2340);
        Assert.Equal(width, 1080 * factor, 2);
        Assert.Equal(height, 2340 * factor, 2);
    }

    [Fact]
    public void FadingAShapeKeepsItsColourAndOnlyChangesItsAlpha()
    {
        using var world = new TestWorld();
        var shape = new Engine.SceneObject("shape").AddComponent<Engine.MeshShape>();
        shape.Color = new Engine.Color(0.2f, 0.4f, 0.6f, 1f);

        Tavik.Extensions.SetFade(shape, 0.25);

        Assert.Equal(new Engine.Color(0.2f, 0.4f, 0.6f, 0.25f), shape.Color);
    }

    [Fact]
    public void FlattenedMaps()
    {
        Assert.Equal("a=1,b=", new Dictionary<string, object?> { ["a"] = 1, ["b"] = null }.ToStringFlattened());
        Assert.Equal("", new Dictionary<string, object?>().ToStringFlattened());
        Assert.Equal("", ((IDictionary<string, object?>?)null).ToStringFlattened());
    }

    [Fact]
    public void ATutorialSkipRequestsTheFinishTwice()
    {
        using var world = new TestWorld();
        var finishes = 0;
        // The subscription must precede the skip request, or nothing would turn it into finish
        // requests.
        TutorialManager.Subscribe();
        Tavik.Application.Events.TutorialFinishRequest += () => finishes++;
        Tavik.Application.Events.TutorialSkipRequest.Call();
        // One skip raises the finish request twice, so its subscribers run twice.
        Assert.Equal(2, finishes);
        Assert.True(TutorialManager.IsTutorialSkip);
    }
}
