/*
 * Simulates falling paper as a list of particles without drawing them. Burst adds pieces with
 * random looks and motion, Update moves them and drops the expired ones, and Particles exposes
 * their state. Y grows downward, so positive vertical speed means falling.
 */
using System.Numerics;
using DoodleRelay.Engine.Core;
using DoodleRelay.Engine.Nodes;

namespace DoodleRelay.Engine.Ui;

/// <summary>Paper pieces that burst from the top of the node and flutter down.</summary>
public sealed class Confetti : Component
{
    private readonly List<Particle> particles = [];
    /// <summary>
    /// The fixed seed makes bursts repeat from run to run; changing the number or order of draws in
    /// Burst changes the result for a given seed.
    /// </summary>
    private Random random = new(7);

    public IReadOnlyList<Particle> Particles => particles;

    public IReadOnlyList<Color> Colors { get; set; } = [Color.White];

    /// <summary>Downward acceleration in canvas units per second squared.</summary>
    public float Gravity { get; set; } = 1400f;

    public float Lifetime { get; set; } = 2f;

    public bool IsPlaying => particles.Count > 0;

    public void Seed(int seed) => random = new Random(seed);

    /// <summary>Throws count pieces from the node's top edge.</summary>
    public void Burst(int count)
    {
        var rect = Node.Rect;
        for (var i = 0; i < count; i++)
        {
            var x = rect.X + ((float)random.NextDouble() * rect.Width);
            var speed = 400f + ((float)random.NextDouble() * 900f);
            // Runs from 36 to 144 degrees, where the sine is positive, so each piece starts out
            // moving down.
            var angle = (float)(random.NextDouble() * Math.PI * 0.6) + (MathF.PI * 0.2f);
            // Colors must hold at least one entry. With a Lifetime of 2, pieces live between 1.4
            // and 2 seconds.
            particles.Add(new Particle
            {
                Position = new Vector2(x, rect.Y - 20),
                Velocity = new Vector2(MathF.Cos(angle) * speed * 0.5f * (random.Next(2) == 0 ? -1 : 1), MathF.Sin(angle) * speed * 0.35f),
                Rotation = (float)(random.NextDouble() * Math.PI * 2),
                Spin = ((float)random.NextDouble() - 0.5f) * 12f,
                Size = new Vector2(18 + (random.Next(16)), 10 + random.Next(10)),
                Color = Colors[random.Next(Colors.Count)],
                Phase = (float)(random.NextDouble() * Math.PI * 2),
                Life = Lifetime * (0.7f + (0.3f * (float)random.NextDouble())),
            });
        }
    }

    public void Clear() => particles.Clear();

    /// <summary>
    /// Horizontal speed falls to 40% each second whatever the frame rate, and the fall is capped at
    /// 520: at default gravity a piece starting at 100 reaches the cap in 0.3 seconds.
    /// </summary>
    protected override void Update()
    {
        var dt = Loop.DeltaTime;
        // Runs backwards so that RemoveAt does not shift pieces still to be visited.
        for (var i = particles.Count - 1; i >= 0; i--)
        {
            var p = particles[i];
            p.Age += dt;
            if (p.Age >= p.Life)
            {
                particles.RemoveAt(i);
                continue;
            }
            // Air drag keeps the fall slow and the sway makes paper flutter.
            p.Velocity = new Vector2(p.Velocity.X * MathF.Pow(0.4f, dt), MathF.Min(p.Velocity.Y + (Gravity * dt), 520f));
            // The sway shifts the position only and stays out of Velocity, so it does not build
            // up.
            p.Position += (p.Velocity + new Vector2(MathF.Sin((p.Age * 6f) + p.Phase) * 90f, 0)) * dt;
            p.Rotation += p.Spin * dt;
        }
    }

    public sealed class Particle
    {
        public Vector2 Position { get; set; }

        public Vector2 Velocity { get; set; }

        public float Rotation { get; set; }

        public float Spin { get; set; }

        public Vector2 Size { get; set; }

        public Color Color { get; set; }

        public float Phase { get; set; }

        public float Age { get; set; }

        /// <summary>
        /// Lifespan in seconds. With 2, Alpha stays 1 until Age 1.5 and is 0.5 at 1.75.
        /// </summary>
        public float Life { get; set; }

        /// <summary>Fades out over the last quarter of its life.</summary>
        public float Alpha => Math.Clamp((Life - Age) / (Life * 0.25f), 0f, 1f);
    }
}
