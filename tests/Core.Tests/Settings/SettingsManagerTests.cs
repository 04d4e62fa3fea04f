/*
 * Checks how SettingsManager turns a folder of JSON texts into settings objects that can be looked
 * up by asset name or by class. Most tests replace the static SettingsManager.source with a
 * delegate that returns in-memory files, call Load, and then read the lookups, the static settings
 * value and the exceptions that TestWorld collected. The last two tests go through SettingsAssets
 * and real folders instead. The manager and Events hold static state, so the class belongs to the
 * CoreStatics collection and disposes its TestWorld after each test.
 */
using System.Runtime.CompilerServices;
using Quarn;
using Quarn.Platform;
using Quarn.Settings;
using AppSettings = Quarn.Settings.Application.Application;
using FrameworkSettings = Quarn.Settings.Settings;

namespace Core.Tests;

[Collection(CoreStatics.Name)]
public sealed class SettingsManagerTests : IDisposable
{
    /// <summary>
    /// The two flags differ so that a mix-up of the fields would show, and true for music also
    /// differs from the false that a left-out field gets.
    /// </summary>
    private const string FrameworkJson =
        """{ "type": "Quarn.Settings.Settings", "fields": { "musicEnabledDefault": true, "internetCheckEnabledDefault": false } }""";

    /// <summary>
    /// It has no "fields" at all, which is enough for a valid asset: every field then keeps its
    /// default.
    /// </summary>
    private const string ApplicationJson = """{ "type": "Quarn.Settings.Application.Application" }""";

    private readonly TestWorld world = new();
    private readonly List<string> askedFolders = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Must run before Load, because it swaps the source that Load reads. The order of the
    /// arguments is the load order, and a call without arguments stands for an empty folder.
    /// </summary>
    private void UseFolder(params (string name, string json)[] files)
    {
        SettingsManager.source = folder =>
        {
            askedFolders.Add(folder);
            return files;
        };
    }

    [Fact]
    public void LoadRegistersEveryAssetByNameAndByItsOwnClass()
    {
        UseFolder(("Framework", FrameworkJson), ("App", ApplicationJson));

        SettingsManager.Load();

        Assert.Equal(new[] { "Settings" }, askedFolders);
        var framework = Assert.IsType<FrameworkSettings>(SettingsManager.GetSettings("Framework"));
        Assert.True(framework.musicEnabledDefault);
        Assert.False(framework.internetCheckEnabledDefault);
        Assert.Equal("Framework", framework.name);
        // The static settings value is the registered object itself, not a copy of it.
        Assert.Same(framework, SettingsManager.settings);
        Assert.Same(SettingsManager.GetSettings("App"), SettingsManager.GetSettings<AppSettings>());
        Assert.Equal(new[] { "Framework", "App" }, SettingsManager.GetSettings().Keys);
    }

    [Fact]
    public void LookupsOfANameOrClassThatWasNotLoadedFailEvenForTheBaseClass()
    {
        UseFolder(("Framework", FrameworkJson));
        SettingsManager.Load();

        Assert.Throws<KeyNotFoundException>(() => SettingsManager.GetSettings("Missing"));
        // The class lookup is exact: the loaded framework settings do not answer for their base
        // class.
        Assert.Throws<KeyNotFoundException>(() => SettingsManager.GetSettings<BaseSettings>());
        Assert.Throws<KeyNotFoundException>(() => SettingsManager.GetSettings<AppSettings>());
    }

    [Fact]
    public void TheApplicationAssetSubscribesOnEveryLoad()
    {
        UseFolder(("Framework", FrameworkJson), ("App", ApplicationJson));

        SettingsManager.Load();
        Assert.Single(Events.RemoteParametersReceived.subscribers);

        // The second load accepts the same names and classes again, so the registry starts empty
        // on each Load. The event subscription is not undone, which is why the count goes from 1
        // to 2.
        SettingsManager.Load();
        Assert.Equal(2, Events.RemoteParametersReceived.subscribers.Count);
        Events.RemoteParametersReceived.Call("{}");
        Assert.Empty(world.Exceptions);
    }

    /// <summary>
    /// Each row breaks one rule only: the first repeats the name with another class, the second
    /// repeats the class under another name.
    /// </summary>
    public static TheoryData<string, string> Duplicates => new()
    {
        { "Framework", "A settings asset named \"Framework\" is already loaded." },
        { "Second", "The settings asset \"Second\" is a second asset of class Quarn.Settings.Settings (the first is \"Framework\")." },
    };

    [Theory]
    [MemberData(nameof(Duplicates))]
    public void ASecondAssetWithANameOrClassAlreadyLoadedStopsTheLoadThere(string secondName, string message)
    {
        // For the name "Framework" the class must differ, otherwise the row would break both rules
        // at once.
        var secondJson = secondName == "Framework" ? ApplicationJson : FrameworkJson;
        UseFolder(("Framework", FrameworkJson), (secondName, secondJson), ("App", ApplicationJson));

        var failure = Assert.Throws<InvalidOperationException>(SettingsManager.Load);

        Assert.Equal(message, failure.Message);
        // The asset before the duplicate stays registered, while "App" behind it is never reached
        // and so has not subscribed either.
        Assert.Equal(new[] { "Framework" }, SettingsManager.GetSettings().Keys);
        Assert.Throws<KeyNotFoundException>(() => SettingsManager.GetSettings<AppSettings>());
        Assert.Empty(Events.RemoteParametersReceived.subscribers);
        // Framework is registered at this point, yet settings is still null: registering the asset
        // does not assign it.
        Assert.Null(SettingsManager.settings);
    }

    [Fact]
    public void WithoutAFrameworkAssetLoadFailsAfterRegisteringTheOthersAndKeepsTheOldSettings()
    {
        UseFolder(("Framework", FrameworkJson));
        SettingsManager.Load();
        var earlier = SettingsManager.settings;

        UseFolder(("App", ApplicationJson));
        // App is registered first and the missing framework class only then raises the exception,
        // so settings keeps the object of the earlier load.
        Assert.Throws<KeyNotFoundException>(SettingsManager.Load);
        Assert.IsType<AppSettings>(SettingsManager.GetSettings("App"));
        Assert.Same(earlier, SettingsManager.settings);

        // An empty folder fails the same way, but the registry has already been emptied of App by
        // then.
        UseFolder();
        Assert.Throws<KeyNotFoundException>(SettingsManager.Load);
        Assert.Empty(SettingsManager.GetSettings());
    }

    /// <summary>
    /// Pairs a file text with a fragment of the message it must cause. A syntax error and a field
    /// value of the wrong type share the reason "cannot be read".
    /// </summary>
    public static TheoryData<string, string> BrokenFiles => new()
    {
        { "{ \"type\": ", "cannot be read" },
        { "[1, 2]", "is not a JSON object" },
        { "{ \"fields\": {} }", "names no class in \"type\"" },
        { "{ \"type\": \"Quarn.Settings.Nothing\" }", "names Quarn.Settings.Nothing, which is not a settings class" },
        { "{ \"type\": \"Quarn.Settings.BaseSettings\" }", "names Quarn.Settings.BaseSettings, which is not a settings class" },
        { "{ \"type\": \"Quarn.Log\" }", "names Quarn.Log, which is not a settings class" },
        { "{ \"type\": \"Quarn.Settings.Settings\", \"fields\": { \"musicEnabledDefault\": \"yes\" } }", "cannot be read" },
        { "{ \"type\": \"Quarn.Settings.Settings\", \"fields\": 3 }", "holds no object in \"fields\"" },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void AFileThatIsNotAReadableSettingsAssetIsLoggedAndLeftOut(string json, string reason)
    {
        // The broken file comes first, so finding the two others shows that the load went on after
        // it.
        UseFolder(("Broken", json), ("App", ApplicationJson), ("Framework", FrameworkJson));

        SettingsManager.Load();

        Assert.Equal(new[] { "App", "Framework" }, SettingsManager.GetSettings().Keys);
        var logged = Assert.Single(world.Exceptions).Message;
        Assert.StartsWith("The settings asset \"Broken\" ", logged);
        Assert.Contains(reason, logged);
    }

    [Fact]
    public void CommentsTrailingCommasAndLeftOutFieldsAreAccepted()
    {
        // Holds a comment and a trailing comma, which strict JSON forbids, and leaves out
        // musicEnabledDefault, which must then be false.
        UseFolder(("Framework", """
            {
              // the framework's defaults
              "type": "Quarn.Settings.Settings",
              "fields": { "internetCheckEnabledDefault": true, },
            }
            """));

        SettingsManager.Load();

        Assert.False(SettingsManager.settings!.musicEnabledDefault);
        Assert.True(SettingsManager.settings.internetCheckEnabledDefault);
    }

    /// <summary>
    /// The compiler fills in the path of this source file when the argument is left out, so the
    /// result is the source folder and not the folder of the test binaries.
    /// </summary>
    private static string ThisFolder([CallerFilePath] string path = "") => Path.GetDirectoryName(path)!;

    [Fact]
    public void TheShippedSettingsFolderIsFoundAboveTheWorkingDirectoryAndLoads()
    {
        // This folder is never created, so the search can succeed only from the second starting
        // point.
        var nowhere = Path.Combine(Path.GetTempPath(), "no-such-folder-" + Guid.NewGuid().ToString("N"));
        var folder = SettingsAssets.FindContentFolder(SettingsManager.SettingsFolder, nowhere, ThisFolder());
        Assert.NotNull(folder);
        // Three steps up lead from tests/Core.Tests/Settings through Core.Tests and tests to the
        // root that holds content.
        Assert.Equal(Path.GetFullPath(Path.Combine(ThisFolder(), "..", "..", "..", "content", "Settings")), folder);

        SettingsManager.source = _ => SettingsAssets.ReadFolder(folder!);
        SettingsManager.Load();

        Assert.Empty(world.Exceptions);
        Assert.False(SettingsManager.settings!.musicEnabledDefault); // music starts off on a fresh install, as the game's own switch does
        Assert.IsType<AppSettings>(SettingsManager.GetSettings("Application"));
    }

    [Fact]
    public void AFolderIsReadInPathOrderWithSubFoldersAndNamesWithoutTheExtension()
    {
        var root = Directory.CreateTempSubdirectory("settings-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "b"));
            File.WriteAllText(Path.Combine(root, "b", "Framework.json"), FrameworkJson);
            // Written after b/Framework.json although it sorts before it, so the expected order
            // cannot come from the order of creation.
            File.WriteAllText(Path.Combine(root, "a.json"), ApplicationJson);
            File.WriteAllText(Path.Combine(root, "notes.txt"), "not settings");

            var read = SettingsAssets.ReadFolder(root);

            Assert.Equal(new[] { ("a", ApplicationJson), ("Framework", FrameworkJson) }, read);
            Assert.Empty(SettingsAssets.ReadFolder(Path.Combine(root, "missing")));
        }
        finally
        {
            // Deletes the sub-folder as well, and runs even when an assertion fails.
            Directory.Delete(root, true);
        }
    }
}
