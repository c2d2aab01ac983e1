/*
 * Steps a system's live particles and creates new ones. Advance first lets Simulate age, move and
 * remove particles, then EmitOver turns the elapsed time into births, so a newborn is not moved
 * until the next step. EmitNow builds particles from the places and directions SampleShape gives.
 * Live particles fill the first count slots of the array, in no fixed order. The random picks
 * share one generator, so changing the number or order of draws changes what a seed produces.
 */
using System.Numerics;

namespace Fizzbottle.Engine;

public sealed partial class ParticleSystem
{
    internal void Advance(float scaledSeconds)
    {
        if (!playing || paused) return;
        float dt = scaledSeconds * MathF.Max(0f, main.simulationSpeed);
        if (dt <= 0f) return;
        Simulate(dt);
        if (emitting)
        {
            float emitSeconds = dt;
            if (delayLeft > 0f)
            {
                // The part of the step that outlasts the delay still emits: with 0.03 s left and a
                // step of 0.1 s, delayLeft becomes -0.07 and emission covers 0.07 s.
                delayLeft -= dt;
                emitSeconds = delayLeft < 0f ? -delayLeft : 0f;
                if (delayLeft < 0f) delayLeft = 0f;
            }
            if (emitSeconds > 0f) EmitOver(emitSeconds);
        }
        if (!emitting && count == 0) playing = false;
    }

    private void Simulate(float dt)
    {
        Vector3 gravity = Gravity * main.gravityModifier;
        if (main.simulationSpace == SimulationSpace.Local && gravity != Vector3.Zero) gravity = Transform.InverseTransformDirection(gravity);
        bool tint = colorOverLifetime.enabled;
        Curve? sizeCurve = sizeOverLifetime.enabled ? sizeOverLifetime.size : null;
        int i = 0;
        while (i < count)
        {
            ref Particle p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                // The last live particle fills the gap, and i stays put so that the moved one is
                // also stepped this frame.
                particles[i] = particles[--count];
                continue;
            }
            p.Velocity += gravity * dt;
            p.Position += p.Velocity * dt;
            float life = p.Age / p.Lifetime;
            p.Color = tint ? p.StartColor * MathX.Lerp(colorOverLifetime.from, colorOverLifetime.to, life) : p.StartColor;
            p.Size = sizeCurve is null ? p.StartSize : p.StartSize * sizeCurve.Evaluate(life);
            i++;
        }
    }

    private void EmitOver(float seconds)
    {
        // The floor makes each wrap below take at least 0.05 s off t1, so the loop ends.
        float duration = MathF.Max(0.05f, main.duration);
        List<ParticleBurst> bursts = emission.bursts;
        if (burstsFired.Length != bursts.Count) burstsFired = new int[bursts.Count];
        float t0 = cycleTime;
        float t1 = t0 + seconds;
        while (true)
        {
            float end = MathF.Min(t1, duration);
            if (emission.enabled)
            {
                // Fractions carry over between steps: at 10 per second and 0.016 s a step, the
                // seventh step reaches 1.12, emits one particle and keeps 0.12.
                rateAccumulator += MathF.Max(0f, emission.rateOverTime) * (end - t0);
                int n = (int)rateAccumulator;
                rateAccumulator -= n;
                if (n > 0) EmitNow(n);
                for (int b = 0; b < bursts.Count; b++)
                {
                    ParticleBurst burst = bursts[b];
                    int cycles = Math.Max(1, burst.cycles);
                    // Counting the repeats fired, instead of testing a time window, lets a long
                    // step catch up without firing one twice in a cycle.
                    while (burstsFired[b] < cycles && burst.time + burstsFired[b] * MathF.Max(0f, burst.interval) <= end)
                    {
                        burstsFired[b]++;
                        EmitNow(Math.Max(0, burst.count));
                    }
                }
            }
            if (t1 < duration)
            {
                cycleTime = t1;
                return;
            }
            if (!main.looping)
            {
                cycleTime = duration;
                emitting = false;
                return;
            }
            // Carries the overshoot into the next cycle: from 4.9 s with a 0.3 s step and a
            // duration of 5, the first pass covers 0.1 s and the second 0.2 s.
            t1 -= duration;
            t0 = 0f;
            Array.Clear(burstsFired);
        }
    }

    private void EmitNow(int n)
    {
        int wanted = Math.Clamp(main.maxParticles, 1, MaxParticles);
        // Room is requested on each call while the length differs from the wanted one, so a system
        // cut short by the budget can grow later. Shrinking drops the particles beyond the new
        // length.
        if (particles.Length != wanted)
        {
            int granted = World.GetSystem<ParticleSimulation>().Reserve(this, particles.Length, wanted);
            if (granted != particles.Length)
            {
                Array.Resize(ref particles, granted);
                count = Math.Min(count, granted);
            }
        }
        int capacity = particles.Length;
        bool world = main.simulationSpace == SimulationSpace.World;
        Matrix4x4 toWorld = world ? Transform.LocalToWorld : Matrix4x4.Identity;
        Quaternion worldRotation = world ? Transform.Rotation : Quaternion.Identity;
        Quaternion shapeRotation = MathX.FromEuler(shape.rotation);
        // Births beyond the capacity are dropped, not saved for later.
        for (int k = 0; k < n && count < capacity; k++)
        {
            SampleShape(out Vector3 position, out Vector3 direction);
            position = Vector3.Transform(position, shapeRotation) + shape.position;
            direction = Vector3.Transform(direction, shapeRotation);
            if (world)
            {
                position = Vector3.Transform(position, toWorld);
                // Only rotated, so the emitter's scale does not alter the start speed.
                direction = Vector3.Transform(direction, worldRotation);
            }
            Color color = main.startColor?.Pick(random) ?? Color.White;
            float size = MathF.Max(0f, main.startSize);
            particles[count++] = new Particle
            {
                Position = position,
                Velocity = direction * main.startSpeed,
                StartColor = color,
                Color = colorOverLifetime.enabled ? color * colorOverLifetime.from : color,
                StartSize = size,
                Size = sizeOverLifetime.enabled && sizeOverLifetime.size is Curve c ? size * c.Evaluate(0f) : size,
                Age = 0f,
                Lifetime = MathF.Max(1e-4f, main.startLifetime),
            };
        }
    }

    private void SampleShape(out Vector3 position, out Vector3 direction)
    {
        if (!shape.enabled)
        {
            position = Vector3.Zero;
            direction = Vector3.UnitZ;
            return;
        }
        float radius = MathF.Max(0f, shape.radius);
        switch (shape.shape)
        {
            case EmitterShape.Sphere:
            {
                direction = RandomDirection();
                // Volume grows with the cube of the radius, so the cube root spreads births
                // evenly; a draw of 0.125 lands at half the radius.
                position = direction * (radius * MathF.Cbrt(random.Value));
                return;
            }
            case EmitterShape.Box:
            {
                Vector3 half = shape.boxSize * 0.5f;
                position = new Vector3(random.Range(-half.X, half.X), random.Range(-half.Y, half.Y), random.Range(-half.Z, half.Z));
                direction = Vector3.UnitZ;
                return;
            }
            case EmitterShape.Edge:
            {
                position = new Vector3(random.Range(-radius, radius), 0f, 0f);
                direction = Vector3.UnitZ;
                return;
            }
            default:
            {
                float phi = random.Range(0f, MathF.Tau);
                float fraction = MathF.Sqrt(random.Value);
                // Tilt follows the distance from the axis: a draw of 0.25 gives fraction 0.5 and,
                // at 25 degrees, a tilt of 12.5. With radius 0 all births share one point, so a
                // separate draw sets the tilt.
                float theta = MathX.Clamp(shape.angle, 0f, 90f) * MathX.Deg2Rad * (radius > 0f ? fraction : random.Value);
                (float sinPhi, float cosPhi) = MathF.SinCos(phi);
                position = new Vector3(cosPhi * fraction * radius, sinPhi * fraction * radius, 0f);
                float sinTheta = MathF.Sin(theta);
                direction = new Vector3(cosPhi * sinTheta, sinPhi * sinTheta, MathF.Cos(theta));
                return;
            }
        }
    }

    private Vector3 RandomDirection()
    {
        // Equal slices of z cover equal areas of a sphere, so no direction is favoured; a uniform
        // polar angle would crowd the poles.
        float z = random.Range(-1f, 1f);
        float phi = random.Range(0f, MathF.Tau);
        float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        (float s, float c) = MathF.SinCos(phi);
        return new Vector3(r * c, r * s, z);
    }
}
