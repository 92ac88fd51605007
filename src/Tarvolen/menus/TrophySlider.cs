/*
 * Lights the trophies from the start of the array up to a given count and dims the rest.
 */
using Tarvolen.Engine;

namespace Tarvolen;

/// <summary>A row of trophies of which the first <see cref="Value"/> are lit.</summary>
public class TrophySlider : Behaviour
{
    public TrophySliderItem[] trophies = [];
    public int value;

#pragma warning disable CA1044 // Write-only: the panel sets how many are lit.
    public int Value
    {
        set
        {
            // Both checks come before the store, so a rejected count changes nothing; with 3
            // trophies, 0 to 3 pass.
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            ArgumentOutOfRangeException.ThrowIfGreaterThan(value, trophies.Length);
            this.value = value;
            for (var i = 0; i < trophies.Length; i++)
            {
                trophies[i].Enabled = i < value;
            }
        }
    }
#pragma warning restore CA1044
}
