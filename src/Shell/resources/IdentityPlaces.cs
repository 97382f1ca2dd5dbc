using System.Runtime.InteropServices;

namespace Shell.Resources;

/// <summary>
/// Identity numbers to places in a list, one place a number. Numbers met in rising order (an engine object's
/// instance id, given out in order) are appended to an ordered run, looked up by halving and added without a
/// table write; a number below the highest met so far goes to a dictionary. Most numbers arrive rising, so most
/// additions touch only the end of the run.
/// </summary>
internal sealed class IdentityPlaces
{
    private readonly List<(int Number, int Place)> _rising = [];
    private readonly Dictionary<int, int> _others = [];

    public bool TryGetValue(int number, out int place)
    {
        // Every number in the dictionary went there below the run's highest, which only grows: one above it is in neither.
        if (_rising.Count == 0 || number > _rising[^1].Number)
        {
            place = 0;
            return false;
        }

        var at = Find(number);
        if (at >= 0)
        {
            place = _rising[at].Place;
            return true;
        }

        return _others.TryGetValue(number, out place);
    }

    /// <summary>Adds the number or moves it to <paramref name="place"/>.</summary>
    public void Set(int number, int place)
    {
        if (_rising.Count == 0 || number > _rising[^1].Number)
        {
            _rising.Add((number, place));
            return;
        }

        var at = Find(number);
        if (at >= 0)
        {
            _rising[at] = (number, place);
        }
        else
        {
            _others[number] = place;
        }
    }

    /// <summary>Adds the number unless it has a place already; false then.</summary>
    public bool TryAdd(int number, int place)
    {
        if (TryGetValue(number, out _))
        {
            return false;
        }

        Set(number, place);
        return true;
    }

    public void Clear()
    {
        _rising.Clear();
        _others.Clear();
    }

    /// <summary>The index of <paramref name="number"/> in the run, or the bitwise complement of where it would go.</summary>
    private int Find(int number)
    {
        var run = CollectionsMarshal.AsSpan(_rising);
        int low = 0, high = run.Length - 1;
        while (low <= high)
        {
            var middle = low + ((high - low) >> 1);
            var found = run[middle].Number;
            if (found == number)
            {
                return middle;
            }

            if (found < number)
            {
                low = middle + 1;
            }
            else
            {
                high = middle - 1;
            }
        }

        return ~low;
    }
}
