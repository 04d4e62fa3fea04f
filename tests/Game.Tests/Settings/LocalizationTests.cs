/*
 * Exercises how a text key becomes a string: LocalizationManager.Initialize takes a table and
 * settles the language, then L2.Text looks keys up in it. The stored choice, the device language
 * and l2_enable are set before Initialize, because the language is decided from them there. Most
 * cases use a small table built in code, one uses the shipped table, and the last follows a label
 * component through language changes. Each test opens its own TestWorld, since the language and
 * table are static state.
 */
using Csv;
using Tavik.Application.l2;
using Tavik.Application.l2.Data;
using Tavik.Application.l2.Settings;
using Tavik.Application.Managers;

namespace Game.Tests.Settings;

[Collection(GameStatics.Name)]
public sealed class LocalizationTests
{
    /// <summary>
    /// Empty Indonesian texts are deliberate: they force the fallback to English.
    /// </summary>
    private static LocalizationSettings Table() => new()
    {
        data = new L2Config
        {
            items = new[]
            {
                new LocalizationItem { key = "hello", textEn = "Hello", textIn = "Halo" },
                new LocalizationItem { key = "only_en", textEn = "Only English", textIn = "" },
                new LocalizationItem { key = "content_not_enough_coin", textEn = "Not enough coins!", textIn = "Koin tidak cukup!" },
                new LocalizationItem { key = "lines", textEn = "a{n}b {0}", textIn = "" },
            },
        },
    };

    /// <summary>
    /// 10 stands for English and 20 for Indonesian. An unknown 99 gives English even on an
    /// Indonesian device, and with l2_enable off a stored 20 is ignored.
    /// </summary>
    [Theory]
    [InlineData(true, null, "id", "Halo")]
    [InlineData(true, null, "fr", "Hello")]
    [InlineData(true, null, "en", "Hello")]
    [InlineData(true, 10, "id", "Hello")]
    [InlineData(true, 20, "en", "Halo")]
    [InlineData(true, 99, "id", "Hello")]
    [InlineData(false, 20, "id", "Hello")]
    public void TheLanguageIsTheStoredChoiceThenTheDevicesThenEnglish(bool enabled, int? stored, string device, string expected)
    {
        using var world = new TestWorld();
        world.Runtime.Device.SystemLanguage = device;
        if (stored is int language) world.Store.SetInt(LocalizationManager.SelectedLanguageKey, language);
        SettingsManager.parameter.l2_enable = enabled;
        LocalizationManager.Initialize(Table());
        Assert.Equal(expected, L2.Text("hello"));
    }

    [Fact]
    public void LookupsFallBackToEnglishThenToTheKey()
    {
        using var world = new TestWorld();
        // Nothing has been initialized yet, so the key itself comes back.
        Assert.Equal("hello", L2.Text("hello"));
        world.Runtime.Device.SystemLanguage = "id";
        LocalizationManager.Initialize(Table());
        Assert.Equal(Tavik.Application.l2.SystemLanguage.Indonesian, LocalizationManager.currentLanguage);
        Assert.Equal("Only English", L2.Text("only_en"));
        Assert.Equal("missing", L2.Text("missing"));
        Assert.Equal("missing", L2.Text("missing", 1));
        // The numeric form must reach the same row as "content_not_enough_coin", so the value 2 of
        // K is tied to that key.
        Assert.Equal("Koin tidak cukup!", L2.Text((K)2));
        // Only {0} is filled in. A plain string.Format would throw on {n}, which has to survive
        // for the label to turn into a line break.
        Assert.Equal("a{n}b 7", L2.Text("lines", 7));
    }

    [Fact]
    public void SetLanguageStoresWithoutTheDevicePrefixAndAnnounces()
    {
        using var world = new TestWorld();
        LocalizationManager.Initialize(Table());
        var announced = 0;
        Tavik.Application.Events.UpdateSelectedLanguage += () => announced++;
        LocalizationManager.SetLanguage(Tavik.Application.l2.SystemLanguage.Indonesian);
        Assert.Equal(20, world.Store.GetInt("SelectedLanguage"));
        Assert.False(world.Store.HasKey(world.Stored("SelectedLanguage")));
        Assert.Equal("Halo", L2.Text("hello"));
        Assert.Equal(1, announced);
        Assert.Equal(new[] { "Indonesian", "English" }, LocalizationManager.GetAvailableLanguages().Select(l => l.LanguageName));
    }

    [Fact]
    public void TheShippedTableLoads()
    {
        using var world = new TestWorld();
        GameContent.Use(world);
        world.Runtime.Device.SystemLanguage = "id";
        LocalizationManager.Initialize(SettingsManager.localization);
        Assert.Equal("Bab", L2.Text("label_chapter"));
        Assert.Equal("Defeat 2 more bosses to unlock this song", L2.Text("content_defeat_previous_boss", 2, "es"));
    }
}

[Collection(GameStatics.Name)]
public sealed class LocalizedTextTests
{
    [Fact]
    public void ALocalizedTextBreaksLinesAndFollowsTheLanguage()
    {
        using var world = new TestWorld();
        LocalizationManager.Initialize(new LocalizationSettings
        {
            data = new L2Config { items = new[] { new LocalizationItem { key = "k", textEn = "one{n}two", textIn = "satu{n}dua" } } },
        });
        var holder = new Engine.SceneObject("label");
        // The holder stays inactive until key and textMesh are set, so that its activation finds
        // both in place.
        holder.SetActive(false);
        var text = holder.AddComponent<Engine.UI.Text>();
        var localized = holder.AddComponent<Tavik.Application.l2.UI.LocalizedText>();
        localized.key = "k";
        localized.textMesh = text;
        holder.SetActive(true);
        Assert.Equal("one\ntwo", text.Value);
        // The lookup still returns the raw {n}; the break is made by the component.
        Assert.Equal("one{n}two", L2.Text("k"));

        LocalizationManager.SetLanguage(Tavik.Application.l2.SystemLanguage.Indonesian);
        Assert.Equal("satu\ndua", text.Value);

        // An inactive label does not follow the change and keeps its Indonesian text.
        holder.SetActive(false);
        LocalizationManager.SetLanguage(Tavik.Application.l2.SystemLanguage.English);
        Assert.Equal("satu\ndua", text.Value);
    }
}
