using System.Runtime.CompilerServices;
using Engine.Assets;

namespace Game.Tests.Settings;

/// <summary>The repository's content folder, for tests that read the default package as shipped.</summary>
internal static class GameContent
{
    /// <summary>The first "content" folder above this source file whose default package has its manifest and settings.</summary>
    public static string Root([CallerFilePath] string source = "")
    {
        for (var directory = new DirectoryInfo(Path.GetDirectoryName(source)!); directory is not null; directory = directory.Parent)
        {
            var content = Path.Combine(directory.FullName, "content");
            var package = Path.Combine(content, AssetPackages.DefaultPackageName);
            if (File.Exists(Path.Combine(package, "manifest.json")) && Directory.Exists(Path.Combine(package, "Settings")))
                return content;
        }
        throw new DirectoryNotFoundException("No content folder with the default package was found above " + source);
    }

    /// <summary>Points the world's asset packages at the repository's content folder.</summary>
    public static void Use(TestWorld world) => AssetPackages.Of(world.Runtime).ContentRoot = Root();
}
