/*
 * Runs particle emitters inside a real engine and checks counts, motion, billboards and the reuse
 * of particle stores. Most tests build an emitter with the Emitter helper, advance the engine by
 * frames or seconds, then read the particles back from the emitter or from EffectsWorld. Emitters
 * in one engine share that world's particle budget and its pool of stores, which is why several
 * tests compare an emitter's own count with the world's. The last test uses a ParticleStorePool
 * directly, without an engine.
 */
using System.Numerics;
using Cidade.Platform.Core;
using Cidade.Platform.Rendering.Particles;

namespace Cidade.Platform.Tests.Rendering.Particles;

// Particles live with the audio tests: both are the effects layer of the engine.
public class ParticleTests
{
    /// <summary>
    /// Start speed is zero, so particles stay where they were born unless a test sets a speed or
    /// gravity. A rate of 0 leaves emission to explicit Emit calls, and the default lifetime of 5 s
    /// outlasts the runs that rely on it.
    /// </summary>
    private static ParticleSystem Emitter(Engine engine, float rate, float lifetime = 5f, ParticleSpace space = ParticleSpace.World)
    {
        var o = new SceneObject(engine, "emitter");
        var p = o.AddComponent<ParticleSystem>();
        p.Emission.RateOverTime = rate;
        p.StartLifetime = lifetime;
        p.StartSpeed = 0f;
        p.SimulationSpace = space;
        return p;
    }

    [Fact]
    public void Emission_follows_its_rate_and_can_be_switched_off_while_the_live_particles_die_out()
    {
        using var engine = new Engine(new EngineOptions { ConsoleLogLevel = null });
        var p = Emitter(engine, 60f, lifetime: 1f);
        engine.RunFor(0.5f);
        // 60 per second for 0.5 s is 30 particles; the range allows for frame rounding at either
        // end.
        Assert.InRange(p.ParticleCount, 28, 32);
        p.Emission.Enabled = false;
        // The oldest particle is now about 0.7 s old, still under its 1 s lifetime, so switching
        // emission off has removed none.
        engine.RunFor(0.2f);
        Assert.InRange(p.ParticleCount, 28, 32);
        engine.RunFor(1f);
        Assert.Equal(0, p.ParticleCount);
        Assert.Equal(0, EffectsWorld.Of(engine).LiveParticles);
    }

    [Fact]
    public void Rate_multiplier_and_bursts_add_particles()
    {
        using var engine = new Engine(new EngineOptions { ConsoleLogLevel = null });
        var p = Emitter(engine, 20f);
        // 20 per second times 3 is 60 per second, which is one particle in a frame of 1/60 s; with
        // the burst of 25 at time 0 that makes 26.
        p.Emission.RateOverTimeMultiplier = 3f;
        p.Emission.Bursts.Add(new ParticleBurst(0f, 25));
        engine.Frame(1f / 60f);
        Assert.Equal(26, p.ParticleCount);
        engine.RunFor(1f - 1f / 60f);
        // A whole second gives 60 from the rate plus the one burst of 25, about 85 in all.
        Assert.InRange(p.ParticleCount, 83, 86);
    }

    [Fact]
    public void Every_emitter_shares_one_budget_of_live_particles()
    {
        using var engine = new Engine(new EngineOptions { ConsoleLogLevel = null });
        EffectsWorld.Of(engine).ParticleBudget = 500;
        var a = Emitter(engine, 10_000f);
        var b = Emitter(engine, 10_000f);
        // The limit of each emitter is lifted far above 500 so that only the shared budget can
        // hold back the 20,000 particles asked for.
        a.MaxParticles = b.MaxParticles = 100_000;
        engine.RunFor(1f);
        Assert.Equal(500, a.ParticleCount + b.ParticleCount);
        Assert.Equal(500, EffectsWorld.Of(engine).LiveParticles);
        // After the frame, the destroyed emitter's particles must no longer count against the
        // budget, however many b has added in the freed room.
        engine.Destroy(a.SceneObject);
        engine.Frame(1f / 60f);
        Assert.Equal(b.ParticleCount, EffectsWorld.Of(engine).LiveParticles);
    }

    [Theory]
    [InlineData(ParticleSpace.World, 0f)]
    [InlineData(ParticleSpace.Local, 10f)]
    public void World_particles_stay_behind_a_moving_emitter_and_local_ones_go_with_it(ParticleSpace space, float expectedShift)
    {
        using var engine = new Engine(new EngineOptions { ConsoleLogLevel = null });
        var p = Emitter(engine, 0f, space: space);
        // Emitted before the move, so the shift seen afterwards comes only from how each space
        // treats the emitter's transform: 0 for World, 10 for Local.
        p.Emit(5);
        var before = p.ToWorld(p.Particles[0]);
        p.Transform.Position = new Vector3(10f, 0f, 0f);
        engine.Frame(1f / 60f);
        var after = p.ToWorld(p.Particles[0]);
        Assert.Equal(expectedShift, after.X - before.X, 3);
    }

    [Fact]
    public void Particles_leave_along_the_emitter_cone_and_fall_with_gravity()
    {
        using var engine = new Engine(new EngineOptions { ConsoleLogLevel = null });
        var p = Emitter(engine, 0f);
        p.StartSpeed = 10f;
        p.ShapeAngle = 10f;
        p.GravityModifier = 1f;
        p.Emit(50);
        foreach (var q in p.Particles)
        {
            // ShapeAngle is measured from the emitter's +z axis to the edge of the cone; the extra
            // 0.01 degree absorbs rounding.
            float angle = Cidade.Platform.Mathematics.MathX.Angle(Vector3.UnitZ, q.Velocity);
            Assert.InRange(angle, 0f, 10.01f);
        }
        // Velocities are copied out before the run because the particles change in place. Pairing
        // by index below works only while no particle dies or changes position in the store; with
        // a 5 s lifetime none expires in 0.5 s.
        var start = p.Particles.ToArray().Select(q => q.Velocity.Y).ToArray();
        engine.RunFor(0.5f);
        var now = p.Particles.ToArray();
        for (int i = 0; i < now.Length; i++) Assert.Equal(start[i] - 9.81f * 0.5f, now[i].Velocity.Y, 1);
    }

    [Fact]
    public void Billboards_fade_and_grow_over_life_and_flares_keep_their_screen_size()
    {
        using var engine = new Engine(new EngineOptions { ConsoleLogLevel = null });
        var p = Emitter(engine, 0f, lifetime: 1f);
        p.StartSize = 1f;
        p.EndSize = 3f;
        p.EndTint = new Cidade.Platform.Rendering.Color(1f, 1f, 1f, 0f);
        p.Emit(1);
        // Half of the 1 s life has passed, so size is midway between 1 and 3, which is 2, and
        // alpha midway between 1 and 0, which is 0.5.
        engine.RunFor(0.5f);
        var flareObject = new SceneObject(engine, "flare");
        flareObject.Transform.Position = new Vector3(0f, 0f, 20f);
        var flare = flareObject.AddComponent<LensFlare>();
        flare.Brightness = 0.5f;
        var dark = new SceneObject(engine, "dark").AddComponent<LensFlare>();
        // Negative brightness has to yield no billboard, so the list below holds just the particle
        // and the lit flare.
        dark.Brightness = -3f;

        var list = new List<Billboard>();
        EffectsWorld.Of(engine).CollectBillboards(list, Vector3.Zero);
        Assert.Equal(2, list.Count);
        Assert.Equal(2f, list[0].Size, 1);
        Assert.Equal(0.5f, list[0].Color.A, 1);
        Assert.Equal(ParticleBlend.Additive, list[1].Blend);
        // World size is flare size times brightness times distance to the eye, here 20.
        Assert.Equal(flare.Size * 0.5f * 20f, list[1].Size, 3);

        // The same flare twice as far is twice as big in the world: the same size on screen.
        list.Clear();
        EffectsWorld.Of(engine).CollectBillboards(list, new Vector3(0f, 0f, -20f));
        Assert.Equal(flare.Size * 0.5f * 40f, list[^1].Size, 3);
    }

    [Fact]
    public void Quiet_emitters_hand_their_stores_back_so_memory_follows_the_live_particles()
    {
        using var engine = new Engine(new EngineOptions { ConsoleLogLevel = null });
        var world = EffectsWorld.Of(engine);
        // A city's worth of wheels and sparks that each had a moment of smoke, one after another.
        var emitters = new List<ParticleSystem>();
        for (int i = 0; i < 300; i++)
        {
            var p = Emitter(engine, 0f, lifetime: 0.1f);
            p.MaxParticles = 200;
            p.Emit(150);
            // As a car's sparks do once the contact ends.
            p.Emission.Enabled = false;
            // 0.2 s is longer than the 0.1 s lifetime, so each emitter is empty before the next
            // one bursts and its store can be handed on.
            engine.RunFor(0.2f);
            emitters.Add(p);
        }
        Assert.Equal(0, world.LiveParticles);
        Assert.All(emitters, p => Assert.Equal(0, p.StoreCapacity));
        Assert.InRange(world.Stores.KeptParticles, 1, ParticleStorePool.MaxKeptParticles);

        // The next burst takes a spare store: no new memory once the game has warmed up.
        long before = GC.GetAllocatedBytesForCurrentThread();
        // This emitter's capacity is 0 by now, so it must fetch a store. The counter covers the
        // current thread only, and nothing but the burst may run between its two readings.
        emitters[7].Emit(150);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(bytes == 0, $"{bytes} bytes allocated for a burst with spare stores waiting");
        Assert.Equal(150, emitters[7].ParticleCount);
    }

    [Fact]
    public void A_reserved_store_stays_with_its_emitter_while_it_is_quiet()
    {
        using var engine = new Engine(new EngineOptions { ConsoleLogLevel = null });
        var p = Emitter(engine, 0f, lifetime: 0.1f);
        // Reserve is what makes the difference: in the test above, emitters that only called Emit
        // end up with a capacity of 0 once quiet.
        p.Reserve(100);
        int reserved = p.StoreCapacity;
        Assert.True(reserved >= 100);
        p.Emit(80);
        engine.RunFor(0.5f);
        Assert.Equal(0, p.ParticleCount);
        Assert.Equal(reserved, p.StoreCapacity);
    }

    [Theory]
    [InlineData(1, 16)]
    [InlineData(16, 16)]
    [InlineData(17, 32)]
    [InlineData(200, 256)]
    [InlineData(100_000, 131_072)]
    public void Stores_come_in_powers_of_two_and_odd_or_surplus_ones_are_left_to_the_collector(int wanted, int size)
    {
        // Sizes round up to the next power of two with a floor of 16, so 1 gives 16, 17 gives 32
        // and 200 gives 256.
        var pool = new ParticleStorePool();
        var store = pool.Take(wanted);
        Assert.Equal(size, store.Length);
        pool.Give(store);
        // A store bigger than the whole cap is dropped, leaving the kept count at 0.
        bool kept = size <= ParticleStorePool.MaxKeptParticles;
        Assert.Equal(kept ? size : 0, pool.KeptParticles);
        // Taking the store back also empties the pool, so the final assert sees only the effect of
        // giving an array of 100, which is refused because 100 is not a power of two.
        if (kept) Assert.Same(store, pool.Take(wanted));
        pool.Give(new Particle[100]);
        Assert.Equal(0, pool.KeptParticles);
    }
}
