using System.Text;
using Engine;
using Quarn;
using Quarn.Application.Controllers;
using Tavik.Application.Managers;
using UiImage = Engine.UI.Image;
using UiText = Engine.UI.Text;

namespace Tavik.Application.Panels
{
    /// <summary>The game screen's Win / Defeat / Surrender buttons: each sets the level's outcome and finishes it.</summary>
    public class GameDebug : Panel
    {
        public override bool IsShowAvailable() => SettingsManager.parameter.DevelopMode && SettingsManager.parameter.ShowGameDebugs;

        public void OnButtonClickWin()
        {
            LevelsManager.currentLevelCompleted = true;
            BossManager.bossLive = false;
            if (SongsManager.currentItem is { } song) CounterManager.values.score.current = StreakManager.GetMaxScore(song.level);
            Finish();
        }

        public void OnButtonClickDefeat()
        {
            LevelsManager.currentLevelCompleted = true;
            BossManager.bossLive = true;
            Finish();
        }

        public void OnButtonClickSurrender()
        {
            LevelsManager.currentLevelCompleted = false;
            BossManager.bossLive = true;
            Finish();
        }

        private static void Finish() => GlobalStateMachine.ChangeInstanceState<GlobalStateMachine.Finish>();
    }
}

namespace Tavik.Application.DevTools
{
    /// <summary>
    /// Makes the frame rate stutter while <see cref="e"/> is on: every <see cref="n"/> seconds, for <see cref="d"/>
    /// seconds, a random target rate from 10 to 59 each frame; 60 otherwise, and 60 as soon as it is switched off.
    /// </summary>
    public class LagSimulator : Dunmere.SingletonMono<LagSimulator>
    {
        public bool e;
        public float n = 5f;
        public float t;
        public float d = 0.5f;

        protected override void Update()
        {
            base.Update();
            Tick(Engine.Time.DeltaTime);
        }

        /// <summary>One frame of <paramref name="frameTime"/> seconds.</summary>
        public void Tick(float frameTime)
        {
            var runtime = Runtime.Current;
            if (!e)
            {
                runtime.TargetFrameRate = 60;
                return;
            }
            t += frameTime;
            if (t > n) runtime.TargetFrameRate = runtime.Random.Range(10, 60);
            if (t > n + d)
            {
                t = 0f;
                runtime.TargetFrameRate = 60;
            }
        }
    }

    /// <summary>
    /// The on-screen memory readout: one line per engine memory counter that this platform provides (the process's
    /// reserved memory, the garbage collector's, and the window's texture and mesh bytes), in bytes, in a text area at
    /// (10, 30) of the screen, 250 × 70 pixels.
    /// </summary>
    public class MemoryProfiler : Behaviour
    {
        [NonSerialized] public string _statsText = string.Empty;

        /// <summary>Where the readout is drawn.</summary>
        public UiText? area;

        private static readonly (string Counter, string Line)[] Lines =
        {
            (MemoryCounters.TotalReserved, "Total Reserved Memory: {0}"),
            (MemoryCounters.GcReserved, "GC Reserved Memory: {0}"),
            (MemoryCounters.Texture, "Texture Used Memory: {0}"),
            (MemoryCounters.Mesh, "Mesh Used Memory: {0}"),
        };

        [NonSerialized] private readonly StringBuilder _builder = new(500);
        [NonSerialized] private MemoryCounters? _counters;

        protected override void OnEnable()
        {
            base.OnEnable();
            _counters = MemoryCounters.Of(Runtime.Current);
        }

        protected override void OnDisable()
        {
            base.OnDisable();
            _counters = null;
        }

        protected override void Update()
        {
            base.Update();
            _statsText = Build(_counters);
            if (area is not null) area.Value = _statsText;
        }

        /// <summary>The readout's text: a line per counter that is there.</summary>
        public string Build(MemoryCounters? counters)
        {
            _builder.Clear();
            if (counters is null) return string.Empty;
            foreach (var (counter, line) in Lines)
                if (counters.TryRead(counter, out var bytes))
                    _builder.AppendFormat(System.Globalization.CultureInfo.InvariantCulture, line, bytes).Append('\n');
            return _builder.ToString();
        }
    }

    /// <summary>The channel mask over the camera's picture: the "ChromaScreen" material with the channels of <see cref="keywords"/>.</summary>
    public class Effect : Behaviour
    {
        public const string MaterialName = "ChromaScreen";

        [NonSerialized] public Material? mat;
        public List<string> keywords = new() { ScreenPasses.RedKeyword, ScreenPasses.GreenKeyword, ScreenPasses.BlueKeyword };

        protected override void Start()
        {
            base.Start();
            mat = Materials.Load(MaterialName);
        }

        /// <summary>After the camera's picture is made: this frame is shown through the material.</summary>
        protected override void LateUpdate()
        {
            base.LateUpdate();
            if (mat is null) return;
            mat.ShaderKeywords = keywords.ToArray();
            ScreenPasses.Of(Runtime.Current).Blit(mat, Runtime.Current.FrameCount);
        }

        /// <summary>Keeps or drops one channel.</summary>
        public void Toggle(string keyword)
        {
            if (!keywords.Remove(keyword)) keywords.Add(keyword);
        }
    }

    /// <summary>Loads one picture from the asset package, once the package is up, and puts it on <see cref="image"/>.</summary>
    public class Test : Behaviour
    {
        public UiImage? image;

        /// <summary>The picture's address in the package.</summary>
        public string address = "icons.creep.1.normal";

        protected override void Start()
        {
            base.Start();
            _ = Load();
        }

        public async Task Load()
        {
            try
            {
                await Frames.WaitUntil(() => AssetsManager.Initialized);
                var texture = await AssetsManager.Package.LoadAsync<Texture>(address).Task;
                if (image is not null && texture is not null)
                {
                    image.Sprite = new Sprite(address, texture);
                    image.Color = Color.White;
                }
            }
            catch (Exception failure) when (failure is not OutOfMemoryException)
            {
                // A picture that does not load leaves the image as it was.
                Log.w($"The test picture {address} did not load: {failure.Message}");
            }
        }
    }
}
