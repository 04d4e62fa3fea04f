namespace Tavik.Application.Data.Items
{
    public enum State
    {
        Locked = 0,
        Unlocked = 1,
    }

    public enum BossType
    {
        Boss = 0,
        SuperBoss = 1,
    }

    /// <summary>The target kind of a daily mission.</summary>
    public enum DailyType
    {
        creep = 0,
        bullet = 1,
        boss = 2,
    }

    public enum BonusType
    {
        coin = 0,
        skipits = 1,
    }

    /// <summary>The state of a mission chest.</summary>
    public enum Status
    {
        Lock = 0,
        Active = 1,
        Claim = 2,
    }

    public enum RewardItemType
    {
        WeaponSkin = 0,
    }

    /// <summary>The three gun slots: the pistol, the rifle and the shotgun.</summary>
    public enum WeaponType
    {
        Unit = 0,
        Short = 1,
        Strong = 2,
    }
}

namespace Tavik.Application.Managers
{
    /// <summary>The parts of a gun that a skin gives a material.</summary>
    public enum WeaponComponent
    {
        Body = 0,
        Magazine = 1,
        Scope = 2,
        Slide = 3,
    }
}
