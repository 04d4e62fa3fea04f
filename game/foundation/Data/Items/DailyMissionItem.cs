using CsvReader;
using Engine;
using SmartReference.Runtime;
using Tavik.Application.Data;
using Tavik.Application.Managers;
using UiImage = Engine.UI.Image;

namespace Tavik.Application.Data.Items
{
    /// <summary>
    /// A daily-mission template of the mission table and, once chosen, the running mission (record "mission" and the
    /// row's id). A mission has three stages, each with its own target and reward.
    /// </summary>
    [CsvClassCustomPrimitiveArray('~')]
    public class DailyMissionItem : SaveItemBase
    {
        public const string StorageKeyName = "mission";

        /// <summary>The chapter the mission belongs to.</summary>
        public int chapter;

        /// <summary>Difficulty 1 to 3.</summary>
        public int difficult;

        /// <summary>Target condition; with "Normal" the mission counts normal notes, otherwise strong ones.</summary>
        public string condition = "";

        public DailyType type;

        /// <summary>The card's text; "[x]" stands for the target.</summary>
        public string display_text = "";

        /// <summary>Candidate target ids (creep, bullet or boss ids); one is chosen when the mission starts.</summary>
        public int[] ref_id = Array.Empty<int>();

        public int quantity_1;
        public int quantity_2;
        public int quantity_3;
        public BonusType bonus_type_1;
        public BonusType bonus_type_2;
        public BonusType bonus_type_3;
        public int bonus_number_1;
        public int bonus_number_2;
        public int bonus_number_3;

        /// <summary>Rewarded videos needed to skip the mission.</summary>
        public int ads;

        public override string GetStorageKey() => StorageKeyName;

        /// <summary>Progress in the current stage; setting it saves the record at once.</summary>
        public int count
        {
            get => Storage.GetInt("c", 0);
            set
            {
                Storage.SetInt("c", value);
                Save();
            }
        }

        /// <summary>The current stage, 0 to 2; 3 or more once every stage is claimed.</summary>
        public int index
        {
            get => Storage.GetInt("i", 0);
            set => Storage.SetInt("i", value);
        }

        public bool active
        {
            get => Storage.GetBool("a", false);
            set => Storage.SetBool("a", value);
        }

        /// <summary>Videos watched toward a skip.</summary>
        public int adsCount
        {
            get => Storage.GetInt("ads", 0);
            set => Storage.SetInt("ads", value);
        }

        /// <summary>The chosen target id.</summary>
        public int refX
        {
            get => Storage.GetInt("x", 0);
            set => Storage.SetInt("x", value);
        }

        /// <summary>The current stage's target (stage 0 and any index out of range use the first stage's).</summary>
        public int GetTarget() => index switch
        {
            1 => quantity_2,
            2 => quantity_3,
            _ => quantity_1,
        };

        public BonusType GetBonusType() => index switch
        {
            1 => bonus_type_2,
            2 => bonus_type_3,
            _ => bonus_type_1,
        };

        public int GetBonus() => index switch
        {
            1 => bonus_number_2,
            2 => bonus_number_3,
            _ => bonus_number_1,
        };

        public bool IsCompleted => count >= GetTarget();

        public bool IsFull => index > 2;

        /// <summary>Back to an inactive mission at its first stage; saved.</summary>
        public void Reset()
        {
            active = false;
            index = 0;
            count = 0;
            adsCount = 0;
            Save();
        }

        /// <summary>
        /// Shows the picture of target <paramref name="refId"/> in <paramref name="image"/>: for creeps and bullets the note
        /// icon of the element's normal (condition "Normal") or strong look, for bosses the boss's own picture. The image
        /// stays hidden until the picture has loaded; a target without a picture leaves it hidden.
        /// </summary>
        public void GetPreviewTarget(int refId, UiImage image)
        {
            ArgumentNullException.ThrowIfNull(image);
            SmartReference<Sprite>? picture = null;
            switch (type)
            {
                case DailyType.creep:
                case DailyType.bullet:
                    var element = type == DailyType.creep ? SettingsManager.creeps.GetElementSettings(refId) : SettingsManager.bullets.GetElementSettings(refId);
                    if (element is null) break;
                    if (element.Note.Count == 0) element.Load();
                    var kind = condition.Contains("Normal", StringComparison.Ordinal) ? NoteParam.UnitLeft : NoteParam.StrongLeft;
                    if (element.Note.TryGetValue(kind, out var look)) picture = look.noteIcon;
                    break;
                case DailyType.boss:
                    var preset = SettingsManager.boss.GetElementSettings(refId);
                    if (preset is not null && preset.Info is null) SettingsManager.boss.Load();
                    picture = preset?.Info?.sprite;
                    break;
            }
            if (picture is null || string.IsNullOrEmpty(picture.path))
            {
                image.SceneObject.SetActive(false);
                return;
            }
            AssetsManager.BindSprite(picture, image);
        }

        /// <summary>Closes the current stage and moves to the next; saved.</summary>
        public void ClaimItem()
        {
            active = false;
            index += 1;
            count = 0;
            adsCount = 0;
            Save();
        }
    }

    /// <summary>A chest of the mission chests (record "chest" and the row's id).</summary>
    [CsvClassCustomPrimitiveArray('~')]
    public class ChestItem : SaveItemBase
    {
        public const string StorageKeyName = "chest";

        /// <summary>Position among the chests.</summary>
        public int chestOrder;

        public int level;
        public BonusType bonusType;

        /// <summary>The reward amount.</summary>
        public int number;

        public override string GetStorageKey() => StorageKeyName;

        public Status status
        {
            get => (Status)Storage.GetInt("a", (int)Status.Lock);
            set => Storage.SetInt("a", (int)value);
        }

        /// <summary>Back to locked; saved.</summary>
        public void Reset()
        {
            status = Status.Lock;
            Save();
        }
    }

    /// <summary>The progress through the bosses (record "progressBossData").</summary>
    public class ProgressBossItem : SaveItemBase
    {
        public const string StorageKeyName = "progressBossData";

        public override string GetStorageKey() => StorageKeyName;

        public int currentIndex
        {
            get => Storage.GetInt("current.index", 0);
            set => Storage.SetInt("current.index", value);
        }
    }
}
