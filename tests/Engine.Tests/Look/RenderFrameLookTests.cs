/*
 * Checks how RenderFrame turns the scene of a Runtime into draw data: shapes with their look, the
 * camera's fog, the light and the living particle systems, with the parts of a ShapeBatch in the
 * same shape list. Each test makes its Runtime first, then the scene objects, and reads the frame
 * from the static Collect or from Refill on a frame it keeps. The assertions index Shapes by
 * creation order, so the order of the set-up lines matters.
 */
using System.Numerics;

namespace Engine.Tests.Look;

public class RenderFrameLookTests
{
    [Fact]
    public void Shapes_carry_their_look_transparent_ones_are_marked_and_clear_ones_left_out()
    {
        var rt = new Runtime();
        var cam = new SceneObject("cam") { Tag = "MainCamera" }.AddComponent<Camera>();
        cam.FogStart = 10;
        cam.FogEnd = 50;

        var glow = new SceneObject("glow").AddComponent<MeshShape>();
        glow.Kind = ShapeKind.Torus;
        glow.Emissive = 0.5f;
        glow.Glow = 1f;
        glow.Thickness = 0.2f;
        var glass = new SceneObject("glass").AddComponent<MeshShape>();
        glass.Color = Color.White.WithAlpha(0.5f);
        var queued = new SceneObject("queued").AddComponent<MeshShape>();
        // The colour stays at its default here, so the queue number alone marks this shape
        // transparent, while the glass gets there by alpha 0.5 alone.
        queued.RenderQueue = 3000;
        var hidden = new SceneObject("hidden").AddComponent<MeshShape>();
        hidden.Color = Color.Clear;

        var frame = RenderFrame.Collect(rt);

        // Four shapes were made and the one with a clear colour is dropped, which leaves glow,
        // glass and queued at indexes 0, 1 and 2.
        Assert.Equal(3, frame.Shapes.Count);
        var g = frame.Shapes[0];
        Assert.Equal((ShapeKind.Torus, 0.5f, 1f, 0.2f, false), (g.Kind, g.Emissive, g.Glow, g.Thickness, g.Transparent));
        Assert.Equal(Color.White, g.GlowColor);
        Assert.True(frame.Shapes[1].Transparent);
        Assert.True(frame.Shapes[2].Transparent);
        Assert.Equal((10f, 50f), (frame.Camera!.Value.FogStart, frame.Camera.Value.FogEnd));
    }

    [Fact]
    public void The_first_enabled_light_and_the_living_particle_systems_are_collected_and_a_refill_starts_afresh()
    {
        var rt = new Runtime();
        var sun = new SceneObject("sun");
        // The sun looks straight down, so Z serves as the up hint; Y would be parallel to the view
        // direction.
        sun.Transform.LocalRotation = EulerMath.LookRotation(-Vector3.UnitY, Vector3.UnitZ);
        var light = sun.AddComponent<DirectionalLight>();
        light.Intensity = 0.5f;
        light.Ambient = 0.2f;
        new SceneObject("second").AddComponent<DirectionalLight>();

        var idle = new SceneObject("idle").AddComponent<ParticleSystem>();
        var burst = new SceneObject("burst").AddComponent<ParticleSystem>();
        burst.Play();

        var frame = new RenderFrame();
        frame.Refill(rt);
        var l = frame.Light!.Value;
        Assert.True(Vector3.Distance(-Vector3.UnitY, l.Direction) < 1e-4f);
        // The frame stores the colour already multiplied by the intensity: white times 0.5.
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f), l.Color);
        Assert.Equal(0.2f, l.Ambient);
        Assert.Equal(new[] { burst }, frame.Particles);
        Assert.DoesNotContain(idle, frame.Particles);

        burst.Clear();
        sun.SetActive(false);
        frame.Refill(rt);
        Assert.Empty(frame.Particles);
        // With the sun off, the second light takes over, and its untouched settings give red 1
        // instead of 0.5.
        Assert.Equal(1f, frame.Light!.Value.Color.R);
    }
}

public class ShapeBatchTests
{
    [Fact]
    public void A_batch_draws_each_visible_part_at_its_place_under_the_object()
    {
        var rt = new Runtime();
        var obj = new SceneObject("batch");
        obj.Transform.Position = new System.Numerics.Vector3(0, 10, 0);
        var batch = obj.AddComponent<ShapeBatch>();
        var a = batch.Add(ShapeKind.Cone, new System.Numerics.Vector3(1, 0, 0), System.Numerics.Vector3.One, Color.Red, emissive: 1f);
        var b = batch.Add(ShapeKind.Cube, System.Numerics.Vector3.Zero, new System.Numerics.Vector3(2), Color.White.WithAlpha(0.5f));
        batch.Add(ShapeKind.Cube, System.Numerics.Vector3.Zero, System.Numerics.Vector3.One, Color.Clear);
        batch.SetPosition(a, new System.Numerics.Vector3(3, 0, 0));

        var frame = RenderFrame.Collect(rt);

        Assert.Equal(2, frame.Shapes.Count);
        // The part ids also serve as indexes into Shapes, because the batch is the only source of
        // shapes and its dropped part was added last.
        Assert.Equal(new System.Numerics.Vector3(3, 10, 0), frame.Shapes[a].World.Translation);
        Assert.Equal((ShapeKind.Cone, 1f, false), (frame.Shapes[a].Kind, frame.Shapes[a].Emissive, frame.Shapes[a].Transparent));
        Assert.True(frame.Shapes[b].Transparent);
        Assert.Equal(2f, frame.Shapes[b].World.M11, 4);
    }
}
