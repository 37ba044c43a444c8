/*
 * Advances a playing system by one time step; the frame update and the fast-forward loop both come
 * in through Advance. Particles already out are stepped first, then emission walks the cycle clock
 * and turns rate and bursts into births through EmitMany and EmitOne. Live particles fill the
 * front of the array up to count, so a birth appends and a death swaps. Random draws share one
 * generator, so their number and order decide what a seed replays.
 */
using System.Numerics;

namespace Tessel.Engine;

// One step: particles age, fall and move; then the cycle moves on and emits by rate and bursts.
public sealed partial class ParticleSystem
{
    private void Advance(float dt)
    {
        // Written as a negation so that NaN is turned away along with zero and negative steps.
        if (!(dt > 0)) return;
        StepParticles(dt);
        if (state == RunState.Playing && emitting) StepEmission(dt);
        if (state == RunState.Playing && !emitting && count == 0) Finish();
    }

    private void StepParticles(float dt)
    {
        // Two constants give their mean: one pull for every particle keeps the step a plain loop.
        var gravity = Host.Physics.Gravity * (Main.GravityModifier.Evaluate(time / Main.Duration, 0.5f) * dt);
        var live = particles;
        for (var i = 0; i < count; i++)
        {
            ref var p = ref live[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                // The last one takes its place and is stepped on the next pass of the loop.
                live[i] = live[--count];
                i--;
                continue;
            }
            p.Velocity += gravity;
            p.Position += p.Velocity * dt;
        }
    }

    private void StepEmission(float dt)
    {
        // Only the part of the step past the delay emits: with 0.02 s left and a step of 0.05,
        // delayLeft becomes -0.03 and 0.03 s goes on to the cycle.
        if (delayLeft > 0)
        {
            delayLeft -= dt;
            if (delayLeft > 0) return;
            dt = -delayLeft;
            delayLeft = 0;
        }
        var duration = Main.Duration;
        // Cuts the step at the cycle's end. With duration 1, time 0.9 and dt 0.3, it emits over
        // 0.9 to 1.0, wraps, then emits over 0 to 0.2.
        while (dt > 0)
        {
            var step = System.Math.Min(dt, duration - time);
            EmitOver(time, time + step, step);
            time += step;
            dt -= step;
            if (time < duration - 1e-6f) continue;
            if (!Main.Loop)
            {
                time = duration;
                emitting = false;
                return;
            }
            time = 0;
            Array.Clear(burstsFired);
        }
    }

    private void EmitOver(float from, float to, float step)
    {
        if (!Emission.Enabled) return;
        var duration = Main.Duration;
        var fraction = from / duration;
        var rate = Emission.RateOverTime.Evaluate(fraction, random.Next01());
        if (rate > 0)
        {
            // Fractions of a particle carry over: rate 45 over 0.1 s gives 4.5, so 4 go out and
            // 0.5 waits; the next such step makes 5.
            rateCarry += rate * step;
            // A small tolerance keeps steps that do not add up exactly in binary (1/30 s) from
            // losing a particle to rounding: 7.99999 of them is 8.
            var n = (int)System.Math.Min(rateCarry + 1e-4f, int.MaxValue);
            rateCarry = System.Math.Max(0f, rateCarry - n);
            EmitMany(n);
        }
        var bursts = Emission.BurstSpan;
        for (var i = 0; i < bursts.Length; i++)
        {
            var b = bursts[i];
            var interval = System.Math.Max(b.RepeatInterval, Burst.MinimumInterval);
            // A cycle count of 0 or less repeats until the cycle ends. Only the upper end of the
            // step is tested, so burst times skipped by setting Time ahead fire together in the
            // next step.
            while (b.CycleCount <= 0 || burstsFired[i] < b.CycleCount)
            {
                var at = b.Time + burstsFired[i] * interval;
                if (at >= duration || at > to) break;
                burstsFired[i]++;
                EmitMany((int)MathF.Round(System.Math.Max(0f, b.Count.Evaluate(fraction, random.Next01()))));
            }
        }
    }

    private void EmitMany(int n)
    {
        // Births beyond the free room are dropped, not owed to a later step.
        n = System.Math.Min(n, particles.Length - count);
        for (var i = 0; i < n; i++) EmitOne();
    }

    private bool EmitOne()
    {
        if (count >= particles.Length) return false;
        var main = Main;
        var fraction = time / main.Duration;
        Shape.Sample(ref random, out var position, out var direction);
        var turn = Transform.LocalRotation * (MathF.PI / 180f);
        if (turn != 0)
        {
            var rotation = Matrix3x2.CreateRotation(turn);
            position = Turn(position, rotation);
            direction = Turn(direction, rotation);
        }
        // Slots are reused, so the assignments below must overwrite what a dead particle left.
        ref var p = ref particles[count++];
        p.Age = 0;
        p.Lifetime = System.Math.Max(1e-4f, main.StartLifetime.Evaluate(fraction, random.Next01()));
        var velocity = direction * main.StartSpeed.Evaluate(fraction, random.Next01());
        // World particles take the emitter's place and scale once, at birth; local ones stay in
        // emitter units, with only the turn applied.
        if (main.SimulationSpace == ParticleSystemSimulationSpace.World)
        {
            var scale = Transform.LossyScale;
            p.Position = Transform.Position + position * scale;
            p.Velocity = velocity * scale;
        }
        else
        {
            p.Position = position;
            p.Velocity = velocity;
        }
        p.StartSize = System.Math.Max(0f, main.StartSize.Evaluate(fraction, random.Next01()));
        p.StartColor = main.StartColor.Evaluate(fraction, random.Next01());
        p.Rotation = main.StartRotation.Evaluate(fraction, random.Next01());
        return true;
    }

    private static Vector3 Turn(Vector3 v, in Matrix3x2 rotation)
    {
        var xy = Vector2.TransformNormal(new Vector2(v.X, v.Y), rotation);
        return new Vector3(xy.X, xy.Y, v.Z);
    }
}
