/*
 * Checks when contact between a gun's sight and a note becomes a hit, and how GunTrigger sizes and
 * shows its hit area. The contact tests open a GunFixture, place a gun with MoveTo, build a note
 * at a chosen x with NoteBox, and step frames so the physics can report the touch. CountingNote
 * stores the gun passed in, so a test can check both how many hits came and from which side. Game
 * state and settings are static, so the class joins the GameStatics collection, whose tests do not
 * run in parallel.
 */
using System.Numerics;
using Engine;
using Engine.Physics;
using Quarn;
using Quarn.Application.Controllers;
using Quarn.Application.Entities;
using Tavik.Application.Entities;
using Tavik.Application.Managers;

namespace Game.Tests.Guns;

/// <summary>A note entity that only counts the hits handed to it.</summary>
internal sealed class CountingNote : BaseNote
{
    public readonly List<Gun> Hits = new();

    public override void OnHitWithGun(Gun gun) => Hits.Add(gun);
}

[Collection(GameStatics.Name)]
public sealed class GunTriggerTests
{
    /// <summary>
    /// The collider and its layer sit on a child while the note component sits on the root, so a
    /// hit is counted only when the contact on the box is traced up to its parent.
    /// </summary>
    private static CountingNote NoteBox(Vector3 at, int layer = Layers.Fodder)
    {
        var root = new SceneObject("Note");
        root.Transform.LocalPosition = at;
        var note = root.AddComponent<CountingNote>();
        var box = new SceneObject("Box");
        box.Transform.SetParent(root.Transform, false);
        box.Layer = layer;
        box.AddComponent<BoxCollider>().Size = new Vector3(0.8f, 0.8f, 0.8f);
        return note;
    }

    [Fact]
    public void A_touched_note_gets_the_hit_once_per_touch()
    {
        using var f = new GunFixture();
        f.Left.MoveTo(-3.1f);
        var note = NoteBox(new Vector3(-3.1f, 0f, -0.4f));
        f.World.Frames(5);
        Assert.Equal(new Gun[] { f.Left }, note.Hits);

        // Five frames of unbroken contact gave one hit. Lifting the note 6 units takes its 0.8 box
        // clear of the sight and ends the touch, so the return counts as a new one.
        note.Transform.LocalPosition = new Vector3(-3.1f, 6f, -0.4f);
        f.World.Frames(2);
        note.Transform.LocalPosition = new Vector3(-3.1f, 0f, -0.4f);
        f.World.Frames(2);
        Assert.Equal(2, note.Hits.Count);
    }

    [Fact]
    public void A_note_already_under_the_sight_when_the_run_goes_live_gets_its_hit_then()
    {
        using var f = new GunFixture(enterGame: false);
        BaseGlobalStateMachine.ChangeInstanceState<GlobalStateMachine.Prepare>();
        var note = NoteBox(new Vector3(-3.1f, 0f, -0.4f));
        f.World.Frames(3);
        Assert.Empty(note.Hits);
        // The box does not move from here on, so the hit has to come from the state change and not
        // from a new contact.
        BaseGlobalStateMachine.ChangeInstanceState<GlobalStateMachine.Game>();
        f.World.Frames(3);
        Assert.Single(note.Hits);
    }

    [Fact]
    public void The_right_gun_hits_what_its_own_sight_touches()
    {
        using var f = new GunFixture();
        f.Right.MoveTo(4.2f);
        f.Left.MoveTo(-4.2f);
        var note = NoteBox(new Vector3(4.2f, 0f, -0.4f));
        f.World.Frames(2);
        Assert.Equal(new Gun[] { f.Right }, note.Hits);
    }

    public enum Situation { OtherLayer, RunnerCrashed, Prepare }

    [Theory]
    [InlineData(Situation.OtherLayer)]
    [InlineData(Situation.RunnerCrashed)]
    [InlineData(Situation.Prepare)]
    public void Contacts_outside_a_live_run_or_off_the_note_layer_are_ignored(Situation situation)
    {
        using var f = new GunFixture();
        if (situation == Situation.RunnerCrashed) f.Runner.SetState(Character.State.Crash);
        if (situation == Situation.Prepare) BaseGlobalStateMachine.ChangeInstanceState<GlobalStateMachine.Prepare>();
        // In each case the note is put at the gun's own x, so an empty hit list comes from the
        // situation and not from a miss.
        var x = situation == Situation.Prepare ? -3.1f : -2.5f;
        f.Left.MoveTo(x);
        var note = NoteBox(new Vector3(x, 0f, -0.4f), situation == Situation.OtherLayer ? Layers.Default : Layers.Fodder);
        f.World.Frames(3);
        Assert.Empty(note.Hits);
    }

    /// <summary>
    /// The width is 1.3 outside the tutorial and the 0.9 set below inside it. The second row has
    /// developer mode without the setting and stays hidden; the third has both and shows.
    /// </summary>
    [Theory]
    [InlineData(false, false, false, 1.3f, false)]
    [InlineData(true, false, true, 0.9f, false)]
    [InlineData(true, true, false, 1.3f, true)]
    public void The_hit_area_takes_the_level_size_and_shows_only_to_developers(bool develop, bool showArea, bool tutorial, float scaleX, bool shown)
    {
        using var f = new GunFixture();
        var trigger = f.Left.GetComponentInChildren<GunTrigger>()!;
        SettingsManager.parameter.hit_size_tutorial = 0.9f;
        SettingsManager.parameter.ShowHitArea = showArea;
        Develop.SetState(develop ? Develop.State.Enabled : Develop.State.Disabled);
        LevelsManager.isTutorial = tutorial;
        // The trigger takes over the settings on this event, so they must all be set before it.
        Quarn.Events.Reset.Call();
        Assert.Equal(scaleX, trigger.Transform.LocalScale.X, 4);
        Assert.Equal(0.7f, trigger.Transform.LocalScale.Y, 4);
        Assert.Equal(shown, trigger.meshRenderer!.Enabled);
        // The flag is static, so it is put back for the tests that follow.
        LevelsManager.isTutorial = false;
    }
}
