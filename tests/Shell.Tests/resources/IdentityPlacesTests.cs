/*
 * Checks IdentityPlaces against a Dictionary by giving both the same random run of adds, sets,
 * lookups and clears and comparing the answers. The seed fixes the run, and percentOutOfOrder sets
 * how often a number falls back instead of rising.
 */
using Shell.Resources;

namespace Shell.Tests.Resources;

public sealed class IdentityPlacesTests
{
    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 30)]
    [InlineData(3, 70)]
    [InlineData(4, 100)]
    public void Answers_as_a_dictionary_would_for_numbers_in_any_order(int seed, int percentOutOfOrder)
    {
        var random = new Random(seed);
        var places = new IdentityPlaces();
        var model = new Dictionary<int, int>();
        var next = 0;
        for (var step = 0; step < 5000; step++)
        {
            // Mostly rising numbers, as instance ids come, some from anywhere below, now and then a clear.
            var number = random.Next(100) < percentOutOfOrder ? random.Next(-5, next + 1) : (next += random.Next(1, 4));
            // Of twenty draws, 0 clears, 1 to 7 try to add, 8 to 13 set and 14 to 19 look up.
            switch (random.Next(20))
            {
                case 0:
                    places.Clear();
                    model.Clear();
                    break;
                case < 8:
                    Assert.Equal(model.TryAdd(number, step), places.TryAdd(number, step));
                    break;
                case < 14:
                    places.Set(number, step);
                    model[number] = step;
                    break;
                default:
                    // After a miss both out values must be 0, the default.
                    Assert.Equal(model.TryGetValue(number, out var expected), places.TryGetValue(number, out var found));
                    Assert.Equal(expected, found);
                    break;
            }
        }

        foreach (var (number, place) in model)
        {
            Assert.True(places.TryGetValue(number, out var found));
            Assert.Equal(place, found);
        }
    }
}
