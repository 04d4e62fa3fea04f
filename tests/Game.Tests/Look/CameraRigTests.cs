/*
 * Checks the camera rig with its background and road, and then two reactions to hits, ShakeEffect
 * and HitPulse. The rig tests build the rig around a plain engine camera, step frames so that it
 * resets itself, and judge the framing by projecting the runner to the screen. Colour sections,
 * resets and hits are driven by raising the game's static events, as play would do. Each class
 * holds its own TestWorld, and xUnit creates a new instance per test, so each test starts with a
 * new world and disposes it.
 */
using System.Numerics;
using Engine;
using Tavik.Application.Data;
using Tavik.Application.Data.Items;
using Tavik.Application.Entities;
using Tavik.Application.Managers;
using Tavik.Application.Managers.MapData;
using Tavik.Application.Prefabs;
using Tavik.Application.Visuals;
using EngineCamera = Engine.Camera;

namespace Game.Tests.Look;

/// <summary>
/// PlayerManager.player is static and the rig parents itself to it, so it is cleared both before
/// and after each test.
/// </summary>
[Collection(GameStatics.Name)]
public sealed class CameraRigTests : IDisposable
{
    private readonly TestWorld _world = new();
    private readonly EngineCamera _camera;

    public CameraRigTests()
    {
        PlayerManager.player = null;
        var obj = new SceneObject("Main Camera") { Tag = "MainCamera" };
        _camera = obj.AddComponent<EngineCamera>();
    }

    public void Dispose()
    {
        PlayerManager.player = null;
        _world.Dispose();
    }

    /// <summary>
    /// One frame runs before the rig is returned, so its first reset is already done. Settings,
    /// screen size, song and runner must be in place before this call if that reset is to use them.
    /// </summary>
    private MainCamera Rig()
    {
        var rig = SceneTemplates.BuildCameraRig(_camera, active: true);
        _world.Frames(1);
        return rig;
    }

    /// <summary>
    /// Creating the runner also registers it in PlayerManager, which is how the rig finds it.
    /// </summary>
    private static Player Runner(float y)
    {
        var obj = new SceneObject("Player");
        obj.Transform.LocalPosition = new Vector3(0f, y, 0f);
        var player = obj.AddComponent<Player>();
        PlayerManager.player = player;
        return player;
    }

    [Fact]
    public void Without_a_runner_the_reset_leaves_the_camera_unparented_at_local_y_0()
    {
        var rig = Rig();
        Assert.Null(rig.transform.Parent);
        Assert.Equal(0f, rig.transform.LocalPosition.Y);
        Assert.Equal(MainCamera.EffectHeight, rig.background!.effect!.transform.LocalPosition.Y);
    }

    [Theory]
    [InlineData(0.43f)]
    [InlineData(0.3f)]
    public void With_a_runner_the_camera_rides_under_it_and_sees_it_at_the_follow_fraction(float follow)
    {
        SettingsManager.parameter.follow_offset = follow;
        var runner = Runner(50f);
        var rig = Rig();
        Assert.Same(runner.transform, rig.transform.Parent);
        Assert.Equal(50f, rig.transform.Position.Y, 3);

        var seen = _camera.WorldToScreenPoint(runner.transform.Position);
        // Dividing by the screen height turns pixels into the same kind of fraction as the
        // setting, so the check does not depend on the resolution.
        Assert.Equal(follow, seen.Y / Engine.Screen.Height, 3);
        Assert.Equal(0.5f, seen.X / Engine.Screen.Width, 3);

        // It moves up the road with the runner and keeps the framing.
        runner.transform.LocalPosition = new Vector3(0f, 80f, 0f);
        seen = _camera.WorldToScreenPoint(runner.transform.Position);
        Assert.Equal(follow, seen.Y / Engine.Screen.Height, 3);

        // A reset request frames again from scratch, with the same result.
        Tavik.Application.Events.CameraResetRequest.Call();
        Assert.Same(runner.transform, rig.transform.Parent);
        Assert.Equal(follow, _camera.WorldToScreenPoint(runner.transform.Position).Y / Engine.Screen.Height, 3);
    }

    [Fact]
    public void Registering_around_a_plain_camera_node_builds_one_inactive_rig_that_the_camera_search_finds_first()
    {
        // A plain camera component already sits on the node, so the search further down has a
        // wrong candidate it could return.
        _camera.SceneObject.AddComponent<Quarn.Entities.Camera>()._camera = _camera;
        SceneTemplates.Register();
        // The second call must find the existing rig and not build another.
        SceneTemplates.Register();
        // The rig is inactive until Activate is called, so the search has to include inactive
        // objects.
        var rigs = SceneObject.FindObjectsOfType<MainCamera>(includeInactive: true);
        var rig = Assert.Single(rigs);
        Assert.False(rig.sceneObject.ActiveSelf);
        Assert.Same(rig, SceneObject.FindFirstObjectOfType<Quarn.Entities.Camera>(includeInactive: true));
        Assert.Same(rig.GetCamera(), _camera);

        var runner = Runner(5f);
        rig.Activate();
        _world.Frames(1);
        Assert.Same(runner.transform, rig.transform.Parent);
        Assert.True(_camera.IsActiveAndEnabled);
    }

    [Fact]
    public void A_runner_made_after_the_first_reset_gets_the_camera_in_the_next_frame()
    {
        var rig = Rig();
        Assert.Null(rig.transform.Parent);
        var runner = Runner(20f);
        _world.Frames(1);
        Assert.Same(runner.transform, rig.transform.Parent);
        // The test sets no follow_offset, so 0.43 is the value the world starts with.
        Assert.Equal(0.43f, _camera.WorldToScreenPoint(runner.transform.Position).Y / Engine.Screen.Height, 3);
    }

    /// <summary>
    /// The aspects, width over height, are 0.5625, 0.45 and 0.75; a wider screen gets a larger
    /// multiplier.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 3.35f)]
    [InlineData(720, 1600, 3.275f)]
    [InlineData(1080, 1440, 3.55f)]
    public void The_background_fits_by_the_screen_aspect_and_the_arc_tangent_of_half_the_view(int width, int height, float multiplier)
    {
        _world.Runtime.Screen.Resize(width, height);
        var rig = Rig();
        var background = rig.background!;
        Assert.Equal(multiplier, background.multiplier);
        // The arc tangent is taken of the half angle in radians. With a view of 50 degrees, half
        // is 0.4363, its arc tangent 0.4114, and times 3.35 the scale is about 1.378.
        var expected = multiplier * MathF.Atan(_camera.FieldOfView * 0.5f * MathF.PI / 180f);
        Assert.Equal(expected, background.renderer!.SceneObject.Transform.LocalScale.X, 4);
    }

    [Fact]
    public void The_background_refits_only_when_the_view_or_the_screen_changes()
    {
        var rig = Rig();
        var picture = rig.background!.renderer!.SceneObject.Transform;
        // A scale of 5 serves as a marker that no fit here would produce, so it survives only as
        // long as no refit happens.
        picture.LocalScale = new Vector3(5f);
        _world.Frames(2);
        Assert.Equal(5f, picture.LocalScale.X);

        // A change this small is below the tolerance and must not trigger a refit.
        _camera.FieldOfView += 0.005f;
        _world.Frames(1);
        Assert.Equal(5f, picture.LocalScale.X);

        _camera.FieldOfView = 50f;
        _world.Frames(1);
        Assert.Equal(3.35f * MathF.Atan(25f * MathF.PI / 180f), picture.LocalScale.X, 4);

        // The marker is set again so that the next refit can only come from the new screen size,
        // with the view left at 50.
        picture.LocalScale = new Vector3(5f);
        _world.Runtime.Screen.Resize(1080, 1440);
        _world.Frames(1);
        Assert.Equal(3.55f * MathF.Atan(25f * MathF.PI / 180f), picture.LocalScale.X, 4);
    }

    [Fact]
    public void Colour_switches_reach_the_sky_and_the_road_and_a_repeat_of_the_same_song_and_index_changes_nothing()
    {
        // The background takes its id from the current song during the reset inside Rig, so the
        // song is set first.
        SongsManager.currentItem = new SongItem { id = 2, backgroundId = 1 };
        var rig = Rig();
        var background = rig.background!;
        var sky = background.renderer!.GetComponentInChildren<SkyView>()!;
        var road = SceneObject.FindFirstObjectOfType<RoadView>()!;
        Assert.Equal((1, 0), (background.cbgId, background.cindex));

        Tavik.Application.Events.SwitchColor.Call(2);
        Assert.Equal((1, 2), (background.cbgId, background.cindex));
        Assert.Equal(2, sky.Section);
        Assert.Equal(2, road.Section);
        // The section numbers switch at once, but the colours are compared only after 60 frames,
        // when the blend is over.
        _world.Frames(60);
        Assert.Equal(Palette.Section(2).Road, road.Current.Road);
        Assert.Equal(Palette.Section(2).Fog, _camera.FogColor);

        // The sky is changed behind the background's back. If the repeated switch were passed on,
        // it would return to section 2.
        sky.ShowSection(0, instant: true);
        Tavik.Application.Events.SwitchColor.Call(2);
        Assert.Equal(0, sky.Section);

        Quarn.Events.Reset.Call();
        Assert.Equal((1, 0), (background.cbgId, background.cindex));
        Assert.Equal(0, road.Section);
    }

    [Fact]
    public void A_road_built_before_the_events_are_bound_follows_the_colour_sections_once_they_are()
    {
        var bound = Tavik.Application.Events.SwitchColor;
        // With the event slot empty, Build must cope without subscribing. The frame after the slot
        // is restored gives the road its chance to do so.
        Tavik.Application.Events.SwitchColor = null!;
        var road = RoadView.Build();
        Tavik.Application.Events.SwitchColor = bound;
        _world.Frames(1);
        Tavik.Application.Events.SwitchColor.Call(1);
        Assert.Equal(1, road.Section);
    }

    [Fact]
    public void The_road_keeps_its_bars_around_the_runner_as_it_moves()
    {
        var road = RoadView.Build();
        // The heights run from the start to far up the road, with values between bar positions, to
        // cover wrapping and rounding.
        foreach (var y in new[] { 0f, 37.5f, 1000f, 12345.6f })
        {
            road.Place(y);
            var seen = new HashSet<float>();
            for (var i = 0; i < road.barCount; i++)
            {
                var world = road.BarY(i);
                // The bars may reach from one spacing behind the rear edge up to barCount spacings
                // ahead of it, with 0.01 for rounding.
                Assert.InRange(world, y - RoadView.Behind - RoadView.BarSpacing - 0.01f, y - RoadView.Behind + road.barCount * RoadView.BarSpacing + 0.01f);
                // Dividing by the spacing and rounding gives a slot number, and Add returns false
                // when two bars share one.
                Assert.True(seen.Add(MathF.Round(world / RoadView.BarSpacing)), "two bars on one place");
            }
        }
        // One behaviour per kind of scenery, whatever the number of pieces.
        Assert.True(road.towers!.Parts.Count > 100);
    }
}

/// <summary>
/// The effect is subscribed by hand here and unsubscribed before the world is disposed, so its
/// handlers do not stay on the events.
/// </summary>
[Collection(GameStatics.Name)]
public sealed class ShakeEffectTests : IDisposable
{
    private readonly TestWorld _world = new();
    private readonly ShakeEffect _shake;

    public ShakeEffectTests()
    {
        _shake = new SceneObject("Shake").AddComponent<ShakeEffect>();
        _shake.Subscribe();
    }

    public void Dispose()
    {
        _shake.Unsubscribe();
        _world.Dispose();
    }

    /// <summary>
    /// An attack note goes on the boss track with a Single attack type, which makes the shake use
    /// the attack amount instead of that of the note kind.
    /// </summary>
    private static Note NoteOf(NoteParam param, bool attack) => new()
    {
        Param = param,
        Block = 1,
        NoteType = NoteType.Note,
        track = attack ? Track.boss : Track.creep,
        attackType = attack ? AttackType.Single : default,
    };

    private float Height => _shake.transform.LocalPosition.Y;

    /// <summary>
    /// Plain notes jolt by 0.4, strong ones by 0.7 and attacks by 0.8. With e at 2 the peaks are
    /// 0.8, 1.4 and 1.6.
    /// </summary>
    [Theory]
    [InlineData(NoteParam.UnitLeft, false, 0.4f)]
    [InlineData(NoteParam.StrongRight, false, 0.7f)]
    [InlineData(NoteParam.UnitLeft, true, 0.8f)]
    public void A_hit_jolts_to_the_amount_of_its_note_kind_times_e_and_comes_back(NoteParam param, bool attack, float amount)
    {
        _shake.e = 2f;
        Tavik.Application.Events.PlayerHitNote.Call(null!, NoteOf(param, attack));
        // Up in the rise time (0.1 s), then back down in the return time.
        _world.Frames(6);
        // The lower bound allows 10 % because the sixth frame need not land exactly on the peak.
        Assert.True(Height > 2f * amount * 0.9f, $"height {Height}");
        Assert.True(Height <= 2f * amount + 1e-4f);
        _world.Frames(12);
        Assert.Equal(0f, Height, 4);
        Assert.Equal(Vector3.Zero, _shake.transform.LocalPosition);
    }

    [Fact]
    public void A_hold_step_jolts_by_the_plain_note_amount_without_e()
    {
        _shake.e = 3f;
        Tavik.Application.Events.StepLongNote.Call(NoteOf(NoteParam.LongLeft, false));
        _world.Frames(6);
        // With e at 3 a scaled jolt would reach 1.2, so a peak of at most 0.4 shows that e is left
        // out.
        Assert.InRange(Height, 0.36f, 0.4001f);
    }

    [Fact]
    public void A_warm_jolt_allocates_nothing()
    {
        // A full jolt runs first so that anything created on first use exists before the
        // measurement.
        _shake.Shake(0.5f);
        _world.Frames(20);
        var before = GC.GetAllocatedBytesForCurrentThread();
        _shake.Shake(0.5f);
        // The runtime is stepped directly, which keeps the Frames helper out of the measured part.
        for (var i = 0; i < 20; i++) _world.Runtime.Step(1f / 60f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.False(_shake.IsShaking);
    }

    [Fact]
    public void A_second_hit_in_the_same_frame_replaces_the_first_jolt()
    {
        Tavik.Application.Events.PlayerHitNote.Call(null!, NoteOf(NoteParam.UnitLeft, true));
        // Three frames are half of the rise, so the first jolt is caught on its way to 0.8.
        _world.Frames(3);
        var midway = Height;
        Assert.InRange(midway, 0.05f, 0.8f);
        Tavik.Application.Events.PlayerHitNote.Call(null!, NoteOf(NoteParam.UnitLeft, false));
        Tavik.Application.Events.PlayerHitNote.Call(null!, NoteOf(NoteParam.StrongLeft, false));
        _world.Runtime.Step(1f / 60f);
        // The new jolt starts from where the node stood.
        Assert.InRange(Height, MathF.Min(midway, 0.7f) - 1e-3f, MathF.Max(midway, 0.7f) + 1e-3f);
        _world.Frames(5);
        // The last hit decides the height: 0.7 for the strong note, not 1.1 as the sum of both
        // hits.
        Assert.InRange(Height, 0.69f, 0.7001f);
        _world.Frames(12);
        Assert.Equal(0f, Height, 4);
    }
}

[Collection(GameStatics.Name)]
public sealed class HitPulseTests : IDisposable
{
    private readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void A_hit_swells_the_line_which_settles_back_to_its_rest_size_and_stops_listening_when_off()
    {
        var obj = new SceneObject("Pulse");
        // The resting height is 2 and not 1, so a pulse that settled back to a fixed scale of 1
        // would be noticed.
        obj.Transform.LocalScale = new Vector3(1f, 2f, 1f);
        var pulse = obj.AddComponent<HitPulse>();
        // The pulse needs this frame to start before a hit is raised.
        _world.Frames(1);
        Tavik.Application.Events.PlayerHitNote.Call(null!, new Note());
        _world.Frames(2);
        Assert.True(obj.Transform.LocalScale.Y > 2.5f);
        _world.Frames(20);
        Assert.Equal(new Vector3(1f, 2f, 1f), obj.Transform.LocalScale);

        obj.SetActive(false);
        // This hit is raised while the object is off. Strength still being 0 after it comes back
        // shows that the hit was not received.
        Tavik.Application.Events.PlayerHitNote.Call(null!, new Note());
        obj.SetActive(true);
        _world.Frames(2);
        Assert.Equal(new Vector3(1f, 2f, 1f), obj.Transform.LocalScale);
        Assert.Equal(0f, pulse.Strength);
    }
}
