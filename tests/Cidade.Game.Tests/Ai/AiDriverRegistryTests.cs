/*
 * Checks that the registry merges two reports of one knock and forgets a destroyed car's pairs
 * while its total stays. Both tests report knocks by hand through CountCollision, destroy cars,
 * and run a few frames before looking at the registry again.
 */
using System.Numerics;
using Cidade.Game.Ai;

namespace Cidade.Game.Tests.Ai;

/// <summary>The engine-wide list of AI drivers and its count of knocks between them.</summary>
[Collection(Vehicle.DrivingCollection.Name)]
public sealed class AiDriverRegistryTests
{
    [Fact]
    public void A_car_that_leaves_takes_its_remembered_knocks_with_it_and_the_other_pairs_stay()
    {
        using var w = new AiOnGround();
        var a = w.Car(new Vector3(0f, 0f, 0f), 0f, null);
        var b = w.Car(new Vector3(10f, 0f, 0f), 0f, null);
        var c = w.Car(new Vector3(20f, 0f, 0f), 0f, null);
        w.Run(0.1f);
        var registry = AIDriverRegistry.Of(w.Engine);

        // Three reports make two pairs, a with b and b with c: the order of the cars does not
        // matter, and 1 and 1.5 are close enough to merge.
        registry.CountCollision(a, b, 1f);
        registry.CountCollision(b, a, 1.5f); // the same knock reported by the other car
        registry.CountCollision(b, c, 2f);
        Assert.Equal(2, registry.Collisions);
        Assert.Equal(2, registry.RememberedPairs);

        w.Engine.Destroy(a.SceneObject);
        w.Run(0.1f);

        Assert.Equal(1, registry.RememberedPairs);
        Assert.DoesNotContain(a, registry.Drivers);
        // What is left still merges a second report of a knock, and the count so far is kept.
        registry.CountCollision(c, b, 2.5f);
        Assert.Equal(2, registry.Collisions);
    }

    [Fact]
    public void Cities_built_one_after_another_in_one_engine_leave_no_knocks_of_their_cars_behind()
    {
        using var w = new AiOnGround();
        var registry = AIDriverRegistry.Of(w.Engine);
        for (int city = 0; city < 3; city++)
        {
            var cars = Enumerable.Range(0, 4).Select(i => w.Car(new Vector3(10f * i, 0f, 40f * city), 0f, null)).ToList();
            w.Run(0.1f);
            // Each pair is reported once: four cars make 4 × 3 / 2 = 6 pairs.
            for (int i = 0; i < cars.Count; i++)
                for (int j = i + 1; j < cars.Count; j++)
                    registry.CountCollision(cars[i], cars[j], 10f * city);
            Assert.Equal(6, registry.RememberedPairs);
            foreach (var car in cars) w.Engine.Destroy(car.SceneObject);
            w.Run(0.1f);
            Assert.Equal(0, registry.RememberedPairs);
        }
        // Three cities of 6 knocks each: the total outlives the cars that made it.
        Assert.Equal(18, registry.Collisions);
        Assert.Empty(registry.Drivers);
    }
}
