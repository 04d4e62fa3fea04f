/*
 * Checks the parts of the weapon screen below the level of a full play-through. The 3D preview is
 * taken from a booted game and driven through static game events or by setting its fields
 * directly, then read back after some frames. The level bar needs only a bare TestWorld and
 * hand-made images, and the angle, colour and damage checks call static functions and compare the
 * results with tables. Because the previewed gun and the events are static, the class belongs to
 * the GameStatics collection, and a game must be booted before Preview() is called.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game.Tests.Ui.Driver;
using Tavik.Application.Data.Items;
using Tavik.Application.Entities.Store;
using Tavik.Application.Managers;
using Tavik.Application.Screens;
using Tavik.Application.UI;
using Tavik.Application.UI.WeaponsScreen;
using GameEvents = Tavik.Application.Events;

namespace Game.Tests.Weapons;

/// <summary>The weapon screen's pieces: the preview (skins, swing, drag, pop), the bars and the damage text.</summary>
[Collection(GameStatics.Name)]
public sealed class WeaponPieceTests
{
    // ---- the preview ----

    private static WeaponPreview Preview() => AssetsManager.preview!.GetComponent<WeaponPreview>()!;

    /// <summary>
    /// Inactive parts are included because the preview, or the pistol model within it, may be
    /// hidden when the colour is read. First throws if the model has no body part, so a missing
    /// part fails the test instead of giving a default colour.
    /// </summary>
    private static Color BodyColour(WeaponPreview preview) =>
        preview.pistol!.SceneObject.GetComponentsInChildren<GunPart>(includeInactive: true)
            .First(p => p.weaponComponent == WeaponComponent.Body).GetComponent<MeshShape>()!.Color;

    [Fact]
    public void A_skin_is_remembered_only_once_it_was_put_on_and_the_same_one_twice_changes_nothing()
    {
        using var game = GameDriver.Boot();
        var preview = Preview();
        var pistol = WeaponManager.GetCurrentWeaponItem(WeaponType.Unit)!;
        // Look 1 is what skin 2 is expected to put on the body, as the checks below confirm.
        var chrome = SkinLooks.LookOf(1).Body;
        // Both are cleared so that the next call has no gun to dress, and an id remembered too
        // early would show up as something other than 0.
        WeaponManager.WeaponPreview = null;
        preview.lastSkinId = 0;

        GameEvents.SetSkinWeaponPreview.Call(2); // no gun previewed: nothing put on, nothing remembered
        GameEvents.SetSkinWeaponPreview.Call(999); // no such skin
        game.Frames(1);
        Assert.Equal(0, preview.lastSkinId);

        // The gun has to be previewed before its skin is requested; the same request for skin 2
        // had no effect above.
        GameEvents.SetWeaponPreview.Call(pistol);
        GameEvents.SetSkinWeaponPreview.Call(2);
        game.Frames(1);
        Assert.Equal(2, preview.lastSkinId);
        Assert.Equal(chrome, BodyColour(preview));

        // Asked again for the same skin: even with the look changed meanwhile, nothing is put on again.
        var body = preview.pistol!.SceneObject.GetComponentsInChildren<GunPart>(true).First(p => p.weaponComponent == WeaponComponent.Body);
        // Black serves as a marker: putting skin 2 on again would paint the body chrome and erase
        // it.
        body.GetComponent<MeshShape>()!.Color = Color.Black;
        GameEvents.SetSkinWeaponPreview.Call(2);
        game.Frames(1);
        Assert.Equal(Color.Black, BodyColour(preview));

        // A skin of a rifle on the previewed pistol's type leaves the rifle model alone (only the pistol's groups change).
        GameEvents.SetSkinWeaponPreview.Call(11);
        game.Frames(1);
        // The body was black before this call, so reading chrome shows that skin 11 did repaint
        // the pistol, with the same body colour as skin 2.
        Assert.Equal(chrome, BodyColour(preview));
    }

    /// <summary>
    /// The range is above -180 up to and including 180, so -180 becomes 180 while 180 stays. Whole
    /// turns are taken off: 190 - 360 gives -170 and 540 - 360 gives 180. NaN becomes 0 instead of
    /// spreading into the rotation.
    /// </summary>
    [Theory]
    [InlineData(350f, -10f)]
    [InlineData(180f, 180f)]
    [InlineData(-180f, 180f)]
    [InlineData(190f, -170f)]
    [InlineData(540f, 180f)]
    [InlineData(-30f, -30f)]
    [InlineData(float.NaN, 0f)]
    public void Angles_are_brought_into_the_half_open_turn(float degrees, float expected) =>
        Assert.Equal(expected, WeaponRotate.NormalizeAngle(degrees), 3);

    [Fact]
    public void The_swing_reads_a_reported_350_as_minus_10_turns_at_its_bounds_and_a_second_release_restarts_the_wait()
    {
        using var game = GameDriver.Boot();
        var preview = Preview();
        var rotate = preview.rotate!;
        // The preview is hidden outside the weapon screen, so it is activated by hand to let the
        // swing run.
        preview.sceneObject.SetActive(true);
        rotate.startingRotate = -30f;
        rotate.endingRotate = 30f;
        rotate.defaultRotate = 0f;
        // At 60 frames a second this is one degree per frame, which the frame counts below rely
        // on.
        rotate.speed = 60f;
        rotate.ResetRotate();
        // Direction and angle are set after ResetRotate so that the reset cannot overwrite them.
        // Not reversed means the angle falls.
        rotate.isReverse = false;
        rotate.transform.LocalEulerAngles = new Vector3(0f, -10f, 0f);
        // Compared raw, 350 would lie far beyond the upper bound of 30 and turn the swing at once;
        // it has to be read as -10.
        Assert.Equal(350f, rotate.transform.LocalEulerAngles.Y, 2);

        game.Frames(1);
        Assert.False(rotate.isReverse); // inside the bounds: no turn
        Assert.Equal(-11f, WeaponRotate.NormalizeAngle(rotate.transform.LocalEulerAngles.Y), 2);

        // From -11 the bound is about 19 frames away. The remaining frames are too few to swing
        // back up to 30, so the direction is still reversed when it is read.
        game.Frames(30); // past -30: the swing turns back
        Assert.True(rotate.isReverse);

        // A drag stops the swing and turns by a degree per pixel; a release waits 0.5 s, a second one starts the wait again.
        rotate.OnPointerDown();
        rotate.OnDrag(new Vector2(20f, 0f));
        var dragged = WeaponRotate.NormalizeAngle(rotate.transform.LocalEulerAngles.Y);
        rotate.OnPointerUp();
        game.Frames(18);
        rotate.OnPointerUp();
        // By now 45 frames, or 0.75 s, have passed since the first release but only 0.45 s since
        // the second. A wait that had not been restarted would already be over.
        game.Frames(27);
        Assert.False(rotate.isRotate);
        Assert.Equal(dragged, WeaponRotate.NormalizeAngle(rotate.transform.LocalEulerAngles.Y), 2);
        game.Frames(20);
        Assert.True(rotate.isRotate);
        Assert.InRange(MathF.Abs(WeaponRotate.NormalizeAngle(rotate.transform.LocalEulerAngles.Y)), 0f, 6f); // back at rest, swinging again
    }

    [Fact]
    public void The_tab_shows_its_model_only_and_an_upgrade_pops_the_preview()
    {
        using var game = GameDriver.Boot();
        var preview = Preview();
        preview.sceneObject.SetActive(true);
        GameEvents.ChangeWeaponTab.Call(WeaponType.Strong);
        Assert.Equal((false, false, true), (preview.pistol!.SceneObject.ActiveSelf, preview.rifle!.SceneObject.ActiveSelf, preview.shotGun!.SceneObject.ActiveSelf));
        // No weapon type has the value 7, so no model matches and the shotgun shown before must be
        // hidden too.
        GameEvents.ChangeWeaponTab.Call((WeaponType)7);
        Assert.False(preview.shotGun.SceneObject.ActiveSelf);

        GameEvents.WeaponLevelUpgraded.Call(WeaponManager.GetCurrentWeaponItem(WeaponType.Unit)!);
        // The scale is sampled on each frame because the peak is brief. It is compared to two
        // decimals, since a frame may fall just beside the exact top, and the last sample must be
        // back at rest.
        var scales = new List<float>();
        for (var i = 0; i < 30; i++)
        {
            game.Frames(1);
            scales.Add(preview.imagePreview!.transform.LocalScale.X);
        }
        Assert.Equal(1.25f, scales.Max(), 2);
        Assert.Equal(1f, scales[^1], 3);
    }

    [Fact]
    public void Outside_the_weapon_screen_the_preview_is_hidden_and_its_camera_draws_only_the_preview()
    {
        using var game = GameDriver.Boot();
        var preview = Preview();
        Assert.False(preview.sceneObject.ActiveSelf);
        // The two masks exclude each other: the preview camera has only the preview's layer bit,
        // and the main camera lacks that bit, so the gun cannot also appear in the main view.
        Assert.Equal(1 << WeaponPreview.Layer, preview.lens!.CullingMask);
        Assert.True(preview.Picture!.IsRenderTarget);
        Assert.Equal(0, Engine.Camera.Main!.CullingMask & (1 << WeaponPreview.Layer));
        Quarn.BaseGlobalStateMachine.ChangeInstanceState<Quarn.Application.Controllers.GlobalStateMachine.Equipment>();
        game.Frames(2);
        Assert.True(preview.sceneObject.ActiveInHierarchy);
        var frame = RenderFrame.Collect(game.Runtime);
        Assert.Equal(1, frame.TargetCount);
        // The camera's target, the preview's Picture and the texture of the on-screen image must
        // be one and the same object, or the screen would show a picture nobody draws into.
        Assert.Same(preview.Picture, frame.GetTarget(0).Target);
        Assert.NotEmpty(frame.GetTarget(0).Frame.Shapes);
        Assert.Same(preview.Picture, game.Find("Equipment/Stage/Preview").GetComponent<RawImage>()!.Texture);
    }

    // ---- bars and texts ----

    [Theory]
    [InlineData(10, 1.0f, 0.1f)]
    [InlineData(9, 0.9f, 1.0f)]
    [InlineData(1, 0.1f, 0.2f)]
    public void The_level_bar_fills_the_reached_level_and_the_next_below(int level, float above, float below)
    {
        using var world = new TestWorld();
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        var bar = new SceneObject("Bar").AddComponent<LevelSlider>();
        bar.fillAbove = RectTransform.CreateChild("Above", canvas.Transform).SceneObject.AddComponent<Image>();
        bar.fillBelow = RectTransform.CreateChild("Below", canvas.Transform).SceneObject.AddComponent<Image>();
        // The upper bar shows the level within its ten and the lower bar the level after it. Level
        // 9 gives 0.9 and 1.0, while level 10 gives 1.0 and 0.1 because level 11 starts a new ten.
        bar.ChangeValue(level);
        world.Frames(60);
        Assert.Equal((above, below), (bar.fillAbove.FillAmount, bar.fillBelow.FillAmount), new Approx());
        Assert.Equal(Equipment.ColorLevel.GetColorByLevel(level), bar.colorBelow);
        Assert.True(bar.sequence!.IsAlive); // the blink goes on
    }

    /// <summary>
    /// Tuples compare their floats exactly, which animated fill amounts need not satisfy, so a
    /// small tolerance is allowed.
    /// </summary>
    private sealed class Approx : IEqualityComparer<(float, float)>
    {
        public bool Equals((float, float) a, (float, float) b) => MathF.Abs(a.Item1 - b.Item1) < 1e-4f && MathF.Abs(a.Item2 - b.Item2) < 1e-4f;
        /// <summary>
        /// Values that count as equal must share a hash code, and with a tolerance only a constant
        /// guarantees that.
        /// </summary>
        public int GetHashCode((float, float) obj) => 0;
    }

    /// <summary>
    /// The index counts from 0 and the colour is looked up by the displayed level, one higher.
    /// Index 9 is therefore level 10, and index 49 is level 50, which has the same colour as level
    /// 1.
    /// </summary>
    [Theory]
    [InlineData(9, "00FFFF")]
    [InlineData(10, "00FFFF")]
    [InlineData(19, "D300FF")]
    [InlineData(39, "FF9D00")]
    [InlineData(49, "42FFA1")]
    [InlineData(0, "42FFA1")]
    public void Level_colours_come_from_the_displayed_level(int levelIndex, string hex) =>
        Assert.Equal(hex, Equipment.ColorLevel.Hex(Equipment.ColorLevel.GetColorByLevel(levelIndex + 1)));

    /// <summary>
    /// For two different guns the smaller power comes first: 10 against 12 when the previewed gun
    /// is stronger, 12 against 24 when it is weaker. Stronger is a strict comparison, so 12 against
    /// 12 is red. At the last level the text keeps an empty colour tag and the lower value is 0.
    /// </summary>
    public static IEnumerable<object[]> Damages() => new[]
    {
        // previewed gun id and level index, equipped gun's level index, text, above, below, stronger
        new object[] { 1, 0, 0, "10<color=#42FFA1> -> 12</color>", 10, 12, true },          // the equipped gun: now and next
        new object[] { 1, 9, 9, "46<color=#00FFFF></color>", 46, 0, true },                  // at its last level: no arrow
        new object[] { 2, 0, 0, "10<color=#42FFA1> -> 12</color>", 10, 12, true },          // a stronger gun: the equipped power first
        new object[] { 2, 0, 5, "12<color=#FF4549> -> 24</color>", 12, 24, false },         // a weaker one: red
        new object[] { 2, 0, 1, "12<color=#FF4549> -> 12</color>", 12, 12, false },         // an equal one: red too
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void The_damage_text_compares_with_the_equipped_gun(int gunId, int level, int equippedLevel, string text, int above, int below, bool stronger)
    {
        using var world = new TestWorld();
        var pulse = new WeaponItem { id = 1, name = "Pulse Pistol", coins = new[] { 0, 100, 150, 220, 300, 400, 520, 660, 820, 1000 }, powers = new[] { 10, 12, 14, 17, 20, 24, 28, 33, 39, 46 } };
        var arc = new WeaponItem { id = 2, name = "Arc Pistol", coins = new[] { 0, 150, 220, 300, 400, 520, 660, 820, 1000, 1250 }, powers = new[] { 12, 15, 18, 21, 25, 29, 34, 40, 47, 55 } };
        // The equipped gun is the same object as pulse, so the rows for gun 1 compare a gun with
        // itself and get the now-and-next text. Those rows give both level indexes the same value
        // to stay consistent.
        var equipped = pulse;
        equipped.Level = equippedLevel;
        var gun = gunId == 1 ? pulse : arc;
        // The previewed level is passed separately, so the arc pistol's own Level is left unset
        // here.
        var shown = Equipment.DamageDisplay(level, gun, equipped);
        Assert.Equal((text, above, below, stronger), (shown.Text, shown.Above, shown.Below, shown.Bigger));
    }
}
