/*
 * Advances one particle system by a time step: live particles move and age first, then the clock
 * runs and new ones are emitted, so a new particle first moves in the following step. Live
 * particles fill the first _count slots of _particles; UpdateParticles closes the gaps left by
 * dead ones and EmitParticles appends behind them. PrepareFields converts the force fields into
 * the system's simulation space before the particle loop. Emission draws from the running _rng
 * stream, while per-particle settings are hashed from the particle's seed and so stay the same
 * from step to step.
 */
using System.Numerics;

namespace Livewall.Engine.Particles;

public sealed partial class ParticleSystem
{
    // Channels of the per-particle hash: one per random setting and axis, so values stay independent.
    private const uint ChannelGravity = 1;
    private const uint ChannelVolX = 2, ChannelVolY = 3, ChannelVolZ = 4;
    /// <summary>
    /// Each field takes three channels, one per axis: salt 0 uses 16 to 18, salt 1 uses 19 to 21,
    /// clear of the channels above.
    /// </summary>
    private const uint ChannelFieldBase = 16;

    /// <summary>A force field seen from one system's simulation space, prepared once per step.</summary>
    private struct FieldView
    {
        public Matrix4x4 SimToField;
        public Matrix4x4 FieldToSimDirection;
        public ForceFieldShape Shape;
        public float StartRange, EndRange;
        public MinMax X, Y, Z;
        public uint Channel;
    }

    // Per thread: engines on different threads (parallel tests) must not share it.
    [ThreadStatic] private static FieldView[]? t_fieldViews;

    /// <summary>
    /// Scratch space that grows and is reused; only the entries PrepareFields has filled in the
    /// current step are meaningful.
    /// </summary>
    private static FieldView[] _fieldViews
    {
        get => t_fieldViews ??= new FieldView[4];
        set => t_fieldViews = value;
    }

    /// <summary>One simulation step: move and age the live particles, then run time and emission.</summary>
    internal void Step(float dt, ReadOnlySpan<ParticleSystemForceField> fields)
    {
        if (dt <= 0 || _paused) return;
        int max = ClampedMax;
        // A lowered maximum cuts off the particles at the end of the array at once.
        if (_count > max) _count = max;
        if (_count > 0) UpdateParticles(dt, fields);
        // Comes after the update, so particles still alive move and age while the system is not
        // playing.
        if (!_playing) return;

        float prev = _time;
        _time += dt;
        float emitDt = dt;
        // A one-shot system emits only for the part of the step before its end: with Duration 5,
        // prev 4.9 and dt 0.2, that is 0.1 s.
        if (!Looping && _time >= Duration) emitDt = Math.Max(0f, Duration - prev);
        if (_emitting && EmissionEnabled && emitDt > 0)
        {
            EnsureSeeded();
            float rate = EmissionRateOverTime.Evaluate(ParticleRandom.NextFloat(ref _rng));
            if (rate > 0)
            {
                // Carries fractions between steps: rate 10 and dt 0.016 add 0.16 a step, so the
                // seventh reaches 1.12, emits one and keeps 0.12.
                _emitAccumulator += rate * emitDt;
                int room = max - _count;
                if (_emitAccumulator >= room)
                {
                    // Full: what does not fit is dropped, not saved up for later.
                    if (room > 0) EmitParticles(room);
                    _emitAccumulator = 0;
                }
                else if (_emitAccumulator >= 1f)
                {
                    int n = (int)_emitAccumulator;
                    _emitAccumulator -= n;
                    EmitParticles(n);
                }
            }
        }
        if (_time >= Duration)
        {
            // Keeps the overshoot, so 5.1 with Duration 5 continues at 0.1. The test for 0 avoids
            // a NaN from the remainder.
            if (Looping) _time = Duration > 0 ? _time % Duration : 0f;
            else
            {
                _time = Duration;
                _emitting = false;
            }
        }
        // A one-shot system keeps playing after emission has ended until its last particle is
        // gone.
        if (!Looping && !_emitting && _count == 0) _playing = false;
    }

    private void EmitParticles(int n)
    {
        // Limits the request to the free room, so _count does not pass the maximum.
        n = Math.Min(n, ClampedMax - _count);
        if (n <= 0) return;
        EnsureSeeded();
        EnsureCapacity(_count + n);

        // Row-vector order: scale first, then rotate, then move. In world space the system's own
        // transform follows, so it must be multiplied last.
        var shape = Matrix4x4.CreateScale(ShapeScale) * Matrix4x4.CreateFromQuaternion(MathX.FromEulerDegrees(ShapeRotation)) * Matrix4x4.CreateTranslation(ShapePosition);
        if (!ShapeEnabled) shape = Matrix4x4.Identity;
        if (SimulationSpace == ParticleSimulationSpace.World) shape *= Transform.LocalToWorldMatrix;
        var color = (Color32)StartColor;
        float thickness = MathX.Clamp01(ShapeRadiusThickness);

        for (int k = 0; k < n; k++)
        {
            Vector3 unitPos, unitDir;
            if (!ShapeEnabled)
            {
                unitPos = Vector3.Zero;
                unitDir = Vector3.UnitZ;
            }
            else if (ShapeType == ParticleShapeType.Box)
            {
                // A point in a unit cube around the origin; ShapeScale gives it its size.
                unitPos = new Vector3(
                    ParticleRandom.NextFloat(ref _rng) - 0.5f,
                    ParticleRandom.NextFloat(ref _rng) - 0.5f,
                    ParticleRandom.NextFloat(ref _rng) - 0.5f);
                unitDir = Vector3.UnitZ;
            }
            else
            {
                // Uniform z and uniform angle give directions spread evenly over the sphere,
                // without crowding at the poles. The Max guards the root against rounding below 0.
                float z = ParticleRandom.NextFloat(ref _rng) * 2f - 1f;
                float phi = ParticleRandom.NextFloat(ref _rng) * MathF.Tau;
                float rxy = MathF.Sqrt(Math.Max(0f, 1f - z * z));
                unitDir = new Vector3(rxy * MathF.Cos(phi), rxy * MathF.Sin(phi), z);
                // Thickness 0 gives radial 1, the surface. Thickness 1 fills the ball evenly
                // through the cube root: a draw of 0.125 gives 0.5. At thickness 0.5 the same draw
                // gives 0.75.
                float radial = 1f - thickness * (1f - MathF.Cbrt(ParticleRandom.NextFloat(ref _rng)));
                unitPos = unitDir * (radial * ShapeRadius);
            }
            var dir = Vector3.TransformNormal(unitDir, shape);
            float len = dir.Length();
            // Scaling changes the length, so the direction is normalised to let StartSpeed alone
            // set the speed; a direction flattened to zero falls back to +Z.
            dir = len > 1e-12f ? dir / len : Vector3.UnitZ;

            // The order of the draws is part of the result: swapping or adding one changes the
            // particles a given seed produces.
            float lifetime = StartLifetime.Evaluate(ParticleRandom.NextFloat(ref _rng));
            _particles[_count++] = new Particle
            {
                Position = Vector3.Transform(unitPos, shape),
                Velocity = dir * StartSpeed.Evaluate(ParticleRandom.NextFloat(ref _rng)),
                Size = StartSize.Evaluate(ParticleRandom.NextFloat(ref _rng)),
                Color = color,
                RemainingLifetime = lifetime,
                StartLifetime = lifetime,
                RandomSeed = ParticleRandom.Next(ref _rng),
            };
        }
    }

    private void UpdateParticles(float dt, ReadOnlySpan<ParticleSystemForceField> fields)
    {
        bool local = SimulationSpace == ParticleSimulationSpace.Local;
        Quaternion rotation = local || VelocityOverLifetimeEnabled ? Transform.Rotation : Quaternion.Identity;
        Quaternion inverse = Quaternion.Inverse(rotation);

        Vector3 gravity = CurrentGravity;
        if (local) gravity = Vector3.Transform(gravity, inverse);
        bool gravityRandom = !GravityModifier.IsConstant;
        // Max is the value of a constant setting, also when two constants are equal, so this
        // product serves all particles when gravity is not random.
        Vector3 gravityStep = gravity * (GravityModifier.Max * dt);
        Vector3 gravityDt = gravity * dt;

        bool vol = VelocityOverLifetimeEnabled;
        var volX = VelocityOverLifetimeX;
        var volY = VelocityOverLifetimeY;
        var volZ = VelocityOverLifetimeZ;
        bool volRandom = vol && !(volX.IsConstant && volY.IsConstant && volZ.IsConstant);
        bool volRotate = false;
        Quaternion volRotation = Quaternion.Identity;
        // Rotation is needed only when the velocity's space differs from the simulation space:
        // local to world uses the rotation, world to local its inverse.
        if (vol && VelocityOverLifetimeSpace == ParticleSimulationSpace.Local && !local)
        {
            volRotate = true;
            volRotation = rotation;
        }
        else if (vol && VelocityOverLifetimeSpace == ParticleSimulationSpace.World && local)
        {
            volRotate = true;
            volRotation = inverse;
        }
        Vector3 volConstant = vol ? new Vector3(volX.Max, volY.Max, volZ.Max) : Vector3.Zero;
        if (volRotate) volConstant = Vector3.Transform(volConstant, volRotation);

        int nf = ExternalForcesEnabled ? PrepareFields(fields, local, dt) : 0;
        // Must be read after PrepareFields, which may have replaced the array with a larger one.
        var views = _fieldViews;

        var arr = _particles;
        int count = _count;
        // Write index, at most equal to r. If the second of five particles dies, the third to
        // fifth move down one slot and _count becomes 4.
        int w = 0;
        for (int r = 0; r < count; r++)
        {
            ref Particle p = ref arr[r];
            float life = p.RemainingLifetime - dt;
            if (life <= 0f) continue;

            Vector3 v = p.Velocity;
            v += gravityRandom ? gravityDt * GravityModifier.Evaluate(ParticleRandom.Hash01(p.RandomSeed, ChannelGravity)) : gravityStep;

            for (int f = 0; f < nf; f++)
            {
                ref FieldView fv = ref views[f];
                // Tests the position from before this step's move.
                if (!Inside(in fv, Vector3.Transform(p.Position, fv.SimToField))) continue;
                var d = new Vector3(
                    fv.X.IsConstant ? fv.X.Max : fv.X.Evaluate(ParticleRandom.Hash01(p.RandomSeed, fv.Channel)),
                    fv.Y.IsConstant ? fv.Y.Max : fv.Y.Evaluate(ParticleRandom.Hash01(p.RandomSeed, fv.Channel + 1)),
                    fv.Z.IsConstant ? fv.Z.Max : fv.Z.Evaluate(ParticleRandom.Hash01(p.RandomSeed, fv.Channel + 2)));
                // FieldToSimDirection carries the multiplier and dt already.
                v += Vector3.TransformNormal(d, fv.FieldToSimDirection);
            }

            // Velocity over lifetime goes into move only; adding it to v would store it and make
            // it build up step by step.
            Vector3 move = v;
            if (volRandom)
            {
                var a = new Vector3(
                    volX.Evaluate(ParticleRandom.Hash01(p.RandomSeed, ChannelVolX)),
                    volY.Evaluate(ParticleRandom.Hash01(p.RandomSeed, ChannelVolY)),
                    volZ.Evaluate(ParticleRandom.Hash01(p.RandomSeed, ChannelVolZ)));
                move += volRotate ? Vector3.Transform(a, volRotation) : a;
            }
            else move += volConstant;

            p.Velocity = v;
            p.Position += move * dt;
            p.RemainingLifetime = life;
            // Dead ones are dropped by compacting in place, so live particles keep their order.
            if (w != r) arr[w] = p;
            w++;
        }
        _count = w;
    }

    /// <summary>
    /// q is in the field's own space. A sphere is a shell: ranges 1 and 3 accept distance 2 and
    /// refuse 0.5. For a box, EndRange is the half side. Other shapes accept any position.
    /// </summary>
    private static bool Inside(in FieldView fv, Vector3 q)
    {
        switch (fv.Shape)
        {
            case ForceFieldShape.Sphere:
            {
                float d2 = q.LengthSquared();
                return d2 <= fv.EndRange * fv.EndRange && d2 >= fv.StartRange * fv.StartRange;
            }
            case ForceFieldShape.Box:
                return MathF.Abs(q.X) <= fv.EndRange && MathF.Abs(q.Y) <= fv.EndRange && MathF.Abs(q.Z) <= fv.EndRange;
            default:
                return true;
        }
    }

    /// <summary>
    /// Returns how many views were filled. Disabled fields are skipped, so a view's index can
    /// differ from its field's; channels therefore come from Salt and not from the position.
    /// </summary>
    private int PrepareFields(ReadOnlySpan<ParticleSystemForceField> fields, bool local, float dt)
    {
        if (fields.Length == 0) return 0;
        if (_fieldViews.Length < fields.Length) _fieldViews = new FieldView[Math.Max(fields.Length, _fieldViews.Length * 2)];
        Matrix4x4 simToWorld = local ? Transform.LocalToWorldMatrix : Matrix4x4.Identity;
        Quaternion worldToSim = local ? Quaternion.Inverse(Transform.Rotation) : Quaternion.Identity;
        int n = 0;
        for (int i = 0; i < fields.Length; i++)
        {
            var field = fields[i];
            if (!field.IsActiveAndEnabled) continue;
            var ft = field.Transform;
            // The right-hand rotation applies first: field to world, then world to simulation
            // space. Position and scale of the field are left out, so they do not alter the force.
            var toSim = Matrix4x4.CreateFromQuaternion(worldToSim * ft.Rotation) * (ExternalForcesMultiplier * dt);
            ref FieldView fv = ref _fieldViews[n++];
            fv.SimToField = simToWorld * ft.WorldToLocalMatrix;
            fv.FieldToSimDirection = toSim;
            fv.Shape = field.Shape;
            // Inside compares squares, where a range of -2 would count as 2.
            fv.StartRange = Math.Max(0f, field.StartRange);
            fv.EndRange = Math.Max(0f, field.EndRange);
            fv.X = field.DirectionX;
            fv.Y = field.DirectionY;
            fv.Z = field.DirectionZ;
            fv.Channel = ChannelFieldBase + (uint)field.Salt * 3u;
        }
        return n;
    }
}
