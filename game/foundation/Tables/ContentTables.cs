/*
 * Turns one folder of CSV files into a single object holding a typed table per file. Load reads
 * each file's text and hands it to the matching config class's static FromCsv, which deserializes
 * the rows into that config's array. Nothing is cached, so each call reads the disk again and
 * returns a new instance. SongListConfig.Load is a separate step that is not run here.
 */
namespace Csv
{
    /// <summary>
    /// The game's configuration tables as shipped: CSV files in the folder "Tables" of the default asset package, read
    /// with the CSV reader.
    /// </summary>
    public sealed class ContentTables
    {
        /// <summary>The tables' folder inside the package folder.</summary>
        public const string Folder = "Tables";

        /// <summary>
        /// Names are joined directly to the folder given to Load, so a renamed file needs its
        /// constant changed too.
        /// </summary>
        public const string SongsFile = "songs.csv";
        public const string ChaptersFile = "chapters.csv";
        public const string BossInfosFile = "boss_infos.csv";
        public const string WeaponsFile = "weapons.csv";
        public const string WeaponSkinsFile = "weapon_skins.csv";
        public const string StarRewardsFile = "star_rewards.csv";
        public const string SongScoresFile = "song_scores.csv";
        public const string RewardsFile = "rewards.csv";
        public const string DailyMissionsFile = "daily_missions.csv";
        public const string ChestsFile = "chests.csv";
        public const string LocalizationFile = "localization.csv";

        /// <summary>
        /// Each config starts with an empty array, so an instance made without Load can be searched
        /// and finds no rows.
        /// </summary>
        public SongListConfig songs = new();
        public ChapterConfig chapters = new();
        public BossInfoConfig bossInfos = new();
        public WeaponItemConfig weapons = new();
        public WeaponSkinConfig weaponSkins = new();
        public StarRewardConfig starRewards = new();
        public SongScoreConfig songScores = new();
        public RewardConfig rewards = new();
        public DailyMissionConfig dailyMissions = new();
        public ChestConfig chests = new();
        public L2Config localization = new();

        /// <summary>Reads the eleven tables from <paramref name="folder"/>; a missing file or a table the reader rejects fails.</summary>
        public static ContentTables Load(string folder)
        {
            // Folder is not added here, so the caller passes the complete directory: "x/Tables"
            // gives "x/Tables/songs.csv" on Unix.
            string Read(string file) => File.ReadAllText(Path.Combine(folder, file));
            // Files are read in the order written below, and an exception from any one leaves the
            // caller with no instance, not a partly filled one.
            return new ContentTables
            {
                songs = SongListConfig.FromCsv(Read(SongsFile)),
                chapters = ChapterConfig.FromCsv(Read(ChaptersFile)),
                bossInfos = BossInfoConfig.FromCsv(Read(BossInfosFile)),
                weapons = WeaponItemConfig.FromCsv(Read(WeaponsFile)),
                weaponSkins = WeaponSkinConfig.FromCsv(Read(WeaponSkinsFile)),
                starRewards = StarRewardConfig.FromCsv(Read(StarRewardsFile)),
                songScores = SongScoreConfig.FromCsv(Read(SongScoresFile)),
                rewards = RewardConfig.FromCsv(Read(RewardsFile)),
                dailyMissions = DailyMissionConfig.FromCsv(Read(DailyMissionsFile)),
                chests = ChestConfig.FromCsv(Read(ChestsFile)),
                localization = L2Config.FromCsv(Read(LocalizationFile)),
            };
        }
    }
}
