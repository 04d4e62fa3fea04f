using Csv;
using Engine;
using Engine.Assets;
using Tavik.Application.Data.Items;
using Tavik.Application.Managers;
using Tavik.Application.Settings;

namespace Game.Tests.Progression;

/// <summary>
/// A test world with the shipped song, chapter, mission and chest tables installed, a manual local clock, and the
/// daily managers subscribed to this world's events. The current song is the first of chapter 4.
/// </summary>
internal sealed class DailyKit : IDisposable
{
    public readonly TestWorld World;
    public readonly ManualLocalClock Clock;
    public readonly ContentTables Tables;

    public DailyKit(DateTime now, bool open = true)
    {
        World = new TestWorld();
        Clock = new ManualLocalClock(now);
        World.Runtime.LocalClock = Clock;
        Tables = ContentTables.Load(Path.Combine(AssetPackages.DefaultContentRoot, AssetPackages.DefaultPackageName, ContentTables.Folder));
        SettingsManager.AddSettings(new SongSettings { songListConfig = Tables.songs });
        SettingsManager.AddSettings(new ItemSettings { chapterConfig = Tables.chapters, bossInfoConfig = Tables.bossInfos });
        SettingsManager.AddSettings(new DailyMissionSettings { dailyMissionConfig = Tables.dailyMissions, chestConfig = Tables.chests });
        SongsManager.songItems = SettingsManager.songs.LoadData();
        SongsManager.currentItem = Song(10);
        if (open) Open();
        DailyMissionManager.Subscribe();
        DailyRewardManager.Subscribe();
    }

    public SongItem Song(int id) => SongsManager.songItems.Single(s => s.id == id);

    /// <summary>The boss of chapter 4's first song defeated, saved.</summary>
    public void Open()
    {
        var song = Song(10);
        song.Load();
        song.defeatBoss = true;
        song.Save();
    }

    public DailyMissionItem[] Missions => Tables.dailyMissions.dailyMissionItems;

    public ChestItem[] Chests => Tables.chests.chestItems;

    public List<DailyMissionItem> Active() => Missions.Where(m => m.active).OrderBy(m => m.difficult).ToList();

    /// <summary>Runs game frames for <paramref name="seconds"/> seconds of game time.</summary>
    public void Play(float seconds) => World.Frames((int)MathF.Ceiling(seconds * 60f));

    public void Dispose() => World.Dispose();
}
