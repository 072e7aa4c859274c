/*
 * Runs bursts of particles in a test world for a second and checks their colours and speeds. Burst
 * makes the system without starting it; each test then calls Play, steps 60 frames and reads
 * Particles, asking ColorAt for the colour a particle has at that moment.
 */
using System.Numerics;
using TallyDash.Platform;
using TallyDash.Platform.Tests.Core;

namespace TallyDash.Platform.Tests.Rendering;

public class ParticleSystemTests
{
    static readonly Color[] Paper = { Color.FromHex("#FFD23F"), Color.FromHex("#3BA7FF"), Color.FromHex("#2BD67B") };

    static ParticleSystem Burst(World w, Action<ParticleSystem> set)
    {
        var o = w.CreateObject("burst");
        var ps = o.AddComponent<ParticleSystem>();
        // Turned off before the caller's settings, so the burst starts only at the test's own
        // Play, with its count, lifetime and colours already in place.
        ps.PlayOnEnable = false;
        set(ps);
        return ps;
    }

    [Fact]
    public void WithAPalette_EachParticleKeepsOneOfItsColours_AndOnlyItsAlphaFades()
    {
        using var w = TestWorld.Make();
        var ps = Burst(w, p =>
        {
            p.BurstCount = 300;
            p.Lifetime = 2f;
            p.Palette = Paper;
            // Start and end are the same white and differ in alpha alone, so a change in red,
            // green or blue could not come from the fade.
            p.StartColor = Color.White;
            p.EndColor = Color.White.WithAlpha(0f);
        });
        ps.Play();
        w.Frames(60);

        var seen = new HashSet<int>();
        foreach (var p in ps.Particles)
        {
            var c = ps.ColorAt(p);
            // Alpha is left out of the match because it fades. FindIndex gives -1 when no palette
            // colour fits, which the next line reports.
            int match = Array.FindIndex(Paper, k => MathF.Abs(k.r - c.r) < 1e-4f && MathF.Abs(k.g - c.g) < 1e-4f && MathF.Abs(k.b - c.b) < 1e-4f);
            Assert.True(match >= 0, $"{c} is none of the palette's colours");
            seen.Add(match);
            // A second into a two-second life: half faded.
            Assert.Equal(0.5f, c.a, 1);
        }
        // With 300 particles over three colours, each palette entry must have been picked at least
        // once.
        Assert.Equal(3, seen.Count);
    }

    [Fact]
    public void WithoutAPalette_TheColourBlendsFromStartToEnd()
    {
        using var w = TestWorld.Make();
        var ps = Burst(w, p =>
        {
            p.BurstCount = 5;
            p.Lifetime = 2f;
            p.StartColor = new Color(1f, 0f, 0f, 1f);
            p.EndColor = new Color(0f, 0f, 1f, 0f);
        });
        ps.Play();
        w.Frames(60);
        var c = ps.ColorAt(ps.Particles[0]);
        Assert.Equal(0.5f, c.r, 1);
        Assert.Equal(0.5f, c.b, 1);
        Assert.Equal(0.5f, c.a, 1);
    }

    [Theory]
    // Air resistance per second, and the share of its speed a particle keeps after a second (no gravity).
    [InlineData(0f, 1f, 1f)]
    [InlineData(1f, 0.3f, 0.42f)]
    [InlineData(2f, 0.1f, 0.16f)]
    public void Drag_SlowsTheParticlesDown(float drag, float least, float most)
    {
        using var w = TestWorld.Make();
        var ps = Burst(w, p =>
        {
            p.BurstCount = 20;
            p.Lifetime = 5f;
            // Equal limits give every particle a starting speed of 10, so its length divided by 10
            // is the share it has kept.
            p.SpeedMin = p.SpeedMax = 10f;
            p.Gravity = 0f;
            p.Drag = drag;
        });
        ps.Play();
        w.Frames(60);
        // The 1e-4 of slack matters for the row without drag, where least and most are both 1.
        // Exponential slowing would keep about 0.37 at drag 1 and 0.14 at drag 2, inside both
        // other ranges.
        foreach (var p in ps.Particles)
            Assert.InRange(p.Velocity.Length() / 10f, least - 1e-4f, most + 1e-4f);
    }
}
