// The declaration order of the game's managers.
//
// The type registry lists a module's classes in declaration order, and the game-flow machine binds the managers'
// state-bound methods in that order, so it decides in which order, say, every "GlobalStateFinishEnter" runs. A partial
// class takes its place from its first declaration in the compilation. The project compiles this file before every
// other one (see GameMain.csproj), so it fixes the managers' order: the order in
// which the start-up initialises them. (The start-up itself does not depend on it: the Director initialises the
// managers from its own table.)
namespace Tavik.Application.Managers
{
    public static partial class DailyMissionManager { }
    public static partial class LocalizationManager { }
    public static partial class AdManager { }
    public static partial class AnalyticsManager { }
    public static partial class AssetsManager { }
    public static partial class AutoPlayManager { }
    public static partial class BossManager { }
    public static partial class ColorsManager { }
    public static partial class ContentManager { }
    public static partial class ControlManager { }
    public static partial class CounterManager { }
    public static partial class DailyRewardManager { }
    public static partial class SettingsManager { }
    public static partial class ElementsManager { }
    public static partial class GuideManager { }
    public static partial class LevelsManager { }
    public static partial class MusicManager { }
    public static partial class NotesManager { }
    public static partial class PauseManager { }
    public static partial class PerfectManager { }
    public static partial class PlayerManager { }
    public static partial class PopupsManager { }
    public static partial class RewardManager { }
    public static partial class SongsManager { }
    public static partial class SoundManager { }
    public static partial class StreakManager { }
    public static partial class ThemeManager { }
    public static partial class TutorialManager { }
    public static partial class VibrationManager { }
    public static partial class WeaponManager { }
}
