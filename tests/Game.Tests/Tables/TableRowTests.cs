/*
 * Feeds short CSV texts to the FromCsv method of each table class and compares the parsed fields
 * with values picked by hand. A TestWorld must exist before the parse, because its console
 * collects what the reader logs and Errors is checked afterwards. Values within a row mostly
 * differ, so that two swapped columns show up. The last test works the other way round: its text
 * lacks columns on purpose, and it looks at what ValidateItem reports.
 */
using Csv;
using Tavik.Application.Data.Items;

namespace Game.Tests.Tables;

/// <summary>
/// One row of each table, with the header keys in the reader's field order, read through the CSV reader: every
/// column lands in its field, and no field of the row lacks a column (the reader logs such fields).
/// </summary>
[Collection(GameStatics.Name)]
public sealed class TableRowTests
{
    /// <summary>
    /// Header names in snake case map to camel case fields, as moodchange_onoff_bg to
    /// moodchangeOnoffBg. When SongItem gains a field that is read from the table, the header and
    /// the row below need a column for it, or the check for errors fails.
    /// </summary>
    [Fact]
    public void A_song_row_fills_every_column()
    {
        using var world = new TestWorld();
        const string text =
            "ending,moodchange_onoff_bg,moodchange_onoff_anim_sfx,have_targets,boss_unlock_number,catalog,file_mp3,file_preview,file_midi,cover,song_artist,offset_midi_android,offset_midi_ios,tempo,boss_id,chapter_id,is_final_game_of_chapter,chapter_order,creep_id,bullet_id,background_id,boss_hp,boss_scale,bullet_scale,creep_scale,version,level,speeds,star1,star2,star3,hp20,hp70,hp100,coin_defeat_boss,skip_its,coin,ads_number,unlock_type,name,id\n" +
            "1,1~0,0~1,1~2~1~0~1,2,Rock|Metal,Songs/a.mp3,Songs/a_p.mp3,Songs/a.mid,cov,Band,0.25,-0.5,120.5,3,2,TRUE,4,5,6,7,300,1.5,0.75,1.25,2,Hard,10~12.5~14,11,22,33,44,55,66,77,88,99,3,BOSS,Song A,12\n";

        var song = SongListConfig.FromCsv(text).items.Single();

        Assert.Empty(world.Errors);
        Assert.Equal(1, song.ending);
        // The tilde separates the elements of an array cell: 1~0 becomes 1, 0.
        Assert.Equal(new[] { 1, 0 }, song.moodchangeOnoffBg);
        Assert.Equal(new[] { 0, 1 }, song.moodchangeOnoffAnimSfx);
        Assert.Equal(new[] { 1, 2, 1, 0, 1 }, song.haveTargets);
        Assert.Equal(2, song.bossUnlockNumber);
        // The pipe is no separator for the reader, so the cell stays one string.
        Assert.Equal("Rock|Metal", song.catalog);
        Assert.Equal(("Songs/a.mp3", "Songs/a_p.mp3", "Songs/a.mid", "cov", "Band"), (song.fileMp3, song.filePreview, song.fileMidi, song.cover, song.songArtist));
        // These numbers have an exact binary form, so the floats can be compared without a
        // tolerance.
        Assert.Equal((0.25f, -0.5f, 120.5f), (song.offsetMidiAndroid, song.offsetMidiIos, song.tempo));
        Assert.Equal((3, 2, true, 4, 5, 6, 7, 300), (song.bossId, song.chapterId, song.isFinalGameOfChapter, song.chapterOrder, song.creepId, song.bulletId, song.backgroundId, song.bossHp));
        Assert.Equal((1.5f, 0.75f, 1.25f, 2), (song.bossScale, song.bulletScale, song.creepScale, song.version));
        Assert.Equal(SongItem.Level.Hard, song.level);
        Assert.Equal(new[] { 10f, 12.5f, 14f }, song.speeds);
        Assert.Equal((11, 22, 33, 44, 55, 66, 77, 88), (song.star1, song.star2, song.star3, song.hp20, song.hp70, song.hp100, song.coinDefeatBoss, song.skipIts));
        Assert.Equal((99, 3, BaseItem.UnlockType.BOSS, "Song A", 12), (song.coin, song.adsNumber, song.unlockType, song.name, song.id));
        // Neither value comes from the text. The header has no column for line, which keeps None,
        // and the absence is not logged as an error.
        Assert.Equal(SongItem.LineType.None, song.line);
        Assert.Equal(typeof(SongItem), song.CachedType);
    }

    [Fact]
    public void A_chapter_a_boss_and_a_chest_row_fill_every_column()
    {
        using var world = new TestWorld();

        var chapter = ChapterConfig.FromCsv("order,available,name,id\n3,TRUE,Iron Harbor,7\n").chapterItems.Single();
        var boss = BossInfoConfig.FromCsv("id,name,icon_name,boss_type\n5,Queen,icon_5,SuperBoss\n").bossItemInfos.Single();
        // Enum cells hold the member name as declared, so this one is in lower case while
        // SuperBoss above is not.
        var chest = ChestConfig.FromCsv("chest_order,level,bonus_type,number,id\n4,2,skipits,3,9\n").chestItems.Single();

        Assert.Empty(world.Errors);
        Assert.Equal((3, true, "Iron Harbor", 7), (chapter.order, chapter.available, chapter.name, chapter.id));
        Assert.Equal((5, "Queen", "icon_5", BossType.SuperBoss), (boss.id, boss.name, boss.iconName, boss.bossType));
        Assert.Equal((4, 2, BonusType.skipits, 3, 9), (chest.chestOrder, chest.level, chest.bonusType, chest.number, chest.id));
    }

    [Fact]
    public void A_gun_and_a_skin_row_fill_every_column()
    {
        using var world = new TestWorld();

        // The columns coin and coins are separate fields, one number and one array; 300 does not
        // occur in the array, so a mix-up would be seen.
        var gun = WeaponItemConfig.FromCsv("weapon_type,coins,powers,coin,ads_number,unlock_type,name,id\nShort,0~10~20,5~6~7,300,2,CURRENCY,Rifle,4\n").weaponItems.Single();
        var skin = WeaponSkinConfig.FromCsv("gun_id,coin,ads_number,unlock_type,name,id\n4,150,1,REWARD,Neon,12\n").weaponSkins.Single();

        Assert.Empty(world.Errors);
        Assert.Equal((WeaponType.Short, 300, 2, BaseItem.UnlockType.CURRENCY, "Rifle", 4), (gun.weaponType, gun.coin, gun.adsNumber, gun.unlockType, gun.name, gun.id));
        Assert.Equal(new[] { 0, 10, 20 }, gun.coins);
        Assert.Equal(new[] { 5, 6, 7 }, gun.powers);
        Assert.Equal((4, 150, 1, BaseItem.UnlockType.REWARD, "Neon", 12), (skin.gunId, skin.coin, skin.adsNumber, skin.unlockType, skin.name, skin.id));
    }

    [Fact]
    public void A_star_reward_and_a_reward_step_row_fill_every_column()
    {
        using var world = new TestWorld();

        // This table has no id column, and the empty error list shows that none is expected.
        var star = StarRewardConfig.FromCsv("song_difficulty,star1,star2,star3,max_score\nExtreme,100,200,300,400\n").starRewards.Single();
        // The number pairs that are easy to confuse differ here: id 2 and order 3, total_boss_win
        // 5 and process_value 4.
        var step = RewardConfig.FromCsv("id,order,item_type,item_id,total_boss_win,process_value\n2,3,WeaponSkin,12,5,4\n").rewardProgressions.Single();

        Assert.Empty(world.Errors);
        Assert.Equal((SongItem.Level.Extreme, 100, 200, 300, 400), (star.songDifficulty, star.star1, star.star2, star.star3, star.maxScore));
        Assert.Equal((2, 3, RewardItemType.WeaponSkin, 12, 5, 4), (step.id, step.order, step.itemType, step.itemId, step.totalBossWin, step.processValue));
    }

    /// <summary>
    /// Unlike the other rows, the mission's fields keep the underscored names of the header, so
    /// renaming one to camel case changes how it is matched to its column.
    /// </summary>
    [Fact]
    public void A_daily_mission_row_fills_every_column()
    {
        using var world = new TestWorld();
        const string text =
            "chapter,difficult,condition,type,display_text,ref_id,quantity_1,quantity_2,quantity_3,bonus_type_1,bonus_type_2,bonus_type_3,bonus_number_1,bonus_number_2,bonus_number_3,ads,id\n" +
            "2,3,Normal,bullet,Shoot [x] bullets,1~2,10,20,30,coin,skipits,coin,40,1,80,2,6\n";

        var mission = DailyMissionConfig.FromCsv(text).dailyMissionItems.Single();

        Assert.Empty(world.Errors);
        Assert.Equal((2, 3, "Normal", DailyType.bullet, "Shoot [x] bullets"), (mission.chapter, mission.difficult, mission.condition, mission.type, mission.display_text));
        Assert.Equal(new[] { 1, 2 }, mission.ref_id);
        Assert.Equal((10, 20, 30), (mission.quantity_1, mission.quantity_2, mission.quantity_3));
        // The first and third bonus are both coin, so a swap of those two would not show here; the
        // numbers 40 and 80 cover their own columns in the same way as the quantities.
        Assert.Equal((BonusType.coin, BonusType.skipits, BonusType.coin), (mission.bonus_type_1, mission.bonus_type_2, mission.bonus_type_3));
        Assert.Equal((40, 1, 80, 2, 6), (mission.bonus_number_1, mission.bonus_number_2, mission.bonus_number_3, mission.ads, mission.id));
    }

    [Fact]
    public void A_text_row_fills_every_column_and_a_quoted_cell_keeps_its_comma()
    {
        using var world = new TestWorld();

        // Without the quotes the comma would split the cell and push Lanjut one column further.
        // The second row ends in a comma, which gives an empty last cell.
        var rows = L2Config.FromCsv("key,text_en,text_in\nbutton_next,\"Next, please\",Lanjut\nlabel_chapter,Chapter,\n").items;

        Assert.Empty(world.Errors);
        Assert.Equal(("button_next", "Next, please", "Lanjut"), (rows[0].key, rows[0].textEn, rows[0].textIn));
        // An empty cell is read as an empty string, not as null.
        Assert.Equal("", rows[1].textIn);
    }

    /// <summary>
    /// Reading and validation are separate steps: a row with too few speeds still enters the table,
    /// and only ValidateItem rejects it.
    /// </summary>
    [Fact]
    public void A_song_row_with_two_speeds_is_read_and_then_reported()
    {
        using var world = new TestWorld();
        // The header leaves out most song columns, which the reader logs. Clearing the console
        // afterwards leaves only the messages of ValidateItem in Errors.
        var table = SongListConfig.FromCsv("id,name,speeds,have_targets,moodchange_onoff_bg,moodchange_onoff_anim_sfx\n3,Short,10~12,1~1~1~1~1,1~1,1\n");
        world.Console.Clear();

        var valid = table.ValidateItem(table.items[0]);

        Assert.False(valid);
        Assert.Equal(2, table.items[0].speeds.Length);
        // Validation does not stop at the first problem: two speeds and a single
        // moodchangeOnoffAnimSfx value are both reported, in this order, while the five targets
        // and the two background values pass. The texts are compared exactly, including the
        // trailing space.
        Assert.Equal(new[] { "Lỗi Song list data speeds .... SongItem: id = 3, name = Short", "Lỗi Song list data moodchangeOnoffAnimSfx .... " }, world.Errors);
    }
}
