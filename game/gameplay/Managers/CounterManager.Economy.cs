using Quarn;
using Tavik.Application.Data;
using Tavik.Application.Data.Items;

namespace Tavik.Application.Managers
{
    /// <summary>
    /// How much of the current song's boss health the three equipped-first guns can take, as a percentage: shown on
    /// the prepare panel and used to suggest an upgrade.
    /// </summary>
    public static class EconomyManager
    {
        /// <summary>The estimate, 1..100; 100 for a song without boss health.</summary>
        public static int Hp
        {
            get
            {
                var song = SongsManager.currentItem;
                if (song is null || song.bossHp == 0) return 100;
                List<Note>? chart;
                try
                {
                    chart = ContentManager.LoadFile(song);
                }
                catch (Exception failure)
                {
                    Log.e(failure);
                    chart = null;
                }
                return Estimate(chart ?? new List<Note>(), song.bossHp, Power(WeaponType.Unit), Power(WeaponType.Short),
                    Power(WeaponType.Strong), SettingsManager.parameter.hp95);
            }
        }

        /// <summary>
        /// The percentage of <paramref name="bossHp"/> the guns of powers <paramref name="unit"/>, <paramref name="hold"/>
        /// and <paramref name="strong"/> take over the attack notes of <paramref name="chart"/>.
        /// </summary>
        public static int Estimate(List<Note> chart, int bossHp, int unit, int hold, int strong, float hp95)
        {
            var h = 0;
            var k = 0;
            var u = 0;
            var duration = 0f;
            foreach (var note in chart)
            {
                if (!note.IsAttackNote || note.IsEnding) continue;
                if (note.LongNote)
                {
                    h++;
                    duration += note.Duration;
                }
                else if (note.StrongNote) k++;
                else if (note.UnitNote || note.ShortNote) u++;
            }
            var estimate = (2f * (u * unit + h * hold + k * strong) + (MathF.Ceiling(duration / 0.08f) - 2f) * hold +
                            4f * (unit + hold + strong) + 25.25f * hold) * hp95;
            if (estimate < bossHp) return (int)MathF.Ceiling(estimate * 100f / bossHp);
            return 100;
        }

        /// <summary>The power at its current level of the first gun of <paramref name="type"/> in the gun table; 0 without one.</summary>
        private static int Power(WeaponType type)
        {
            try
            {
                foreach (var item in SettingsManager.items.weaponItemConfig.weaponItems)
                    if (item.weaponType == type) return item.GetPower();
            }
            catch (Exception failure)
            {
                Log.e(failure);
            }
            return 0;
        }
    }
}
