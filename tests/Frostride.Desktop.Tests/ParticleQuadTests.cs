using System.Numerics;
using Frostride.Engine;
using RColor = Raylib_cs.Color;

namespace Frostride.Desktop.Tests;

public class ParticleQuadTests
{
    [Theory]
    [InlineData(0f, 0f, true)]      // looking along +Z
    [InlineData(90f, 20f, true)]    // turned right and down
    [InlineData(-135f, -60f, false)] // behind and up, square confetti that turns
    public void Each_particle_is_a_square_of_its_size_facing_the_camera_in_its_colour(float yaw, float pitch, bool round)
    {
        var ps = new ParticleSystem
        {
            Round = round, StartSize = 0.5f, StartSizeRandomness = 0.5f, RotationSpeed = 200, MaxParticles = 8,
            StartColor = new Engine.Color(0.9f, 0.3f, 0.2f, 1f), SizeOverLifetimeEnd = 2f
        };
        ps.Emit(8);
        ps.Simulate(0.3f); // part-way through their lives: grown, faded and turned
        var rot = Quaternion.CreateFromYawPitchRoll(yaw * EngineMath.Deg2Rad, pitch * EngineMath.Deg2Rad, 0);
        var right = Vector3.Transform(Vector3.UnitX, rot);
        var up = Vector3.Transform(Vector3.UnitY, rot);
        var forward = Vector3.Cross(right, up);
        var particles = ps.Particles;
        var pos = new Vector3[particles.Length * 4];
        var uv = new Vector2[pos.Length];
        var col = new RColor[pos.Length];

        ParticleBatcher.Write(ps, particles, right, up, pos, uv, col);

        for (int i = 0; i < particles.Length; i++)
        {
            var c = pos.AsSpan(i * 4, 4);
            float size = ps.SizeOf(particles[i]);
            Assert.Equal(ps.WorldPositionOf(particles[i]), (c[0] + c[1] + c[2] + c[3]) / 4, new Vec3Near(1e-4f));
            for (int k = 0; k < 4; k++)
            {
                var edge = c[(k + 1) % 4] - c[k];
                Assert.Equal(size, edge.Length(), 3);
                Assert.Equal(0f, Vector3.Dot(edge, forward), 3);           // in the view plane
                Assert.Equal(0f, Vector3.Dot(edge, c[(k + 2) % 4] - c[(k + 1) % 4]), 3); // square corners
            }
            // A square one is turned by its rotation in the view plane; a round dot needs no turning.
            var side = Vector3.Normalize(c[3] - c[0]);
            float turn = round ? 0 : particles[i].Rotation * EngineMath.Deg2Rad;
            Assert.Equal(MathF.Cos(turn), Vector3.Dot(side, right), 3);
            Assert.Equal(MathF.Sin(turn), Vector3.Dot(side, up), 3);
            // The texture's corners go round the quad in the same order.
            Assert.Equal(new[] { new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0) }, uv.AsSpan(i * 4, 4).ToArray());
            var want = GpuMeshCache.ToRaylib(ps.ColorOf(particles[i]));
            Assert.All(col.AsSpan(i * 4, 4).ToArray(), x => Assert.Equal(want, x));
            Assert.True(want.A < 255); // faded with age
        }
    }

    sealed class Vec3Near(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        public int GetHashCode(Vector3 v) => 0;
    }
}
